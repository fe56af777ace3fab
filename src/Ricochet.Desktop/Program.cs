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
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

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
        if (options.AttributionKey != null) engineOptions.Settings[MorvaLib.Config.AppConfigReader.AttributionKeySetting] = options.AttributionKey;

        if (options.Stage is int stage && Game.StageProblems(engineOptions.ContentDirectory, stage) is { Count: > 0 } stageProblems)
        {
            foreach (var problem in stageProblems) Console.Error.WriteLine($"Ricochet: --stage {stage}: {problem}");
            return 2;
        }
        if (options.Headless) return RunHeadless(options, engineOptions);

        return WindowHost.Run(new WindowHostOptions
        {
            Title = "Ricochet",
            ScreenshotPath = options.ScreenshotPath,
            Frames = options.Frames ?? (options.ScreenshotPath != null ? 90 : 0),
            Mute = options.ScreenshotPath != null,
            Engine = engineOptions,
        }, engine => Game.Setup(engine, options));
    }

    private static int RunHeadless(LaunchOptions options, EngineOptions engineOptions)
    {
        using var host = new HeadlessHost(engineOptions);
        Game.Setup(host.Engine, options);
        var ran = host.Run(options.Frames ?? 600);
        Console.WriteLine($"ran {ran} frames ({host.Engine.Time.TimeAsDouble:0.00} s of game time)");
        return 0;
    }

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
