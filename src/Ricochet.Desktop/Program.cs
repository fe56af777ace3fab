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

        var dataDir = options.DataDirectory ?? Prefs.DefaultDataDirectory();
        var log = new ConsoleLog(options.Development) { FilePath = Path.Combine(StateDirectory(), "ricochet.log") };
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

        if (options.Headless) return RunHeadless(options, engineOptions);

        return WindowHost.Run(new WindowHostOptions
        {
            Title = "Ricochet",
            IconPath = Path.Combine(AppContext.BaseDirectory, "content", "icon.png"),
            ScreenshotPath = options.ScreenshotPath,
            Frames = options.Frames ?? (options.ScreenshotPath != null ? 90 : 0),
            Mute = options.ScreenshotPath != null,
            Engine = engineOptions,
        }, engine => Game.Setup(engine, options, windowed: true));
    }

    private static int RunHeadless(LaunchOptions options, EngineOptions engineOptions)
    {
        using var host = new HeadlessHost(engineOptions);
        Game.Setup(host.Engine, options);
        var ran = host.Run(options.Frames ?? 600);
        Console.WriteLine($"ran {ran} frames ({host.Engine.Time.TimeAsDouble:0.00} s of game time), at stage {App.Core.Manager.PlayingDataManager.I.StageNo}");
        return 0;
    }

    /// <summary>$XDG_STATE_HOME/ricochet (default ~/.local/state/ricochet): the log file lives here.</summary>
    internal static string StateDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return Path.Combine(baseDir, "ricochet");
    }
}
