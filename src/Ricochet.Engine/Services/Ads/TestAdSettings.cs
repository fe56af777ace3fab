using System.Globalization;

namespace Ricochet.Engine.Services.Ads;

/// <summary>How the desktop test-ad network behaves: load and countdown times, and failures it is told to produce.</summary>
public sealed class TestAdSettings
{
    /// <summary>Seconds of real time a load takes.</summary>
    public float LoadSeconds { get; set; } = 1f;

    /// <summary>
    /// Seconds initialisation takes. None by default: the network is ready within the call (the launch waits for it
    /// behind the splash, and a made-up delay there would only be start-up time); with a delay it is announced in
    /// the frame the time runs out.
    /// </summary>
    public float InitializeSeconds { get; set; }

    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public float InterstitialCloseSeconds { get; set; } = 5f;

    /// <summary>Seconds a rewarded advertisement must be watched to earn its reward.</summary>
    public float RewardedSeconds { get; set; } = 10f;

    /// <summary>Seconds between banner and rectangle refreshes (each refresh is a new load).</summary>
    public float RefreshSeconds { get; set; } = 30f;

    /// <summary>Seconds before a banner or rectangle that failed to load tries again.</summary>
    public float ViewRetrySeconds { get; set; } = 10f;

    /// <summary>The screen's width in density-independent units; the density follows from the frame's width.</summary>
    public float ScreenWidthUnits { get; set; } = 360f;

    public string NetworkName { get; set; } = "Test Ad Network";

    /// <summary>Full-screen advertisements close by themselves once watched to the end (runs without a viewer).</summary>
    public bool AutoClose { get; set; }

    /// <summary>Formats whose loads fail, with the code they fail with (<see cref="AdErrorCode.NoFill"/>: no fill).</summary>
    public Dictionary<AdFormat, AdErrorCode> LoadFailures { get; } = new();

    /// <summary>Formats whose advertisements load but fail to display, with the code.</summary>
    public Dictionary<AdFormat, AdErrorCode> ShowFailures { get; } = new();

    public const string Syntax =
        "comma-separated settings: init=SECONDS (SDK initialisation), load=SECONDS, countdown=SECONDS (interstitial close button), reward=SECONDS, " +
        "refresh=SECONDS, autoclose=on|off, FORMAT=fill|nofill|CODE and show-FORMAT=ok|CODE, " +
        "where FORMAT is banner, mrec, interstitial or rewarded and CODE an error name such as NoNetwork";

    /// <summary>Reads settings such as "load=2,interstitial=nofill,rewarded=NetworkTimeout,countdown=3".</summary>
    public static bool TryParse(string? text, out TestAdSettings settings, out string error)
    {
        settings = new TestAdSettings();
        error = "";
        if (string.IsNullOrWhiteSpace(text)) return true;
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = raw.IndexOf('=');
            if (eq <= 0)
            {
                error = $"'{raw}' is not KEY=VALUE; expected {Syntax}";
                return false;
            }
            var key = raw[..eq].Trim().ToLowerInvariant();
            var value = raw[(eq + 1)..].Trim();
            if (!Apply(settings, key, value))
            {
                error = $"'{raw}' is not understood; expected {Syntax}";
                return false;
            }
        }
        return true;
    }

    private static bool Apply(TestAdSettings s, string key, string value)
    {
        switch (key)
        {
            case "init": return Seconds(value, v => s.InitializeSeconds = v);
            case "load": return Seconds(value, v => s.LoadSeconds = v);
            case "countdown": return Seconds(value, v => s.InterstitialCloseSeconds = v);
            case "reward": return Seconds(value, v => s.RewardedSeconds = v);
            case "refresh": return Seconds(value, v => s.RefreshSeconds = v);
            case "autoclose":
                if (value is "on" or "1" or "true") s.AutoClose = true;
                else if (value is "off" or "0" or "false") s.AutoClose = false;
                else return false;
                return true;
        }
        var show = key.StartsWith("show-", StringComparison.Ordinal);
        if (!TryFormat(show ? key[5..] : key, out var format)) return false;
        var table = show ? s.ShowFailures : s.LoadFailures;
        if (value is "fill" or "ok")
        {
            table.Remove(format);
            return true;
        }
        if (value == "nofill" && !show)
        {
            table[format] = AdErrorCode.NoFill;
            return true;
        }
        if (!Enum.TryParse<AdErrorCode>(value, true, out var code) || int.TryParse(value, out _)) return false;
        table[format] = code;
        return true;
    }

    private static bool Seconds(string value, Action<float> set)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= 0f) || float.IsInfinity(v)) return false;
        set(v);
        return true;
    }

    private static bool TryFormat(string name, out AdFormat format)
    {
        format = name switch
        {
            "banner" => AdFormat.Banner,
            "mrec" or "rectangle" => AdFormat.MRec,
            "interstitial" => AdFormat.Interstitial,
            "rewarded" => AdFormat.Rewarded,
            _ => (AdFormat)(-1),
        };
        return (int)format >= 0;
    }
}
