using Olvane.ATT;
using Olvane.OlvaneL;
using Olvane.PTT;

namespace App.Boot;

/// <summary>The game's consent launcher: it names the tracking tools and opens <see cref="_NextSceneName"/> when consent is settled.</summary>
public sealed class AppLauncher : LauncherBase
{
    public string _NextSceneName = "";

    protected override void Awake() => Initialize();

    protected override IAtt GetAtt() => new DummyAtt();

    protected override IPrivacyTrackingTool[] GetPrivacyTrackingTools() => Array.Empty<IPrivacyTrackingTool>();

    protected override void OnInitialized()
    {
        if (!Engine.Scenes.IsRegistered(_NextSceneName))
        {
            Engine.Log.Error($"[AppLauncher] no scene named '{_NextSceneName}' is registered; staying in the launcher.");
            return;
        }
        Engine.Scenes.LoadSceneAsync(_NextSceneName);
    }
}
