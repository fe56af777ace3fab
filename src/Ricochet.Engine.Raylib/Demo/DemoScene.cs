/*
 * Builds a self-contained scene that exercises rendering, particles, tweens, audio and the user
 * interface together. Register ties a builder to the scene name and asks for the scene to load;
 * the builder creates the camera, light, meshes, guide line and sparks, then hands over to BuildUi
 * for the canvas. Small factory methods create one object each and return the component or object
 * that the caller goes on to adjust. After building, motion comes from the spinner components, the
 * particle system and a looping tween, and the coin counter changes through the button handlers.
 */
using System.Numerics;
using R3;
using Ricochet.Engine.Audio;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;
using Ricochet.Engine.Tweening;
using Ricochet.Engine.UI;
using Image = Ricochet.Engine.UI.Image;
using Text = Ricochet.Engine.UI.Text;

namespace Ricochet.Engine.Raylib.Demo;

/// <summary>
/// A showcase of the presentation layer (scene "Demo"): lit primitives, a thick reflected guide line, a looping
/// particle fountain, and a panel with rich text, two buttons, a drop-down, a coin counter and a sweeping arrow.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Registers the scene and loads it.</summary>
    public static void Register(EngineContext engine)
    {
        // The name must be registered before the load below can find it. The builder ignores its
        // argument and works from the captured engine.
        engine.Scenes.Register(Name, _ => Build(engine));
        engine.Scenes.LoadSceneAsync(Name);
    }

    private static void Build(EngineContext engine)
    {
        var cameraObj = new SceneObject("Main Camera");
        cameraObj.Transform.Position = new Vector3(0f, 3.2f, -13f);
        // The position is set first because the aim is worked out from where the camera stands.
        cameraObj.Transform.LookAt(new Vector3(0f, 0.6f, 0f));
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.ClearColor = new Rgba(0.55f, 0.72f, 0.9f);

        var lightObj = new SceneObject("Light");
        lightObj.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);
        lightObj.AddComponent<Light>().Intensity = 0.85f;

        Mesh("Floor", PrimitiveMesh.Box, new Vector3(0f, -1.1f, 0f), new Vector3(6.6f, 0.3f, 4f), new Rgba(0.86f, 0.84f, 0.78f));
        Mesh("Wall L", PrimitiveMesh.Box, new Vector3(-3.1f, 1.2f, 0f), new Vector3(0.4f, 4.4f, 1.6f), new Rgba(0.45f, 0.5f, 0.62f));
        Mesh("Wall R", PrimitiveMesh.Box, new Vector3(3.1f, 1.2f, 0f), new Vector3(0.4f, 4.4f, 1.6f), new Rgba(0.45f, 0.5f, 0.62f));
        var crate = Mesh("Crate", PrimitiveMesh.Box, new Vector3(-1.9f, -0.35f, 0f), new Vector3(1.1f, 1.1f, 1.1f), new Rgba(0.82f, 0.55f, 0.28f));
        // At 30 degrees per second the crate takes 12 seconds for a full turn; this replaces the
        // spinner's default of 45.
        crate.AddComponent<DemoSpinner>().DegreesPerSecond = new Vector3(0f, 30f, 0f);
        Mesh("Bomb", PrimitiveMesh.Sphere, new Vector3(0f, -0.3f, 0f), new Vector3(1.3f), new Rgba(0.18f, 0.18f, 0.2f));
        // The last colour is the emission, which this mesh alone passes; the others leave it null.
        Mesh("Fuse", PrimitiveMesh.Cylinder, new Vector3(0f, 0.5f, 0f), new Vector3(0.15f, 0.2f, 0.15f), new Rgba(0.9f, 0.3f, 0.1f), new Rgba(0.9f, 0.35f, 0.05f));
        var enemy = Mesh("Enemy", PrimitiveMesh.Capsule, new Vector3(1.9f, -0.05f, 0f), new Vector3(0.8f, 0.75f, 0.8f), new Rgba(0.85f, 0.2f, 0.22f));
        Mesh("Enemy Head", PrimitiveMesh.Sphere, new Vector3(1.9f, 1.35f, 0f), new Vector3(0.7f), new Rgba(0.96f, 0.8f, 0.66f));
        // Only the body gets the spinner. The head is a separate object and not a child of it, so
        // it stays still while the body turns once every 6 seconds.
        enemy.AddComponent<DemoSpinner>().DegreesPerSecond = new Vector3(0f, 60f, 0f);
        Mesh("Shooter", PrimitiveMesh.Capsule, new Vector3(0f, -0.05f, -1.6f), new Vector3(0.7f, 0.75f, 0.7f), new Rgba(0.2f, 0.45f, 0.9f));

        var guide = new SceneObject("Guide Line").AddComponent<PolylineRenderer>();
        // The path starts at the shooter's x and z, and its two middle points at x = -2.85 and
        // 2.85 lie just short of the wall centres at -3.1 and 3.1, which gives the look of a shot
        // bouncing between them.
        guide.SetPositions(new[]
        {
            new Vector3(0f, 0.3f, -1.6f), new Vector3(-2.85f, 2.2f, -0.5f), new Vector3(2.85f, 3.9f, 0f), new Vector3(0.6f, 4.6f, 0f),
        });
        guide.Width = 0.14f;
        guide.StartColor = new Rgba(1f, 0.95f, 0.3f);
        guide.EndColor = new Rgba(1f, 0.55f, 0.15f, 0.85f);

        var fountainObj = new SceneObject("Sparks");
        fountainObj.Transform.Position = new Vector3(0f, 0.75f, 0f);
        fountainObj.Transform.Rotation = Rotation.Euler(-90f, 0f, 0f);
        var sparks = fountainObj.AddComponent<ParticleSystem>();
        sparks.Looping = true;
        sparks.PlayOnAwake = true;
        sparks.EmissionRate = 70f;
        sparks.Bursts.Add(new ParticleBurst(0f, 40));
        sparks.LifetimeMin = 0.6f;
        sparks.LifetimeMax = 1.2f;
        sparks.SpeedMin = 2f;
        sparks.SpeedMax = 4f;
        sparks.SizeMin = 0.08f;
        sparks.SizeMax = 0.16f;
        sparks.ConeAngle = 30f;
        sparks.GravityModifier = 0.6f;
        sparks.StartColor = new Rgba(1f, 0.9f, 0.3f);
        sparks.StartColor2 = new Rgba(1f, 0.45f, 0.1f);
        // The end colour has zero alpha, so sparks fade out over their life instead of vanishing
        // at full strength.
        sparks.ColorOverLifeEnd = new Rgba(1f, 0.3f, 0.1f, 0f);
        sparks.SizeOverLifeEnd = 0.3f;
        sparks.MaxParticles = 300;

        BuildUi(engine);
    }

    private static void BuildUi(EngineContext engine)
    {
        var canvasObj = new SceneObject("Canvas");
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        // Positions and sizes below are chosen for this portrait layout: a 960-wide panel leaves
        // 60 units free on either side of the 1080.
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 0f;
        canvasObj.AddComponent<Canvas>();
        var root = canvasObj.Transform;

        // The anchor's y of 1 is the top edge, so the negative offset moves the header down into
        // view. The bottom panel uses anchor y 0 with a positive offset for the same reason.
        var header = Panel(root, "Header", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(960f, 230f), new Rgba(0.1f, 0.12f, 0.18f, 0.82f), 36f);
        // The size tag is relative to the label's own font size, so the second part is drawn at
        // 60% of 76, about 46.
        var title = Label(header, "Title", new Vector2(0f, 30f), new Vector2(900f, 110f), 76f, "<b>LEVEL 1</b>  <size=60%><color=#FFD54A>Ricochet demo</color></size>");
        title.Color = Rgba.White;
        var coins = Label(header, "Coins", new Vector2(0f, -60f), new Vector2(900f, 70f), 44f, "");
        coins.Color = new Rgba(1f, 0.92f, 0.55f);
        var coinIcon = Widget<Image>(header.Transform, "Coin Icon", new Vector2(-380f, -60f), new Vector2(64f, 64f));
        coinIcon.Shape = ImageShape.Coin;
        coinIcon.Color = new Rgba(1f, 0.83f, 0.25f);

        var bar = Panel(root, "Roulette", new Vector2(0.5f, 1f), new Vector2(0f, -380f), new Vector2(820f, 70f), new Rgba(1f, 1f, 1f, 0.9f), 35f);
        // The fill is 20 units smaller than its bar in both directions, leaving a 10-unit rim.
        // Each corner radius is half the height, 25 of 50 and 35 of 70, so both have fully round
        // ends.
        var fill = Widget<Image>(bar.Transform, "Fill", Vector2.Zero, new Vector2(800f, 50f));
        fill.Shape = ImageShape.RoundedRectangle;
        fill.CornerRadius = 25f;
        fill.Color = new Rgba(0.3f, 0.78f, 0.45f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.65f;
        var arrow = Widget<Image>(bar.Transform, "Arrow", new Vector2(380f, 70f), new Vector2(60f, 60f));
        arrow.Shape = ImageShape.ArrowDown;
        arrow.Color = new Rgba(0.95f, 0.3f, 0.25f);
        // The arrow starts at x = 380 and travels 760 units to -380. Yoyo with -1 loops keeps it
        // going back and forth, and linear easing keeps its speed even along the bar.
        arrow.RectTransform.AnchorPosXTo(-380f, 0.6f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);

        var panel = Panel(root, "Panel", new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(960f, 520f), new Rgba(0.97f, 0.97f, 0.99f, 0.95f), 40f);
        var info = Label(panel, "Info", new Vector2(0f, 165f), new Vector2(880f, 150f), 38f,
            "<line-height=120%>Drag to aim, tap to fire.\n<size=80%>Read the <link=\"terms\"><color=#2060FF><u>Terms of Service</u></color></link> and <link=\"privacy\"><color=#2060FF><u>Privacy Policy</u></color></link>.</size>");
        info.Color = new Rgba(0.12f, 0.13f, 0.16f);

        // This local is captured by Count, so both buttons add to one total that lives as long as
        // their handlers do.
        var clicks = 0;
        var next = MakeButton(panel, "Next", new Vector2(-235f, 20f), new Rgba(0.22f, 0.62f, 0.98f));
        var retry = MakeButton(panel, "Retry", new Vector2(235f, 20f), new Rgba(0.98f, 0.45f, 0.3f));
        // Runs for either button. Each click is worth 10, so the third one shows "Coins: 30". The
        // clip is looked up per click and played through the source on the Next button, even when
        // Retry was pressed; with no source there, the sound is skipped.
        void Count()
        {
            clicks++;
            coins.Value = $"Coins: {clicks * 10}";
            var clip = AudioLibrary.Of(engine).Get("Coin");
            next.SceneObject.GetComponent<AudioSource>()?.PlayOneShot(clip);
        }
        next.SceneObject.AddComponent<AudioSource>();
        // The two buttons reach the same handler by different routes: Next through its R3
        // observable and Retry through a plain event.
        next.OnClick.Subscribe(_ => Count());
        retry.Clicked += Count;
        // Count writes the label only after a click, so the starting text has to be set here.
        coins.Value = "Coins: 0";

        var ddBack = Panel(panel.Transform, "Quality", new Vector2(0.5f, 0.5f), new Vector2(0f, -160f), new Vector2(560f, 90f), Rgba.White, 14f);
        ddBack.Color = new Rgba(0.9f, 0.92f, 0.96f);
        var caption = Label(ddBack.Transform, "Caption", Vector2.Zero, new Vector2(520f, 80f), 40f, "");
        caption.Color = new Rgba(0.15f, 0.16f, 0.2f);
        // The caption covers most of the drop-down's background. With its raycast target off, a
        // click on the text reaches the background, whose object carries the Dropdown.
        caption.RaycastTarget = false;
        var dd = ddBack.SceneObject.AddComponent<Dropdown>();
        dd.Options.AddRange(new[] { "Quality: Low", "Quality: Medium", "Quality: High" });
        dd.CaptionText = caption;
        // The options and caption are in place before this index is chosen. Counting from zero, 2
        // is "Quality: High", and the change is made without notifying listeners.
        dd.SetValueWithoutNotify(2);
    }

    /// <summary>
    /// Creates one primitive with a material of its own, so recolouring one mesh leaves the others
    /// alone. It returns the object so that callers can attach further components.
    /// </summary>
    private static SceneObject Mesh(string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Rgba colour, Rgba? emission = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(colour, emission);
        return obj;
    }

    /// <summary>
    /// Creates a child with a rectangle and one graphic. The anchors are left at their defaults, so
    /// a widget that must hang from a particular edge goes through Panel instead.
    /// </summary>
    private static T Widget<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Graphic, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj.AddComponent<T>();
    }

    private static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Rgba colour, float radius)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        // Equal minimum and maximum anchors pin the panel to a single point, so SizeDelta is its
        // actual size and does not stretch with the parent.
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        var image = obj.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRectangle;
        image.CornerRadius = radius;
        image.Color = colour;
        return image;
    }

    private static Text Label(Image parent, string name, Vector2 position, Vector2 size, float fontSize, string text) =>
        Label(parent.Transform, name, position, size, fontSize, text);

    private static Text Label(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, string text)
    {
        var t = Widget<Text>(parent, name, position, size);
        t.FontSize = fontSize;
        t.Value = text;
        return t;
    }

    /// <summary>
    /// Builds a pill-shaped image, the radius of 60 being half its height, with a centred bold
    /// label. The label ignores raycasts so that clicks on the words land on the image, and the
    /// Button sits on the image's object. The object is named after the label, such as "Next
    /// Button".
    /// </summary>
    private static Button MakeButton(Image panel, string label, Vector2 position, Rgba colour)
    {
        var image = Widget<Image>(panel.Transform, label + " Button", position, new Vector2(400f, 120f));
        image.Shape = ImageShape.RoundedRectangle;
        image.CornerRadius = 60f;
        image.Color = colour;
        var text = Label(image.Transform, "Label", Vector2.Zero, new Vector2(380f, 110f), 52f, "<b>" + label + "</b>");
        text.Color = Rgba.White;
        text.RaycastTarget = false;
        return image.SceneObject.AddComponent<Button>();
    }
}
