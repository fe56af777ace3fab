/*
 * Builds the consent dialog as a template: Register hands Build to the engine's resources, and the
 * template it returns goes to the launcher. Build lays out the screen first, then adds
 * DefaultDialog to the root, binds the two buttons to it and gives it the four texts. The message
 * and developer texts start empty and are reached through those references.
 */
using System.Numerics;
using Olvane.OlvaneL;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.UI;
using Ricochet.Game.Content.Scenes;

namespace Ricochet.Game.Content.Boot;

/// <summary>The consent dialog: a dimmed screen, a card with the message, the developer's links and the two answers.</summary>
public static class ConsentDialogTemplate
{
    public const string Name = "ConsentDialog";
    public const string DefaultDisagree = "Disagree";
    public const string DefaultAgree = "Agree";

    private static readonly Rgba Ink = new(0.1f, 0.1f, 0.12f);

    public static Template Register(EngineContext engine) => engine.Resources.RegisterTemplate(Name, Build);

    private static void Build(SceneObject root)
    {
        // Above the launch splash, which covers the launcher scene.
        var canvas = Widgets.Canvas("ConsentCanvas", 200, root.Transform);
        var dim = new SceneObject("Dim", root.Engine);
        dim.Transform.SetParent(canvas.Transform, false);
        dim.AddComponent<RectTransform>().Stretch();
        var dimImage = dim.AddComponent<Image>();
        dimImage.Color = new Rgba(0f, 0f, 0f, 0.7f);
        dimImage.Shape = ImageShape.Rectangle;

        var centre = new Vector2(0.5f, 0.5f);
        var card = Widgets.Image("Card", canvas.Transform, centre, new Vector2(0f, 80f), new Vector2(960f, 1180f), Rgba.White);
        card.CornerRadius = 48f;
        var top = new Vector2(0.5f, 1f);
        var message = Widgets.Label("Message", card.Transform, top, new Vector2(0f, -60f), new Vector2(860f, 620f), "", 44f, Ink);
        message.Alignment = TextAlignment.TopLeft;
        var developer = Widgets.Label("Developer", card.Transform, top, new Vector2(0f, -700f), new Vector2(860f, 220f), "", 52f, Ink);
        developer.Alignment = TextAlignment.TopLeft;
        // Makes the label catch pointer input, which the link component on it depends on.
        developer.RaycastTarget = true;
        developer.SceneObject.AddComponent<DialogLink>();

        // Added before the buttons because their click handlers are bound to this instance below.
        var dialog = root.AddComponent<DefaultDialog>();
        // Both buttons are 400 wide with centres 450 apart, which leaves a gap of 50 between them.
        var disagree = Widgets.Button("Disagree", card.Transform, new Vector2(0.5f, 0f), new Vector2(-225f, 60f), new Vector2(400f, 150f),
            new Rgba(0.62f, 0.64f, 0.68f), ImageShape.Rectangle, DefaultDisagree);
        var agree = Widgets.Button("Agree", card.Transform, new Vector2(0.5f, 0f), new Vector2(225f, 60f), new Vector2(400f, 150f),
            new Rgba(0.16f, 0.47f, 0.95f), ImageShape.Rectangle, DefaultAgree);
        disagree.Clicked += dialog.OnDisagree;
        agree.Clicked += dialog.OnAgree;

        dialog._messageText = message;
        dialog._developerText = developer;
        // The lookup includes inactive objects, so the captions are found even if the root is
        // inactive while the template is built.
        dialog._disagreeText = disagree.GetComponentInChildren<Text>(includeInactive: true);
        dialog._agreeText = agree.GetComponentInChildren<Text>(includeInactive: true);
    }
}
