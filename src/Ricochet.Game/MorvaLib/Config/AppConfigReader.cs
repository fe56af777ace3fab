using System.Text.Json;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;

namespace MorvaLib.Config;

/// <summary>
/// Loads the application configuration asset once and hands out its values, with the advertisement unit ids of
/// the running platform: the iOS fields on iOS, the Android fields elsewhere (the desktop stands in for the
/// Android device).
/// </summary>
/// <remarks>
/// The asset is the JSON object of the resource "AppConfig", one member per field of <see cref="AppConfig"/>, the
/// colour as "#RRGGBB" or "#RRGGBBAA". A missing or unreadable asset leaves every field at its initial value; a
/// member of the wrong type leaves that field alone. Either is logged. The attribution key is the build setting
/// <see cref="AttributionKeySetting"/>.
/// </remarks>
public sealed class AppConfigReader : Singleton<AppConfigReader>
{
    /// <summary>Name of the packaged resource.</summary>
    public const string ResourceName = "AppConfig";

    /// <summary>Name of the build setting that holds the install-attribution key.</summary>
    public const string AttributionKeySetting = "TenjinApiKey";

    private const string LogPrefix = "[AppConfig] ";
    private const int AttributionKeyLength = 32;

    private AppConfig? _mConfig;

    /// <summary>The single reader, created on first use.</summary>
    public static AppConfigReader Instance => I;

    /// <summary>The asset, loaded on first use and kept.</summary>
    public AppConfig Config => _mConfig ??= Load();

    public string MaxBannerAdUnitId => IsIos ? Config.MaxBannerAdUnitId_iOS : Config.MaxBannerAdUnitId_Android;
    public string MaxInterstitialAdUnitId => IsIos ? Config.MaxInterstitialAdUnitId_iOS : Config.MaxInterstitialAdUnitId_Android;
    public string MaxRewardedAdUnitId => IsIos ? Config.MaxRewardedAdUnitId_iOS : Config.MaxRewardedAdUnitId_Android;
    public string MaxRectangleAdUnitId => IsIos ? Config.MaxRectangleAdUnitId_iOS : Config.MaxRectangleAdUnitId_Android;

    private bool IsIos => Engine.Application.Platform == ApplicationInfo.IPhonePlatform;

    private AppConfig Load()
    {
        var engine = Engine;
        var config = new AppConfig();
        var text = engine.Resources.LoadText(ResourceName);
        if (text == null) engine.Log.Error(LogPrefix + "the resource \"" + ResourceName + "\" is missing; every setting is empty");
        else Read(text, config, engine);
        config.TenjinApiKey = AttributionKey(engine);
        return config;
    }

    private static void Read(string text, AppConfig config, EngineContext engine)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            engine.Log.Error(LogPrefix + "the resource \"" + ResourceName + "\" is not JSON (" + e.Message + "); every setting is empty");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                engine.Log.Error(LogPrefix + "the resource \"" + ResourceName + "\" is not a JSON object; every setting is empty");
                return;
            }
            String(root, nameof(AppConfig.LaunchSceneName), ref config.LaunchSceneName, engine);
            String(root, nameof(AppConfig.MaxBannerAdUnitId_iOS), ref config.MaxBannerAdUnitId_iOS, engine);
            String(root, nameof(AppConfig.MaxBannerAdUnitId_Android), ref config.MaxBannerAdUnitId_Android, engine);
            String(root, nameof(AppConfig.MaxInterstitialAdUnitId_iOS), ref config.MaxInterstitialAdUnitId_iOS, engine);
            String(root, nameof(AppConfig.MaxInterstitialAdUnitId_Android), ref config.MaxInterstitialAdUnitId_Android, engine);
            String(root, nameof(AppConfig.MaxRewardedAdUnitId_iOS), ref config.MaxRewardedAdUnitId_iOS, engine);
            String(root, nameof(AppConfig.MaxRewardedAdUnitId_Android), ref config.MaxRewardedAdUnitId_Android, engine);
            String(root, nameof(AppConfig.MaxRectangleAdUnitId_iOS), ref config.MaxRectangleAdUnitId_iOS, engine);
            String(root, nameof(AppConfig.MaxRectangleAdUnitId_Android), ref config.MaxRectangleAdUnitId_Android, engine);

            if (root.TryGetProperty(nameof(AppConfig.MaxBannerBackgroundColor), out var colour))
            {
                if (colour.ValueKind == JsonValueKind.String && Rgba.TryParseHex(colour.GetString(), out var parsed)) config.MaxBannerBackgroundColor = parsed;
                else engine.Log.Warning(LogPrefix + "\"" + nameof(AppConfig.MaxBannerBackgroundColor) + "\" is not a \"#RRGGBB\" or \"#RRGGBBAA\" colour; keeping white");
            }
            if (root.TryGetProperty(nameof(AppConfig.TenjinApiKey), out _))
                engine.Log.Warning(LogPrefix + "the resource \"" + ResourceName + "\" holds an attribution key; it is ignored (the key is the setting " + AttributionKeySetting + ")");
        }
    }

    private static void String(JsonElement root, string name, ref string field, EngineContext engine)
    {
        if (!root.TryGetProperty(name, out var member) || member.ValueKind == JsonValueKind.Null) return;
        if (member.ValueKind == JsonValueKind.String) field = member.GetString() ?? "";
        else engine.Log.Warning(LogPrefix + "\"" + name + "\" is not a string; keeping it empty");
    }

    private static string AttributionKey(EngineContext engine)
    {
        var key = engine.Application.GetSetting(AttributionKeySetting);
        if (key == null) return "";
        if (key.Length == AttributionKeyLength && key.All(c => c is >= 'A' and <= 'Z' or >= '0' and <= '9')) return key;
        // The key itself is never written to the log.
        engine.Log.Warning(LogPrefix + "the setting " + AttributionKeySetting + " is not 32 capital letters and digits; attribution stays off");
        return "";
    }
}
