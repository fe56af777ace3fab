/*
 * Awake starts Initialize, the overrides supply the ATT object and the tracking tools, and
 * OnInitialized moves on to the scene named in _NextSceneName.
 */
using Olvane.ATT;
using Olvane.OlvaneL;
using Olvane.PTT;

namespace App.Boot;

/// <summary>The game's consent launcher: it names the tracking tools and opens <see cref="_NextSceneName"/> when consent is settled.</summary>
public sealed class AppLauncher : LauncherBase
{
    public string _NextSceneName = "";

    protected override void Awake() => Initialize();

    protected override IAtt GetAtt() => new MaxAtt(Engine);

    protected override IPrivacyTrackingTool[] GetPrivacyTrackingTools() => new IPrivacyTrackingTool[]
    {
        new FacebookPrivacyTrackingTool(Engine),
        new GameAnalyticsPrivacyTrackingTool(Engine),
        new TenjinPrivacyTrackingTool(Engine),
        new MaxPrivacyTrackingTool(Engine),
        new EngineAnalyticsPrivacyTrackingTool(Engine),
    };

    protected override void OnInitialized()
    {
        // The name is a plain field that starts out empty, so it is checked before loading; an
        // unregistered one is logged and the launcher scene stays up.
        if (!Engine.Scenes.IsRegistered(_NextSceneName))
        {
            Engine.Log.Error($"[AppLauncher] no scene named '{_NextSceneName}' is registered; staying in the launcher.");
            return;
        }
        Engine.Scenes.LoadSceneAsync(_NextSceneName);
    }
}
