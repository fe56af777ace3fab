using System.Globalization;

namespace Ricochet.Desktop;

/// <summary>Parses the command line; every mistake gives a message that names the argument.</summary>
public static class CommandLine
{
    public const string DevelopmentVariable = "RICOCHET_DEVELOPMENT";
    public const string AttributionKeyVariable = "RICOCHET_ATTRIBUTION_KEY";
    public const string DataServerVariable = "RICOCHET_DATA_SERVER";

    public const string Usage = """
        usage: Ricochet [options]

          --help                 show this help and exit
          --development          development build: debug log, development timings and tools
                                 (also set by the environment variable RICOCHET_DEVELOPMENT=1)
          --data-dir DIR         where saved data lives (default: $XDG_DATA_HOME/ricochet)
          --data-server URL      download the configuration and stage list from this server: an https address,
                                 or http on this machine (127.0.0.1, localhost); also RICOCHET_DATA_SERVER.
                                 Unset: offline, playing the kept or built-in stage list
          --headless             run without a window, with a fixed time step
          --frames N             stop after N frames (default for --headless: 600)
          --screenshot FILE      render, write the game frame to FILE (PNG) after the last frame and exit
          --stage N              play stage piece N on its own
          --scene NAME           open the named scene instead of the default one
          --seed N               seed of the random source (repeatable runs)

        environment:
          RICOCHET_ATTRIBUTION_KEY   key of the install-attribution service (unset: attribution off)
        """;

    public static bool TryParse(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?> environment, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        var o = new LaunchOptions
        {
            Development = environment.TryGetValue(DevelopmentVariable, out var dev) && dev is "1" or "true" or "yes",
            AttributionKey = environment.TryGetValue(AttributionKeyVariable, out var key) && !string.IsNullOrEmpty(key) ? key : null,
        };
        if (environment.TryGetValue(DataServerVariable, out var server) && !string.IsNullOrEmpty(server))
        {
            if (!DataServerAddress.TryNormalise(server, out var url, out error)) { error = $"{DataServerVariable}: {error}"; return false; }
            o = o with { DataServer = url };
        }

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }

            switch (arg)
            {
                case "--help" or "-h":
                    o = o with { ShowHelp = true };
                    break;
                case "--development" or "--dev":
                    o = o with { Development = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--data-dir needs a directory"; return false; }
                    o = o with { DataDirectory = dir };
                    break;
                case "--data-server":
                    var address = Value();
                    if (string.IsNullOrWhiteSpace(address)) { error = "--data-server needs an address"; return false; }
                    if (!DataServerAddress.TryNormalise(address, out var serverUrl, out error)) { error = $"--data-server: {error}"; return false; }
                    o = o with { DataServer = serverUrl };
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--screenshot needs a file name"; return false; }
                    o = o with { ScreenshotPath = file };
                    break;
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) { error = "--scene needs a scene name"; return false; }
                    o = o with { Scene = scene };
                    break;
                case "--frames":
                    if (!TryInt(arg, Value(), 1, out var frames, out error)) return false;
                    o = o with { Frames = frames };
                    break;
                case "--stage":
                    if (!TryInt(arg, Value(), 1, out var stage, out error)) return false;
                    o = o with { Stage = stage };
                    break;
                case "--seed":
                    if (!TryInt(arg, Value(), int.MinValue, out var seed, out error)) return false;
                    o = o with { Seed = seed };
                    break;
                default:
                    error = $"unknown argument '{arg}'";
                    return false;
            }
        }

        if (o.ScreenshotPath != null && o.Headless)
        {
            error = "--screenshot renders through the window backend; it cannot be combined with --headless";
            return false;
        }
        options = o;
        return true;
    }

    private static bool TryInt(string name, string? text, int min, out int value, out string error)
    {
        error = "";
        if (text == null) { value = 0; error = $"{name} needs a number"; return false; }
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || value < min)
        {
            error = min == int.MinValue ? $"{name} needs a whole number, not '{text}'" : $"{name} needs a whole number of at least {min}, not '{text}'";
            return false;
        }
        return true;
    }
}
