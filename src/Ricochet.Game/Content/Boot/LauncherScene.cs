using App.Boot;
using Olvane.PTT;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.UI;
using Ricochet.Game.Content.Scenes;

namespace Ricochet.Game.Content.Boot;

/// <summary>
/// The first scene: a plain backdrop (the launch splash covers it in a normal start) and the consent launcher, which
/// may show the consent dialog above both and then opens the next scene. The tracking endpoint's host is the run's <see cref="TrackingDomainSetting"/>, else the data
/// server; with neither the game stays offline.
/// </summary>
public static class LauncherScene
{
    public const string Name = "Launcher";
    public const string TrackingDomainSetting = "TrackingDomain";
    public static readonly Rgba Backdrop = new(0.11f, 0.12f, 0.17f);

    public static void Register(EngineContext engine, string nextSceneName)
    {
        var dialog = ConsentDialogTemplate.Register(engine);
        engine.Scenes.Register(Name, _ => Build(engine, dialog, nextSceneName));
    }

    private static void Build(EngineContext engine, Template dialog, string nextSceneName)
    {
        var canvas = Widgets.Canvas(engine, "LauncherCanvas", 0);
        var backdrop = new SceneObject("Backdrop", engine);
        backdrop.Transform.SetParent(canvas.Transform, false);
        backdrop.AddComponent<RectTransform>().Stretch();
        var image = backdrop.AddComponent<Image>();
        image.Color = Backdrop;
        image.Shape = ImageShape.Rectangle;
        image.RaycastTarget = false;

        var info = PrivacyTrackingDeveloperInfo.Load(engine);
        // The data server answers the tracking request too, unless the run names an endpoint of its own.
        var domain = engine.Application.GetSetting(TrackingDomainSetting) ?? App.Core.Manager.RequestDataManager.DataServerBaseUrl(engine);
        if (domain != null) info = info.WithDomain(domain);

        var obj = new SceneObject("AppLauncher", engine);
        obj.SetActive(false);
        var launcher = obj.AddComponent<AppLauncher>();
        launcher._developerInfo = info;
        launcher._consentDialogTemplate = dialog;
        launcher._NextSceneName = nextSceneName;
        obj.SetActive(true);
    }
}
