using System.Collections;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Raylib;
using Ricochet.Engine.Storage;

namespace Ricochet.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The published build readies the start's code on a worker from here on (see StartupWarmup).
        if (AppContext.TryGetSwitch(StartupWarmup.Switch, out var warm) && warm) StartupWarmup.Start();
        var env = new Dictionary<string, string?>();
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables()) env[(string)e.Key] = (string?)e.Value;
        if (!CommandLine.TryParse(args, env, out var options, out var error))
        {
            Console.Error.WriteLine($"Ricochet: {error}");
            Console.Error.WriteLine("Try 'Ricochet --help'.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Write(CommandLine.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine("Ricochet " + CommandLine.Version);
            return 0;
        }

        // Only a window's opening leaves the worker time to prepare the game's methods as well.
        StartupWarmup.Decide(window: !options.Headless && options.Soak == null);
        if (options.Soak is { } soak) return RunSoak(soak);

        if (options.ScreenshotPath != null && !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(options.ScreenshotPath))))
        {
            Console.Error.WriteLine($"Ricochet: --screenshot: the directory of '{options.ScreenshotPath}' does not exist");
            return 2;
        }
        if (!DataPaths.TryResolve(options.DataDirectory, out var paths, out var pathError) || !TryCreate(paths.DataDirectory, out pathError))
        {
            Console.Error.WriteLine($"Ricochet: {pathError}");
            return 2;
        }
        var dataDir = paths.DataDirectory;
        var log = new ConsoleLog(options.Development) { FilePath = paths.LogFile };
        var engineOptions = new EngineOptions
        {
            IsDevelopmentBuild = options.Development,
            PersistentDataPath = dataDir,
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
            Log = log,
            RandomSeed = options.Seed ?? Environment.TickCount,
        };
        if (options.DataServer != null) engineOptions.Settings[App.Core.Manager.RequestDataManager.DataServerBaseUrlSetting] = options.DataServer;
        if (options.AdSdkKey != null) engineOptions.Settings[Ricochet.Engine.Services.Ads.AdMediation.SdkKeySetting] = options.AdSdkKey;
        if (options.AttributionKey != null) engineOptions.Settings[MorvaLib.Config.AppConfigReader.AttributionKeySetting] = options.AttributionKey;

        if (options.TrackingServer != null) engineOptions.Settings[Ricochet.Game.Content.Boot.LauncherScene.TrackingDomainSetting] = options.TrackingServer;

        if (options.Headless) return RunHeadless(options, engineOptions);

        EngineContext? running = null;
        var startup = options.QuitAtTitle ? new StartupMarks() : null;
        return WindowHost.Run(new WindowHostOptions
        {
            FrameCallback = startup == null ? null : _ => startup.AfterFrame(running),
            Title = "Ricochet",
            // Screenshots keep the fixed default size, and leave the player's window size alone.
            PlacementPath = options.ScreenshotPath == null ? Path.Combine(dataDir, "window.json") : null,
            IconPath = Path.Combine(AppContext.BaseDirectory, "content", "icon.png"),
            ScreenshotPath = options.ScreenshotPath,
            Frames = options.Frames ?? (options.ScreenshotPath != null ? 90 : 0),
            Mute = options.ScreenshotPath != null,
            Engine = engineOptions,
        }, engine => Game.Setup(Platform(running = engine, options), options, windowed: true));
    }

    /// <summary>Plays the stages in turn; 0 when every one cleared, 1 naming the stage that did not.</summary>
    private static int RunSoak(int stages)
    {
        Ricochet.StageCheck.SoakResult result;
        try
        {
            result = Ricochet.StageCheck.Soak.Run(stages, line => Console.Error.WriteLine(line));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Ricochet: --soak: {e.Message}");
            return 1;
        }
        foreach (var line in Ricochet.StageCheck.Soak.Report(result)) Console.WriteLine(line);
        return result.FailedStage == null ? 0 : 1;
    }

    private static int RunHeadless(LaunchOptions options, EngineOptions engineOptions)
    {
        using var host = new HeadlessHost(engineOptions);
        Game.Setup(Platform(host.Engine, options), options);
        if (host.Engine.Application.IsQuitRequested) return host.Engine.Application.ExitCode;
        var ran = RunPaced(host, options.Frames ?? 600);
        Console.WriteLine($"ran {ran} frames ({host.Engine.Time.TimeAsDouble:0.00} s of game time), at stage {App.Core.Manager.PlayingDataManager.I.StageNo}");
        return host.Engine.Application.ExitCode;
    }

    /// <summary>
    /// Runs the frames as fast as they go, except while a network request is out: then game time may not run ahead of
    /// real time, so that waits and time-outs on a real server last as long as they would in a window.
    /// </summary>
    private static int RunPaced(HeadlessHost host, int frames)
    {
        var http = host.Engine.GetService<Ricochet.Engine.Network.IHttpService>() as Ricochet.Engine.Network.HttpService;
        var real = System.Diagnostics.Stopwatch.StartNew();
        var ahead = 0.0;
        var i = 0;
        for (; i < frames && !host.Engine.Application.IsQuitRequested; i++)
        {
            if (http is { InFlight: > 0 })
            {
                while (http.InFlight > 0 && ahead > real.Elapsed.TotalSeconds) Thread.Sleep(1);
            }
            else ahead = real.Elapsed.TotalSeconds;
            host.Step();
            ahead += host.FrameStep;
        }
        return i;
    }

    /// <summary>What the desktop tells the game about its platform: the system language and the launch link.</summary>
    private static EngineContext Platform(EngineContext engine, LaunchOptions options)
    {
        var language = System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        engine.Application.SystemLanguage = language is "iv" or "" ? "en" : language;
        engine.Application.LaunchUrlParameter = options.LaunchLink;
        return engine;
    }

    /// <summary>
    /// The state directory of this run (the log and the analytics queue live there): <c>$XDG_STATE_HOME/ricochet</c>,
    /// else <c>~/.local/state/ricochet</c>; with <c>--data-dir DIR</c>, <c>DIR/state</c> (see <see cref="DataPaths"/>).
    /// </summary>
    internal static string StateDirectory(LaunchOptions options) =>
        DataPaths.TryResolve(options.DataDirectory, out var paths, out var error) ? paths.StateDirectory : throw new InvalidOperationException(error);

    private static bool TryCreate(string directory, out string error)
    {
        error = "";
        try
        {
            Directory.CreateDirectory(directory);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot use the data directory {directory}: {e.Message}";
            return false;
        }
    }
}
