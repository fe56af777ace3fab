using System.Diagnostics;
using System.Text.Json;

namespace Ricochet.Desktop.Tests;

/// <summary>
/// A player's two sessions with the real executable in a window on an X server of the test's own: the first turns
/// sound and vibration off in the settings, clears stage 1 and quits with Escape; the next launches find the stage,
/// the coins and the settings where the first left them.
/// </summary>
public sealed class PlayerRestartTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "ricochet-player-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    // Places on the portrait game frame, as fractions of its width and height.
    private static readonly (double X, double Y) Menu = (0.907, 0.057);
    private static readonly (double X, double Y) SoundSwitch = (0.857, 0.2);
    private static readonly (double X, double Y) VibrationSwitch = (0.857, 0.267);
    private static readonly (double X, double Y) Coin = (0.07, 0.054);
    private static readonly (double X, double Y) Stage = (0.5, 0.47);

    [Fact]
    public void A_cleared_stage_the_coins_and_the_settings_survive_a_restart_of_the_executable()
    {
        using var display = VirtualDisplay.Start();
        using (var game = GameWindow.Launch(display, _dataDir))
        {
            game.WaitUntil(() => game.IsGold(Coin), "the out-game screen to show its coin label");
            TurnOff(game, "is_sound", SoundSwitch);
            TurnOff(game, "is_vibe", VibrationSwitch);
            game.Key("Escape");
            Retry(game, () =>
            {
                game.Click(Stage);
                Thread.Sleep(600);
                game.Click(Stage);
            }, () => Saved("latest_clear_stage_no") == 1, "stage 1 to be cleared by a straight shot");
            // The clear and its reward are saved one after the other; the file may be read between the two.
            game.WaitUntil(() => Saved("has_coin") >= 0, "the clear's coins to be saved");
            Assert.Equal(10, Saved("has_coin"));
            game.QuitWithEscape();
        }

        var (code, stdout, stderr) = ProcessTests.Run("--headless", "--frames", "120", "--data-dir", _dataDir);
        Assert.True(code == 0, stderr);
        Assert.Contains("at stage 2", stdout);

        using (var game = GameWindow.Launch(display, _dataDir))
        {
            game.WaitUntil(() => game.IsGold(Coin), "the out-game screen to show its coin label");
            Retry(game, () =>
            {
                if (!game.IsSwitchOff(SoundSwitch)) game.Click(Menu);
            }, () => game.IsSwitchOff(SoundSwitch), "the settings to open");
            Assert.False(game.IsSwitchOn(SoundSwitch), "sound is shown on");
            Assert.False(game.IsSwitchOn(VibrationSwitch), "vibration is shown on");
            Assert.True(game.IsSwitchOff(VibrationSwitch), "vibration is not shown off");
            game.QuitWithEscape();
        }
        Assert.Equal((1, 10, 0, 0), (Saved("latest_clear_stage_no"), Saved("has_coin"), Saved("is_sound"), Saved("is_vibe")));
    }

    private void TurnOff(GameWindow game, string key, (double X, double Y) toggle) =>
        Retry(game, () =>
        {
            if (!game.IsSwitchOn(toggle) && !game.IsSwitchOff(toggle)) game.Click(Menu);
            Thread.Sleep(700);
            if (game.IsSwitchOn(toggle)) game.Click(toggle);
        }, () => Saved(key) == 0, key + " to be switched off");

    private static void Retry(GameWindow game, Action act, Func<bool> done, string what)
    {
        for (var attempt = 0; attempt < 8; attempt++)
        {
            act();
            var until = Stopwatch.StartNew();
            while (until.Elapsed < TimeSpan.FromSeconds(4))
            {
                if (done()) return;
                Thread.Sleep(100);
            }
        }
        Assert.Fail("gave up waiting for " + what + game.Evidence());
    }

    /// <summary>An integer the game saved, read from its store file as the next launch reads it; -1 when absent.</summary>
    private int Saved(string key)
    {
        var path = Path.Combine(_dataDir, "prefs.json");
        if (!File.Exists(path)) return -1;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("values").TryGetProperty(key, out var entry) ? entry.GetProperty("v").GetInt32() : -1;
    }

    /// <summary>An X server of the test's own, on the first free display number it finds itself.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _server;

        private VirtualDisplay(Process server, string name)
        {
            _server = server;
            Name = name;
        }

        public string Name { get; }

        public static VirtualDisplay Start()
        {
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            _ = server.StandardError.ReadToEndAsync();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
            {
                server.Kill(true);
                throw new InvalidOperationException("Xvfb did not start (the CI script installs it)");
            }
            return new VirtualDisplay(server, ":" + line.Result.Trim());
        }

        public void Dispose()
        {
            if (!_server.HasExited) _server.Kill(true);
            _server.WaitForExit(5000);
            _server.Dispose();
        }
    }

    /// <summary>The game in a window on a virtual display, driven with xdotool and seen through screenshots.</summary>
    private sealed class GameWindow : IDisposable
    {
        private readonly VirtualDisplay _display;
        private readonly Process _game;
        private readonly string _shot = Path.Combine(Path.GetTempPath(), "ricochet-player-" + Guid.NewGuid().ToString("N") + ".png");
        private string _window = "";
        private Task<string> _stderr = Task.FromResult("");

        private GameWindow(VirtualDisplay display, Process game)
        {
            _display = display;
            _game = game;
        }

        public static GameWindow Launch(VirtualDisplay display, string dataDir)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ricochet.dll"));
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataDir);
            psi.Environment["DISPLAY"] = display.Name;
            var game = new GameWindow(display, Process.Start(psi)!);
            _ = game._game.StandardOutput.ReadToEndAsync();
            game._stderr = game._game.StandardError.ReadToEndAsync();
            game.WaitUntil(() => (game._window = game.Tool("search", "--pid", game._game.Id.ToString()).Split('\n')[0].Trim()).Length > 0, "the window to open");
            return game;
        }

        public void WaitUntil(Func<bool> condition, string what)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                if (_game.HasExited) Assert.Fail($"the game exited ({_game.ExitCode}) while waiting for {what}" + Evidence());
                if (condition()) return;
                Thread.Sleep(200);
            }
            Assert.Fail("gave up waiting for " + what + Evidence());
        }

        /// <summary>Presses and releases the left button over a place of the game frame.</summary>
        public void Click((double X, double Y) at)
        {
            var (x, y) = ScreenPoint(at);
            Tool("mousemove", x.ToString(), y.ToString());
            Thread.Sleep(150);
            Tool("mousedown", "1");
            Thread.Sleep(80);
            Tool("mouseup", "1");
        }

        /// <summary>Presses a key. Without a window manager keys go to the window under the pointer, so the pointer moves there first.</summary>
        public void Key(string name)
        {
            var (x, y) = ScreenPoint(Neutral);
            Tool("mousemove", x.ToString(), y.ToString());
            Thread.Sleep(100);
            // Held over a few frames: a press and release inside one frame can go unseen.
            Tool("keydown", name);
            Thread.Sleep(100);
            Tool("keyup", name);
        }

        /// <summary>A place on the frame where the pointer touches nothing (below the stage).</summary>
        private static readonly (double X, double Y) Neutral = (0.5, 0.97);

        /// <summary>
        /// Quits as a player does: Escape backs out of panels and opens the pause menu, whose quit button ends the game.
        /// The game must end by itself, successfully.
        /// </summary>
        public void QuitWithEscape()
        {
            for (var i = 0; i < 12 && !_game.HasExited; i++)
            {
                if (IsQuitButton(QuitButton)) Click(QuitButton);
                else Key("Escape");
                _game.WaitForExit(1500);
            }
            if (!_game.HasExited) Assert.Fail("Escape did not quit the game" + Evidence());
            Assert.Equal(0, _game.ExitCode);
        }

        /// <summary>The pause menu's quit button.</summary>
        private static readonly (double X, double Y) QuitButton = (0.33, 0.656);

        private bool IsQuitButton((double X, double Y) at) => Pixel(at) is var (r, g, b) && r > 190 && g < 120 && b < 130;

        public bool IsGold((double X, double Y) at) => Pixel(at) is var (r, g, b) && r > 200 && g > 140 && g < 220 && b < 90;

        public bool IsSwitchOn((double X, double Y) at) => Pixel((at.X - 0.02, at.Y)) is var (r, g, b) && g > 150 && r < 120 && b < 140;

        public bool IsSwitchOff((double X, double Y) at) => Pixel((at.X - 0.02, at.Y)) is var (r, g, b) && Math.Abs(r - g) < 30 && Math.Abs(g - b) < 30 && r > 60;

        /// <summary>What a failure message needs: where the last screenshot is kept and the end of the game's error output.</summary>
        public string Evidence()
        {
            var kept = Path.Combine(Path.GetTempPath(), "ricochet-player-failure-" + Guid.NewGuid().ToString("N")[..8] + ".png");
            if (!_game.HasExited) Pixel((0.5, 0.5));
            if (File.Exists(_shot)) File.Copy(_shot, kept, true);
            var err = _stderr.IsCompleted ? _stderr.Result : "(still running)";
            return $"; screenshot {kept}; game errors: {(err.Length > 2000 ? err[^2000..] : err)}";
        }

        private (int R, int G, int B) Pixel((double X, double Y) at)
        {
            var import = Process.Start(new ProcessStartInfo("import") { ArgumentList = { "-display", _display.Name, "-window", _window, "-depth", "8", "PNG24:" + _shot }, UseShellExecute = false, RedirectStandardError = true })!;
            import.WaitForExit(20_000);
            if (!File.Exists(_shot)) return (0, 0, 0);
            var image = PngImage.Read(_shot);
            var (ox, oy, fw, fh) = Frame(image.Width, image.Height);
            var px = (int)(ox + at.X * fw);
            var py = (int)(oy + at.Y * fh);
            var i = (py * image.Width + px) * 4;
            return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
        }

        private (int X, int Y) ScreenPoint((double X, double Y) at)
        {
            var geometry = Tool("getwindowgeometry", "--shell", _window).Split('\n')
                .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
            var (ox, oy, fw, fh) = Frame(geometry["WIDTH"], geometry["HEIGHT"]);
            return (geometry["X"] + (int)(ox + at.X * fw), geometry["Y"] + (int)(oy + at.Y * fh));
        }

        /// <summary>The letterboxed 9:16 game frame inside a window of the given size.</summary>
        private static (double X, double Y, double W, double H) Frame(int width, int height)
        {
            var w = Math.Min(width, height * 9.0 / 16.0);
            var h = w * 16.0 / 9.0;
            return ((width - w) / 2, (height - h) / 2, w, h);
        }

        private string Tool(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = _display.Name;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10_000);
            return output;
        }

        public void Dispose()
        {
            if (!_game.HasExited) _game.Kill(true);
            _game.Dispose();
            if (File.Exists(_shot)) File.Delete(_shot);
        }
    }
}
