/*
 * Creates every object of the in-game scene in code and joins them through the InGameScope.
 * Register stores a builder under the scene's name, and Build runs when the engine loads that
 * scene. Build makes the camera, input, stage container and dispatchers first, then the fireworks,
 * finger marker and overlay through helpers that each return the component to wire, and finally
 * hands all of them to the scope. An optional PlacedStage adds a named marker to the container and
 * a stage creator of its own, so one piece can be played alone.
 */
using System.Numerics;
using App.Game.Const;
using App.Game.Dispatcher;
using App.Game.TimeScope;
using App.Game.View;
using MorvaLib.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>
/// The in-game scene: camera and light, the input reader, the dispatchers with their templates, the stage container,
/// the overlay with the retry button, the tutorial hand, the finger marker, the clear fireworks and the composition root.
/// </summary>
public static class InGameScene
{
    /// <summary>The scene's name, which stage records give as their game type.</summary>
    public const string Name = "InGame";

    /// <summary>Where the camera stands: in front of the stage plane, looking along +Z.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 1f, -22f);

    public const float FieldOfView = 40f;

    /// <summary>A stage piece placed in the container when the scene is built, for the scene played on its own, and the types it is played with.</summary>
    public sealed record PlacedStage(int FrameNo, kPlayerType PlayerType, kEnemyType EnemyType);

    /// <summary>Registers the scene; with <paramref name="placed"/> the scene plays that stage piece on its own.</summary>
    public static void Register(EngineContext engine, PlacedStage? placed = null) =>
        engine.Scenes.Register(Name, _ => Build(engine, placed));

    /// <summary>
    /// The order follows the references: the container exists before the stage dispatcher that
    /// points to it, the overlay before the keyboard shortcuts, and the scope comes last because it
    /// needs nearly everything else.
    /// </summary>
    private static void Build(EngineContext engine, PlacedStage? placed)
    {
        var camera = BuildCamera(engine);
        var input = new SceneObject("UserInput", engine).AddComponent<UserInput>();

        var container = new SceneObject("StageContainer", engine);
        if (placed != null)
        {
            // The piece placed by hand is named after its template and nothing more: the game presenter's
            // development dispatch reads the name and builds the piece, once.
            var marker = new SceneObject(StageDispatcher.NamePrefix + placed.FrameNo.ToString(System.Globalization.CultureInfo.InvariantCulture), engine);
            // Placed under the same container that the stage dispatcher receives below, so the
            // marker is found among the stage pieces.
            marker.Transform.SetParent(container.Transform, false);
        }

        var dispatchers = new SceneObject("Dispatchers", engine);
        var stageDispatcher = Add<StageDispatcher>(dispatchers, "StageDispatcher");
        stageDispatcher._container = container;
        var playerDispatcher = Add<PlayerDispatcher>(dispatchers, "PlayerDispatcher");
        // AddRange runs through the lazy Templates sequence at once, so missing templates are
        // logged while the scene is built and not at the first spawn.
        playerDispatcher._Templates.AddRange(Templates(engine, TemplateNames.Players));
        var enemyDispatcher = Add<EnemyDispatcher>(dispatchers, "EnemyDispatcher");
        enemyDispatcher._Templates.AddRange(Templates(engine, TemplateNames.Enemies));
        var bulletDispatcher = Add<BulletDispatcher>(dispatchers, "BulletDispatcher");
        bulletDispatcher._Templates.AddRange(Templates(engine, TemplateNames.Bullets));
        var rescuerDispatcher = Add<RescuerDispatcher>(dispatchers, "RescuerDispatcher");
        rescuerDispatcher._Templates.AddRange(Templates(engine, TemplateNames.Rescuers));

        var clear = BuildClearFireworks(engine);
        var finger = BuildFingerMarker(camera);
        var (overlay, tutorial) = BuildOverlay(engine);
        var keys = new SceneObject("Keys", engine);
        // The shortcuts act on the overlay, so it has to be built by now. Both keyboard components
        // share one object that has no visuals.
        keys.AddComponent<KeyboardShortcuts>().Overlay = overlay;
        keys.AddComponent<DesktopAim>();

        var scope = new SceneObject("InGameScope", engine).AddComponent<InGameScope>();
        scope._userInput = input;
        scope._playerDispatcher = playerDispatcher;
        scope._stageDispatcher = stageDispatcher;
        scope._enemyDispatcher = enemyDispatcher;
        scope._bulletDispatcher = bulletDispatcher;
        scope._rescuerDispatcher = rescuerDispatcher;
        scope._clearParticlePresenter = clear;
        // BuildCamera adds this view to the camera's own object; moving it to another object would
        // leave the scope with null here.
        scope._gameCameraView = camera.SceneObject.GetComponent<GameCameraView>();
        scope._tutorialFingerView = tutorial;
        scope._uiOutGameView = overlay;
        scope._debugFingerView = finger;
        // Set for a placed piece alone, which swaps in a creator carrying that piece's player and
        // enemy types. In the normal game the factory keeps whatever the scope starts with.
        if (placed != null) scope._stageCreatorFactory = _ => new PlacedStageCreator(placed.PlayerType, placed.EnemyType);
    }

    /// <summary>
    /// Gives each dispatcher a child object of its own under the parent and returns the component,
    /// ready for its fields to be set.
    /// </summary>
    private static T Add<T>(SceneObject parent, string name) where T : Component, new()
    {
        var obj = new SceneObject(name, parent.Engine);
        obj.Transform.SetParent(parent.Transform, false);
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Lazy: nothing is loaded until the result is enumerated, and enumerating it twice loads and
    /// logs twice. An unregistered name is logged and skipped, which makes the list shorter and
    /// moves later templates forward, so a template's index need not match its position in the
    /// names.
    /// </summary>
    private static IEnumerable<Template> Templates(EngineContext engine, IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            var t = engine.Resources.LoadTemplate(name);
            if (t != null) yield return t;
            else engine.Log.Error($"[InGameScene] template '{name}' is not registered");
        }
    }

    /// <summary>
    /// Also creates the backdrop wall and the sun, which the camera does not refer to; just the
    /// camera is returned.
    /// </summary>
    private static Camera BuildCamera(EngineContext engine)
    {
        var obj = new SceneObject("GameCamera", engine);
        obj.Transform.Position = CameraPosition;
        // The target is one unit ahead of the camera, (0, 1, -21) from (0, 1, -22), so the view
        // stays level along +Z even if CameraPosition changes.
        obj.Transform.LookAt(CameraPosition + Vector3.UnitZ);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.ClearColor = new Rgba(0.55f, 0.74f, 0.9f);
        obj.AddComponent<GameCameraView>();

        var backdrop = new SceneObject("Backdrop", engine);
        // The wall's centre is 25 units in front of the camera and 3 behind the stage plane at z =
        // 0, so stage pieces are drawn in front of it.
        backdrop.Transform.Position = new Vector3(0f, 1f, 3f);
        backdrop.Transform.LocalScale = new Vector3(30f, 40f, 0.2f);
        var wall = backdrop.AddComponent<MeshRenderer>();
        wall.Mesh = PrimitiveMesh.Box;
        wall.Material = new Material(new Rgba(0.62f, 0.8f, 0.93f));

        var sun = new SceneObject("Sun", engine);
        sun.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 1f;
        return camera;
    }

    /// <summary>
    /// Fills the presenter with one effect per spot, three in all. When the template is missing, an
    /// empty object takes each place, so the list keeps its length and the presenter needs no
    /// special case.
    /// </summary>
    private static ClearParticlePresenter BuildClearFireworks(EngineContext engine)
    {
        var root = new SceneObject("ClearParticles", engine);
        var presenter = root.AddComponent<ClearParticlePresenter>();
        var template = engine.Resources.LoadTemplate(TemplateNames.ClearFireworks);
        var spots = new[] { new Vector3(-2.5f, 3f, -1f), new Vector3(2.5f, 4f, -1f), new Vector3(0f, 6f, -1f) };
        foreach (var spot in spots)
        {
            var effect = template != null ? engine.Instantiate(template, root.Transform) : new SceneObject("Fireworks", engine);
            // Instantiate has already been given the parent; the plain object has not. This must
            // come before LocalPosition is set, so that the spot is relative to the root in both
            // cases.
            if (template == null) effect.Transform.SetParent(root.Transform, false);
            effect.Transform.LocalPosition = spot;
            presenter._effects.Add(effect);
        }
        return presenter;
    }

    /// <summary>
    /// The view sits on the root and the sphere on a child, so the marker can be switched off while
    /// the view's own object stays active. The unlit material keeps its colour independent of the
    /// sun.
    /// </summary>
    private static DebugFingerView BuildFingerMarker(Camera camera)
    {
        var engine = camera.Engine;
        var root = new SceneObject("DebugFinger", engine);
        var view = root.AddComponent<DebugFingerView>();
        var marker = new SceneObject("Marker", engine);
        marker.Transform.SetParent(root.Transform, false);
        marker.Transform.LocalScale = new Vector3(0.35f, 0.35f, 0.35f);
        var mesh = marker.AddComponent<MeshRenderer>();
        mesh.Mesh = PrimitiveMesh.Sphere;
        mesh.Material = new Material(new Rgba(1f, 0.3f, 0.5f, 0.8f), new Rgba(1f, 0.3f, 0.5f)) { Unlit = true };
        view._marker = marker;
        _ = camera;
        return view;
    }

    /// <summary>
    /// Two independent branches hang from one canvas: the overlay root with the retry button, and
    /// the tutorial finger. Hiding the overlay root therefore does not hide the tutorial.
    /// </summary>
    private static (UIOutGameView Overlay, TutorialFingerView Tutorial) BuildOverlay(EngineContext engine)
    {
        var canvas = Widgets.Canvas(engine, "InGameCanvas", 10);
        // A centred frame of 1080 by 1920, so the retry button keeps its place relative to the
        // frame's corner and not to the corner of a wider canvas.
        var overlayRoot = Widgets.Rect("Overlay", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080f, 1920f));
        var overlay = canvas.AddComponent<UIOutGameView>();
        var retry = Widgets.Button("RetryButton", overlayRoot.Transform, new Vector2(1f, 1f), new Vector2(-40f, -60f), new Vector2(150f, 150f),
            new Rgba(0.98f, 0.55f, 0.15f), ImageShape.Ring);
        retry.Clicked += overlay.OnClickRetry;
        overlay._root = overlayRoot;
        overlay._retryButton = retry.SceneObject;

        var tutorialRoot = new SceneObject("TutorialFinger", engine);
        tutorialRoot.Transform.SetParent(canvas.Transform, false);
        tutorialRoot.AddComponent<RectTransform>().Stretch();
        var tutorial = tutorialRoot.AddComponent<TutorialFingerView>();
        // The hand and its hint come and go together.
        var group = new SceneObject("Tutorial", engine);
        group.Transform.SetParent(tutorialRoot.Transform, false);
        group.AddComponent<RectTransform>().Stretch();
        var hand = Widgets.Image("Hand", group.Transform, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(220f, 220f), Rgba.White, ImageShape.Hand);
        hand.RaycastTarget = false;
        // HandSwing takes the hand's x position at its first enable as the middle of the swing, so
        // the hand must be placed before this. From x = 0 and the default amplitude of 160 it
        // sweeps between -160 and 160.
        hand.SceneObject.AddComponent<HandSwing>();
        var panel = Widgets.Image("HintPanel", group.Transform, new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(820f, 110f), new Rgba(0.05f, 0.08f, 0.15f, 0.45f));
        panel.RaycastTarget = false;
        panel.CornerRadius = 55f;
        Widgets.Label("Hint", group.Transform, new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(900f, 120f),
            "<b>Drag</b> to aim, <b>tap</b> to shoot", 56f, Rgba.White);
        // The view is given the group and not the hand, which is what makes the hint panel and
        // text follow the hand.
        tutorial._finger = group;

        // Release builds get neither the label nor the component. The label starts empty, and
        // HapticOverlay makes it transparent at its start and shows it again on each request.
        if (engine.Application.IsDevelopmentBuild)
        {
            var haptic = Widgets.Label("HapticLabel", canvas.Transform, new Vector2(0f, 1f), new Vector2(36f, -40f), new Vector2(600f, 70f),
                "", 40f, new Rgba(0.12f, 0.16f, 0.3f));
            haptic.Alignment = TextAlignment.Left;
            canvas.AddComponent<HapticOverlay>().Label = haptic;
        }
        return (overlay, tutorial);
    }
}
