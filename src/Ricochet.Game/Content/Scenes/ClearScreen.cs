/*
 * Puts together the stage-clear screen in code and wires its pieces into the components that run
 * it. Build creates the widgets from back to front under one stretched root, fills the fields of
 * UIClearController, and returns that controller; BuildRoulette does the same for the UIRoulette
 * card and gives back its coin icon through an out parameter. The Ranges table serves both the
 * drawn segments and the roulette's own spans, so picture and payout rate follow from the same
 * numbers. Two clips registered on the UIScreenAnimator decide whether the screen opens with the
 * roulette or without it.
 */
using System.Globalization;
using System.Numerics;
using App.Core.Controller;
using App.Core.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Tweening;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>
/// Builds the clear screen: the title, the coins earned, the roulette with its buttons and the flying coins, all in
/// the upper 60 % of the frame, above the rectangle advertisement that the screen shows at the bottom.
/// </summary>
public static class ClearScreen
{
    /// <summary>Coin icons that fly to the balance.</summary>
    public const int FlyingCoins = 10;

    /// <summary>The roulette's spans: five segments across a bar 900 wide, the highest multiplier in the middle.</summary>
    public static readonly RouletteRange[] Ranges =
    {
        new(-450f, -270f, 2f),
        new(-270f, -90f, 3f),
        new(-90f, 90f, 4f),
        new(90f, 270f, 3f),
        new(270f, 450f, 2f),
    };

    private static readonly Vector2 Centre = FlowStyle.Centre;

    /// <summary>
    /// Needs a balance icon that already exists: the caller owns it, and it is handed to the
    /// controller beside the flying coins made here. The returned controller has its texts, rects,
    /// buttons, roulette and animator assigned, so a new field on it must be filled here too.
    /// </summary>
    public static UIClearController Build(Transform canvas, RectTransform balanceIcon)
    {
        var root = FlowStyle.Stretch("ClearScreen", canvas);
        var clear = root.AddComponent<UIClearController>();
        var backdrop = FlowStyle.Backdrop(root.Transform, FlowStyle.Dim);

        var title = Widgets.Image("Title", root.Transform, Centre, new Vector2(0f, 685f), new Vector2(800f, 170f), FlowStyle.Accent);
        title.CornerRadius = 40f;
        title.RaycastTarget = false;
        FlowStyle.BoldLabel("TitleText", title.Transform, Centre, Vector2.Zero, new Vector2(800f, 170f), "EXCELLENT!", FlowStyle.Title, Rgba.White);
        // The middle star is larger and higher than its neighbours: i = 0 gives x -130, y 25, size
        // 100; i = 1 gives x 0, y 45, size 130; i = 2 gives x 130, y 25, size 100. Offsets count
        // from the top edge of the title, so the stars straddle it.
        for (var i = 0; i < 3; i++)
        {
            var star = Widgets.Image("Star" + i, title.Transform, new Vector2(0.5f, 1f), new Vector2(-130f + 130f * i, i == 1 ? 45f : 25f), new Vector2(i == 1 ? 130f : 100f, i == 1 ? 130f : 100f), FlowStyle.Gold, ImageShape.Star);
            star.RaycastTarget = false;
        }
        clear._mTitleRect = title.RectTransform;

        var earned = Widgets.Rect("Earned", root.Transform, Centre, new Vector2(0f, 530f), new Vector2(500f, 130f));
        var coin = Widgets.Image("CoinIcon", earned.Transform, Centre, new Vector2(-60f, 0f), new Vector2(120f, 120f), FlowStyle.Gold, ImageShape.Coin);
        coin.RaycastTarget = false;
        clear._mCoinIconRect = coin.RectTransform;
        var claim = FlowStyle.BoldLabel("ClaimCoin", earned.Transform, Centre, new Vector2(120f, 0f), new Vector2(200f, 120f), "10", FlowStyle.Title, FlowStyle.Gold);
        claim.Alignment = TextAlignment.Left;
        clear._claimCoinText = claim;

        var roulette = BuildRoulette(root.Transform, out var rouletteCoin);
        clear._mRoulette = roulette;
        clear._mRouletteCoinIconRect = rouletteCoin;

        var stopSize = new Vector2(640f, 150f);
        var (stop, _) = FlowStyle.CaptionButton("StopButton", root.Transform, Centre, new Vector2(0f, 40f), stopSize, FlowStyle.Go, "CLAIM", 70f);
        FlowStyle.AdBadge(stop.Transform, stopSize);
        clear._mBtnStop = stop;

        var (next, _) = FlowStyle.CaptionButton("NextButton", root.Transform, Centre, new Vector2(0f, -120f), new Vector2(460f, 100f), FlowStyle.PanelSoft, "No, thanks", 46f);
        clear._mBtnNext = next;
        clear._mBtnNextRect = next.GetComponent<RectTransform>();

        var coins = new RectTransform[FlyingCoins];
        // The coins are made once and kept inactive at the centre of the screen, so none shows
        // until one is activated. They take no raycasts, which keeps them from catching taps meant
        // for the buttons they pass over.
        for (var i = 0; i < coins.Length; i++)
        {
            var icon = Widgets.Image("FlyCoin" + i, root.Transform, Centre, Vector2.Zero, new Vector2(90f, 90f), FlowStyle.Gold, ImageShape.Coin);
            icon.RaycastTarget = false;
            icon.SceneObject.SetActive(false);
            coins[i] = icon.RectTransform;
        }
        clear._mFlyCoinIconRects = coins;
        clear._mHasCoinIconRect = balanceIcon;

        var animator = root.AddComponent<UIScreenAnimator>();
        // Both clips share this fade. The alpha is put back to 0 first because an earlier run
        // leaves the backdrop at full dim; the tween then takes 0.25 seconds to reach Dim's alpha
        // of 0.6. The animator is set as the tween's target, which ties the tween to it.
        Tween FadeIn()
        {
            backdrop.Color = FlowStyle.Dim.WithAlpha(0f);
            return backdrop.FadeTo(FlowStyle.Dim.A, 0.25f).SetTarget(animator);
        }
        // Each clip sets the roulette and the stop button explicitly, one on and the other off, so
        // either clip can follow the other without inheriting its state. The next button is left
        // alone by both.
        animator.SetClip(UIClearController.TriggerNormal, () =>
        {
            roulette.SceneObject.SetActive(true);
            stop.SceneObject.SetActive(true);
            return FadeIn();
        });
        animator.SetClip(UIClearController.TriggerSimple, () =>
        {
            roulette.SceneObject.SetActive(false);
            stop.SceneObject.SetActive(false);
            return FadeIn();
        });
        clear._animator = animator;
        return clear;
    }

    /// <summary>
    /// Expects Ranges to be non-empty and ordered from left to right, since the arrow is placed
    /// from the last entry.
    /// </summary>
    private static UIRoulette BuildRoulette(Transform parent, out RectTransform coinIcon)
    {
        var card = Widgets.Image("Roulette", parent, Centre, new Vector2(0f, 300f), new Vector2(980f, 330f), FlowStyle.Panel);
        card.CornerRadius = 44f;
        var roulette = card.SceneObject.AddComponent<UIRoulette>();
        roulette._Ranges = Ranges;

        var bar = Widgets.Rect("Bar", card.Transform, Centre, new Vector2(0f, 30f), new Vector2(900f, 110f));
        for (var i = 0; i < Ranges.Length; i++)
        {
            var range = Ranges[i];
            // The first matching arm wins, so the higher threshold has to come first: rate 4 takes
            // Stop, 3 takes Accent, and 2 falls through to Sky.
            var colour = range.Rate switch
            {
                >= 4f => FlowStyle.Stop,
                >= 3f => FlowStyle.Accent,
                _ => FlowStyle.Sky,
            };
            // The range limits double as pixel offsets from the centre of the 900-wide bar. For
            // -450 to -270 the width is 180 and the centre -360; drawing it 172 wide leaves a gap
            // of 8 between neighbours without moving the limits.
            var width = range.Max - range.Min;
            var segment = Widgets.Image("Range" + i, bar.Transform, Centre, new Vector2((range.Min + range.Max) / 2f, 0f), new Vector2(width - 8f, 110f), colour);
            segment.CornerRadius = 22f;
            segment.RaycastTarget = false;
            FlowStyle.BoldLabel("Rate" + i, segment.Transform, Centre, Vector2.Zero, new Vector2(width, 110f),
                "×" + range.Rate.ToString("0.#", CultureInfo.InvariantCulture), 60f, Rgba.White);
        }

        // The arrow starts at the right end of the bar, x = 450, the upper limit of the last
        // range.
        var arrow = Widgets.Image("Arrow", card.Transform, Centre, new Vector2(Ranges[^1].Max, 120f), new Vector2(76f, 60f), Rgba.White, ImageShape.ArrowDown);
        arrow.RaycastTarget = false;
        roulette._arrowRect = arrow.RectTransform;

        var payout = Widgets.Rect("Payout", card.Transform, Centre, new Vector2(0f, -105f), new Vector2(500f, 100f));
        var icon = Widgets.Image("PayoutCoin", payout.Transform, Centre, new Vector2(-50f, 0f), new Vector2(90f, 90f), FlowStyle.Gold, ImageShape.Coin);
        icon.RaycastTarget = false;
        coinIcon = icon.RectTransform;
        var text = FlowStyle.BoldLabel("PayoutText", payout.Transform, Centre, new Vector2(110f, 0f), new Vector2(200f, 100f), "20", 80f, FlowStyle.Gold);
        text.Alignment = TextAlignment.Left;
        roulette._coinText = text;
        return roulette;
    }
}
