/*
 * Turns the arguments and a few environment variables into a LaunchOptions, or into an error text
 * for the user. TryParse reads the environment first, then walks the arguments from left to right,
 * and last refuses combinations that contradict each other. The Options table feeds the help text
 * and the suggestions of Nearest, but the parsing itself is the switch in TryParse, so a new
 * option has to be added to both. TryInt and TrackingServer check values and return their messages
 * without throwing.
 */
using System.Globalization;

namespace Ricochet.Desktop;

/// <summary>Parses the command line; every mistake gives a message that names the argument.</summary>
public static class CommandLine
{
    public const string DevelopmentVariable = "RICOCHET_DEVELOPMENT";
    /// <summary>
    /// This key and the ad SDK key are read from the environment alone and have no option in the
    /// table.
    /// </summary>
    public const string AttributionKeyVariable = "RICOCHET_ATTRIBUTION_KEY";
    public const string DataServerVariable = "RICOCHET_DATA_SERVER";
    public const string AdSdkKeyVariable = "RICOCHET_AD_SDK_KEY";

    /// <summary>Every option: its name, the value it takes, its default and what it does. The help and the suggestions for a mistyped option come from here.</summary>
    public static readonly IReadOnlyList<(string Name, string Value, string Default, string Help)> Options = new (string, string, string, string)[]
    {
        ("--help", "", "", "show this help and exit"),
        ("--version", "", "", "print the game's version and exit"),
        ("--development", "", "off; also RICOCHET_DEVELOPMENT=1", "development build: debug log, development timings and tools"),
        ("--data-dir", "DIR", "$XDG_DATA_HOME/ricochet, else ~/.local/share/ricochet", "where saved data lives"),
        ("--data-server", "URL", "unset: offline, playing the kept or built-in stage list; also RICOCHET_DATA_SERVER",
            "download the configuration and stage list from this server: an https address, or http on this machine (127.0.0.1, localhost)"),
        ("--headless", "", "off: a window", "run without a window, with a fixed time step"),
        ("--frames", "N", "until closed; 600 with --headless, 90 with --screenshot", "stop after N frames"),
        ("--screenshot", "FILE", "none", "render, write the game frame to FILE (PNG) after the last frame and exit"),
        ("--stage", "N", "the first stage not yet cleared, after consent and the boot", "start at stage N of the stage list at once, skipping consent and the boot"),
        ("--scene", "NAME", "the main scene, on the first stage not yet cleared", "open the named scene instead"),
        ("--soak", "N", "none", "play N stages in turn headless, clearing each with the stage checker's winning shots; print stages, frames, heap and peak working set"),
        ("--seed", "N", "from the clock", "seed of the random source (repeatable runs)"),
        ("--test-ads", "SETTINGS", "loads take 1 s and always fill", "how the test-ad network behaves, e.g. load=2,interstitial=nofill,countdown=3"),
        ("--ad-demo", "FORMAT", "none", "show one test advertisement: banner, mrec, interstitial or rewarded"),
        ("--tracking-server", "HOST", "the data server; unset with it: offline, no consent request", "ask this host whether the consent dialog is to be shown"),
        ("--quit-at-title", "", "off", "print when the boot is done, when the first stage shows and when its title is up, then quit (start-up measurements)"),
        ("--launch-link", "TEXT", "none", "parameters of the link that launched the game (key=value pairs joined by &; optout=1 turns tracking off)"),
    };

    /// <summary>The help text: every option with its default.</summary>
    public static string Usage
    {
        get
        {
            var text = new System.Text.StringBuilder("usage: Ricochet [options]\n\n");
            foreach (var (name, value, fallback, help) in Options)
            {
                // The head is padded to 22 characters, the length of the longest one,
                // "--tracking-server HOST". With two spaces before and one after, the help starts
                // at column 25, which is also the indent of the default line below.
                var head = value.Length > 0 ? name + " " + value : name;
                text.Append("  ").Append(head.PadRight(22)).Append(' ').Append(help).Append('\n');
                if (fallback.Length > 0) text.Append(' ', 25).Append("default: ").Append(fallback).Append('\n');
            }
            text.Append("\nenvironment:\n");
            text.Append("  ").Append(AttributionKeyVariable).Append("   key of the install-attribution service (unset: attribution off)\n");
            text.Append("  ").Append(AdSdkKeyVariable).Append("        key of the ad-mediation SDK (unset: test advertisements only)\n");
            return text.ToString();
        }
    }

    /// <summary>The game's version, as the build stamps it.</summary>
    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    /// <summary>
    /// On success error is empty or unused and options holds the result. On failure options is a
    /// plain LaunchOptions with nothing from the arguments in it, and error says what was wrong.
    /// The first mistake ends the parse.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?> environment, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        // Development mode takes exactly "1", "true" or "yes" in lower case; other text leaves it
        // off. An empty key counts as unset and becomes null.
        var o = new LaunchOptions
        {
            Development = environment.TryGetValue(DevelopmentVariable, out var dev) && dev is "1" or "true" or "yes",
            AttributionKey = environment.TryGetValue(AttributionKeyVariable, out var key) && !string.IsNullOrEmpty(key) ? key : null,
            AdSdkKey = environment.TryGetValue(AdSdkKeyVariable, out var adKey) && !string.IsNullOrEmpty(adKey) ? adKey : null,
        };
        if (environment.TryGetValue(DataServerVariable, out var server) && !string.IsNullOrEmpty(server))
        {
            // A bad address in the variable fails the parse before any argument is looked at, and
            // the message names the variable so the user knows where to look. A good one is
            // replaced if --data-server follows.
            if (!DataServerAddress.TryNormalise(server, out var url, out error)) { error = $"{DataServerVariable}: {error}"; return false; }
            o = o with { DataServer = url };
        }

        // The index is also moved on by Value and by --launch-link when they consume the next
        // argument. When an option is repeated, its last value stands.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument as the option's value, or gives null without consuming it
            // when there is none or it starts with two dashes. In "--frames --headless" the first
            // option therefore lacks a number, while "--seed -5" works because one dash is
            // allowed.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }

            // Names match exactly, case included, and a value must be an argument of its own:
            // "--frames=5" reaches the default branch, where two edits lead to the suggestion
            // --frames.
            switch (arg)
            {
                // Parsing goes on after this, so a mistake in a later argument is still reported.
                // The short form, like --dev below, is accepted but is not in the Options table.
                case "--help" or "-h":
                    o = o with { ShowHelp = true };
                    break;
                case "--version":
                    o = o with { ShowVersion = true };
                    break;
                case "--development" or "--dev":
                    o = o with { Development = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--quit-at-title":
                    o = o with { QuitAtTitle = true };
                    break;
                case "--data-dir":
                    var dir = Value();
                    // Null means no value was given; a blank one, such as an empty quoted
                    // argument, is refused with the same message.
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
                case "--tracking-server":
                    var host = Value();
                    if (string.IsNullOrWhiteSpace(host)) { error = "--tracking-server needs a host"; return false; }
                    if (!TrackingServer(host, out var tracking, out error)) { error = $"--tracking-server: {error}"; return false; }
                    o = o with { TrackingServer = tracking };
                    break;
                case "--launch-link":
                    // Reads the next argument directly, not through Value, because link parameters
                    // are free text that may be empty or begin with two dashes.
                    if (i + 1 >= args.Count) { error = "--launch-link needs the link's parameters"; return false; }
                    o = o with { LaunchLink = args[++i] };
                    break;
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) { error = "--scene needs a scene name"; return false; }
                    o = o with { Scene = scene };
                    break;
                case "--frames":
                    // A missing value arrives as null and TryInt words the message for it. The
                    // minimum of 1 refuses 0 and negative counts, as it does for --stage and
                    // --soak.
                    if (!TryInt(arg, Value(), 1, out var frames, out error)) return false;
                    o = o with { Frames = frames };
                    break;
                case "--stage":
                    if (!TryInt(arg, Value(), 1, out var stage, out error)) return false;
                    o = o with { Stage = stage };
                    break;
                case "--soak":
                    if (!TryInt(arg, Value(), 1, out var soak, out error)) return false;
                    o = o with { Soak = soak };
                    break;
                case "--seed":
                    // With int.MinValue as the minimum every int is a valid seed, negative ones
                    // and 0 included.
                    if (!TryInt(arg, Value(), int.MinValue, out var seed, out error)) return false;
                    o = o with { Seed = seed };
                    break;
                case "--test-ads":
                    var ads = Value();
                    // The settings are parsed here just to report a mistake at the command line;
                    // the result is dropped and the text itself is stored. A missing value is
                    // parsed as an empty string and then gets the message that shows the syntax.
                    if (!Ricochet.Engine.Services.Ads.TestAdSettings.TryParse(ads ?? "", out _, out var adsError) || string.IsNullOrWhiteSpace(ads))
                    {
                        error = "--test-ads " + (ads == null ? "needs settings: " + Ricochet.Engine.Services.Ads.TestAdSettings.Syntax : adsError);
                        return false;
                    }
                    o = o with { TestAds = ads };
                    break;
                case "--ad-demo":
                    var format = Value();
                    // The pattern is also false for null, so a missing format and an unknown one
                    // share this message.
                    if (format is not ("banner" or "mrec" or "interstitial" or "rewarded")) { error = "--ad-demo needs banner, mrec, interstitial or rewarded"; return false; }
                    o = o with { AdDemo = format };
                    break;
                default:
                    error = $"unknown argument '{arg}'" + (Nearest(arg) is { } near ? $"; did you mean {near}?" : "");
                    return false;
            }
        }

        // These checks wait until all arguments are read, so the order in which the options were
        // typed does not matter. This one comes first, so its message is given when --headless is
        // present as well.
        if (o.ScreenshotPath != null && o.Soak != null)
        {
            error = "--soak plays headless; it cannot be combined with --screenshot";
            return false;
        }
        if (o.ScreenshotPath != null && o.Headless)
        {
            error = "--screenshot renders through the window backend; it cannot be combined with --headless";
            return false;
        }
        // The result is handed out here, after the last check, so a caller never receives options
        // from a parse that failed.
        options = o;
        return true;
    }

    /// <summary>The option closest to a mistyped one, when it is close enough to be what was meant.</summary>
    public static string? Nearest(string arg)
    {
        // Leading dashes are brought to two, so "-frames" and "frames" both compare as "--frames"
        // and cost no edits.
        var word = "--" + arg.TrimStart('-');
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var (name, _, _, _) in Options)
        {
            var d = Distance(word, name);
            // The strict comparison keeps the earlier entry of the table when two are equally
            // close.
            if (d < bestDistance) (best, bestDistance) = (name, d);
        }
        // A few edits, and fewer than half the option's letters: beyond that it is a different word.
        return best != null && bestDistance <= Math.Min(3, (best.Length - 2) / 2) ? best : null;
    }

    /// <summary>
    /// Levenshtein distance without regard to case: the fewest insertions, deletions and
    /// replacements that turn one text into the other. "--sed" to "--seed" is 1.
    /// </summary>
    private static int Distance(string a, string b)
    {
        // One row replaces the full table. Before round i, row[j] is the distance from the first i
        // - 1 letters of a to the first j of b; row 0 is j, as j letters must be inserted.
        var row = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) row[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            // Holds the previous round's value for j - 1, which the loop overwrites before the
            // next column needs it; above saves that value in turn.
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                // The cheapest of dropping a letter of a, adding a letter of b, or going on from
                // the diagonal, which is free when the two letters match and costs 1 when they
                // differ.
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    /// <summary>A host name (with a port if any), asked over https, or an address held to the data server's rules.</summary>
    private static bool TrackingServer(string text, out string value, out string error)
    {
        value = "";
        error = "";
        // Text with a scheme is a full address, so the same check as for --data-server decides on
        // it, and its normalised form is returned.
        if (text.Contains("://", StringComparison.Ordinal)) return DataServerAddress.TryNormalise(text, out value, out error);
        // The https prefix is there so that Uri can take the text apart. A bare host has the path
        // "/", so anything with a path, query, fragment or user name is refused: "host:8443"
        // passes, "host/x" does not.
        if (!Uri.TryCreate("https://" + text.Trim(), UriKind.Absolute, out var uri) || uri.UserInfo.Length > 0 || uri.PathAndQuery != "/" || uri.Fragment.Length > 0)
        {
            error = $"'{text}' is not a host name (with a port if any)";
            return false;
        }
        // Authority is the host with its port, leaving out the default one: "host:8443" stays as
        // it is, "host:443" becomes "host".
        value = uri.Authority;
        return true;
    }

    /// <summary>
    /// Null text means the option had no value. The minimum is inclusive, and value is meaningful
    /// only when the method returns true.
    /// </summary>
    private static bool TryInt(string name, string? text, int min, out int value, out string error)
    {
        error = "";
        if (text == null) { value = 0; error = $"{name} needs a number"; return false; }
        // Integer style allows a leading sign and surrounding spaces but no decimals or
        // separators. A number too large for an int fails to parse and gets the same message as a
        // word would.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || value < min)
        {
            // A minimum of int.MinValue means no lower bound, so the message leaves it out.
            error = min == int.MinValue ? $"{name} needs a whole number, not '{text}'" : $"{name} needs a whole number of at least {min}, not '{text}'";
            return false;
        }
        return true;
    }
}
