namespace Ricochet.Desktop.Tests;

/// <summary>
/// The game started on machines that cannot run it, or in environments and with arguments that leave it no place
/// to work: one clear line and a documented exit code, never a crash or a native fault.
/// </summary>
public sealed class BrokenMachineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ricochet-broken-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static Dictionary<string, string?> Env(params (string Name, string? Value)[] vars) => vars.ToDictionary(v => v.Name, v => v.Value);

    private const string NoGlx = GameProcess.Screen + " -extension GLX";

    public static TheoryData<string, string?, string, string> Displays => new()
    {
        // case, X server arguments (null: no X server), DISPLAY ("dead": one nobody serves, "-": unset; else the server's), message
        { "dead DISPLAY", GameProcess.Screen, "dead", "does not answer" },
        { "no display variables", null, "-", "No display: DISPLAY is not set." },
        { "Wayland only", null, "wayland", "the window needs X11" },
        { "no GLX on the display", NoGlx, "", "has no GLX extension" },
        { "OpenGL 2.1 only", GameProcess.Screen, "gl21", "refused an OpenGL 3.3 core context" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void Without_a_usable_display_the_game_exits_3_with_one_line(string name, string? xvfb, string display, string message)
    {
        var env = Env(("XDG_STATE_HOME", Path.Combine(_dir, "state")));
        switch (display)
        {
            case "dead": env["DISPLAY"] = GameProcess.DeadDisplay(); break;
            case "-": env["DISPLAY"] = null; env["WAYLAND_DISPLAY"] = null; break;
            case "wayland": env["DISPLAY"] = null; env["WAYLAND_DISPLAY"] = "wayland-0"; break;
            case "gl21": env["MESA_GL_VERSION_OVERRIDE"] = "2.1"; break;
        }

        var (code, stdout, stderr) = GameProcess.Run(env, xvfb, "--data-dir", Path.Combine(_dir, "data"), "--frames", "5");

        Assert.True(code == 3, $"{name}: exit {code}\n{stdout}\n{stderr}");
        string line = Assert.Single(GameProcess.Lines(stderr));
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Empty(GameProcess.Lines(stdout));
        Assert.Contains(message, File.ReadAllText(Path.Combine(_dir, "data", "state", "ricochet.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_sound_device_one_line_says_sound_is_off_and_the_sound_libraries_stay_quiet()
    {
        // No sound server and no sound-card configuration: every audio back end fails, as on a machine without sound.
        var env = Env(("PULSE_SERVER", "unix:/nonexistent/pulse"), ("ALSA_CONFIG_PATH", "/nonexistent/alsa.conf"), ("XDG_STATE_HOME", null));

        var (code, stdout, stderr) = GameProcess.Run(env, GameProcess.Screen, "--data-dir", Path.Combine(_dir, "data"), "--frames", "5");

        Assert.True(code == 0, stderr);
        // Every line is one of the game's own log lines, and one of them says that sound is off.
        var lines = GameProcess.Lines(stderr);
        Assert.All(lines, l => Assert.Matches(@"^(warning|error): \[\w+\] ", l));
        Assert.Equal(["warning: [Audio] no sound device could be opened; sound is off."], lines.Where(l => l.Contains("[Audio]", StringComparison.Ordinal)));
        Assert.Empty(GameProcess.Lines(stdout));
    }

    public static TheoryData<string, string?, string?, string[], int, string> Environments => new()
    {
        // case, HOME, XDG_DATA_HOME ("{dir}" is this test's directory), extra arguments, exit code, line on standard error
        { "home missing", "/nonexistent-home", null, [], 2, "Ricochet: no place for saved data: the home directory '/nonexistent-home' does not exist" },
        { "home relative", "relative-home", "relative-data", [], 2, "the home directory 'relative-home' is not an absolute path and XDG_DATA_HOME is not set to an absolute path" },
        { "home missing, XDG_DATA_HOME set", "/nonexistent-home", "{dir}/xdg", [], 0, "" },
        { "home missing, --data-dir given", "/nonexistent-home", null, ["--data-dir", "{dir}/given"], 0, "" },
        { "data directory under a file", "/nonexistent-home", null, ["--data-dir", "{dir}/file/sub"], 2, "Ricochet: cannot use the data directory" },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void Paths_come_from_the_environment_or_the_run_stops_with_a_reason(string name, string? home, string? dataHome, string[] extra, int expected, string message)
    {
        File.WriteAllText(Path.Combine(_dir, "file"), "not a directory");
        var env = Env(("HOME", home), ("XDG_DATA_HOME", dataHome?.Replace("{dir}", _dir, StringComparison.Ordinal)), ("XDG_STATE_HOME", null));
        string[] args = ["--headless", "--frames", "3", .. extra.Select(a => a.Replace("{dir}", _dir, StringComparison.Ordinal))];

        var (code, _, stderr) = GameProcess.Run(env, null, args);

        Assert.True(code == expected, $"{name}: exit {code}\n{stderr}");
        if (expected == 0)
        {
            Assert.DoesNotContain(GameProcess.Lines(stderr), l => l.StartsWith("error:", StringComparison.Ordinal) || l.StartsWith("Ricochet:", StringComparison.Ordinal));
            return;
        }
        string line = Assert.Single(GameProcess.Lines(stderr));
        Assert.Contains(message, line, StringComparison.Ordinal);
    }

    [Fact]
    public void With_a_data_directory_given_the_log_lands_in_its_state_directory()
    {
        // A damaged store makes a warning; with no usable home it must still land beside the data, not in the current directory.
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ damaged");

        var (code, _, stderr) = GameProcess.Run(Env(("HOME", "/nonexistent-home"), ("XDG_STATE_HOME", null)), null, "--headless", "--frames", "3", "--data-dir", data);

        Assert.True(code == 0, stderr);
        Assert.Single(GameProcess.Lines(stderr), l => l.Contains("prefs.json is damaged", StringComparison.Ordinal));
        Assert.Contains("prefs.json is damaged", File.ReadAllText(Path.Combine(data, "state", "ricochet.log")), StringComparison.Ordinal);
    }

    public static TheoryData<string, string[], string> CommandLines => new()
    {
        // case, arguments ("{dir}" is this test's directory), line on standard error
        { "unknown argument", ["--fly"], "Ricochet: unknown argument '--fly'" },
        { "frames below 1", ["--frames", "-3"], "--frames needs a whole number of at least 1, not '-3'" },
        { "stage below 1", ["--stage", "0"], "--stage needs a whole number of at least 1, not '0'" },
        { "screenshot into a missing directory", ["--screenshot", "{dir}/missing/deeper/shot.png"], "--screenshot: the directory of '{dir}/missing/deeper/shot.png' does not exist" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void A_bad_command_line_exits_2_naming_the_argument(string name, string[] args, string message)
    {
        string Fill(string s) => s.Replace("{dir}", _dir, StringComparison.Ordinal);
        var (code, stdout, stderr) = GameProcess.Run(Env(("XDG_DATA_HOME", Path.Combine(_dir, "data"))), null, args.Select(Fill).ToArray());

        Assert.True(code == 2, $"{name}: exit {code}\n{stdout}\n{stderr}");
        Assert.Contains(Fill(message), GameProcess.Lines(stderr)[0], StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(_dir, "missing")));
    }
}
