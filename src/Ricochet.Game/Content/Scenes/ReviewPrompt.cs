using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Services;
using Ricochet.Engine.Tweening;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>
/// The desktop's review prompt: a card over the game asking for a rating. "Rate" opens the game's page in the
/// browser; "Not now" and Escape close it. It survives scene changes, so a stage change under it does not close it.
/// </summary>
public sealed class ReviewPrompt : Component
{
    public const int SortOrder = 60;

    /// <summary>Where "Rate" leads; only http and https addresses are opened.</summary>
    public string PageUrl = "";

    private SceneObject? _panel;
    private Transform? _card;
    private Action<bool>? _onClosed;

    public bool IsOpen => _panel != null && _panel.ActiveSelf;

    /// <summary>Whether the last close was a rating.</summary>
    public bool? LastRated { get; private set; }

    public Button? RateButton { get; private set; }
    public Button? LaterButton { get; private set; }

    public static ReviewPrompt Build(EngineContext engine, string pageUrl)
    {
        var root = new SceneObject("ReviewPrompt", engine);
        root.SetActive(false);
        root.DontDestroyOnLoad();
        var canvas = Widgets.Canvas("ReviewCanvas", SortOrder, root.Transform);
        var prompt = root.AddComponent<ReviewPrompt>();
        prompt.PageUrl = pageUrl;
        var panel = FlowStyle.Stretch("Panel", canvas.Transform);
        FlowStyle.Backdrop(panel.Transform, FlowStyle.Dim);
        // Above the rectangle advertisement that the clear screen shows at the bottom.
        var card = FlowStyle.Card("Card", panel.Transform, new Vector2(0f, 280f), new Vector2(860f, 760f));
        for (var i = 0; i < 5; i++)
        {
            var star = Widgets.Image("Star" + i, card.Transform, new Vector2(0.5f, 1f), new Vector2(-240f + 120f * i, -40f), new Vector2(100f, 100f), FlowStyle.Gold, ImageShape.Star);
            star.RaycastTarget = false;
        }
        FlowStyle.BoldLabel("Title", card.Transform, Centre, new Vector2(0f, 150f), new Vector2(800f, 100f), "Enjoying Ricochet?", FlowStyle.Heading, Rgba.White);
        Widgets.Label("Body", card.Transform, Centre, new Vector2(0f, 30f), new Vector2(740f, 140f),
            "A rating helps other players find the game.", FlowStyle.Body, FlowStyle.TextSoft);
        prompt.RateButton = FlowStyle.CaptionButton("RateButton", card.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(520f, 130f), FlowStyle.Go, "RATE").Button;
        prompt.LaterButton = FlowStyle.CaptionButton("LaterButton", card.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(400f, 110f), FlowStyle.PanelSoft, "Not now", 48f).Button;
        prompt.RateButton.Clicked += () => prompt.Close(true);
        prompt.LaterButton.Clicked += () => prompt.Close(false);
        prompt._panel = panel;
        prompt._card = card.Transform;
        panel.SetActive(false);
        root.SetActive(true);
        return prompt;
    }

    private static Vector2 Centre => FlowStyle.Centre;

    /// <summary>Shows the prompt; <paramref name="onClosed"/> hears whether the player chose to rate.</summary>
    public void Open(Action<bool> onClosed)
    {
        _onClosed = onClosed;
        LastRated = null;
        _panel?.SetActive(true);
        if (_card == null) return;
        _card.LocalScale = Vector3.Zero;
        TweenRunner.Of(Engine).Sequence().SetTarget(this).Append(_card.ScaleTo(1.06f, 0.2f)).Append(_card.ScaleTo(1f, 0.08f));
    }

    /// <summary>Closes the prompt; a rating opens the game's page first.</summary>
    public void Close(bool rate)
    {
        if (!IsOpen) return;
        _panel!.SetActive(false);
        LastRated = rate;
        if (rate) Engine.GetService<IBrowser>()?.OpenUrl(PageUrl);
        var done = _onClosed;
        _onClosed = null;
        done?.Invoke(rate);
    }
}

/// <summary>The desktop's in-app review service: every request succeeds, and the flow is the in-window prompt.</summary>
public sealed class ReviewPromptService(EngineContext engine, string pageUrl) : IInAppReview
{
    private ReviewPrompt? _prompt;

    public ReviewPrompt Prompt => _prompt != null && _prompt.IsAlive ? _prompt : _prompt = ReviewPrompt.Build(engine, pageUrl);

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var operation = new ReviewOperation<ReviewInfo>();
        operation.Succeed(new ReviewInfo("desktop-prompt"));
        return operation;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        var operation = new ReviewOperation<bool>();
        var prompt = Prompt;
        if (prompt.IsOpen)
        {
            operation.Fail("a review prompt is already open");
            return operation;
        }
        prompt.Open(operation.Succeed);
        return operation;
    }
}
