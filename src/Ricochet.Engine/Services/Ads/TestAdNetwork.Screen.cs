/*
 * Runs one full-screen test advertisement at a time and turns it, along with the visible banner
 * and rectangle, into hit areas and drawable views. Show checks a unit and opens a Screen, but the
 * ad counts as displayed when the queued action runs at the start of the next Sample. After that
 * action, Sample calls AdvanceScreen and then HandleInput, so time, reward and automatic close are
 * settled before clicks are judged. CloseScreen is the one way out. Views reads the same state
 * through a cache key, so a change that affects drawing must reach that key or bump _version.
 */
using System.Globalization;
using Ricochet.Engine.Input;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Services.Ads;

/// <summary>The full-screen advertisement, the overlay's layout and views, and its share of the pointer.</summary>
public sealed partial class TestAdNetwork
{
    private const string TestBadge = "TEST AD";

    /// <summary>
    /// State of one showing. Info is fixed when Show is called, so its notifications all carry the
    /// same placement. Displayed stays false until the queued action runs, and until then neither
    /// the countdown nor the close button works.
    /// </summary>
    private sealed class Screen
    {
        public required Unit Unit;
        public required AdInfo Info;
        public float Elapsed;
        public bool Displayed;
        public bool Rewarded;
    }

    private enum Target { None, Close, Creative, Banner, MRec }

    private static readonly Rgba FullScreenBackground = new(0.08f, 0.1f, 0.16f);
    private static readonly Rgba CreativeColour = new(0.98f, 0.84f, 0.2f);
    private static readonly Rgba MRecBackground = new(0.93f, 0.93f, 0.95f);

    private Screen? _screen;
    /// <summary>
    /// Where the current press began. A click counts when the release lands on the same target, and
    /// the release resets this to None.
    /// </summary>
    private Target _pressed;
    private bool _pointerWasDown;
    private readonly List<TestAdView> _views = new();
    /// <summary>
    /// Key of the last build of _views; the -1 sizes match no real frame, so the first read builds
    /// the list.
    /// </summary>
    private (int W, int H, int Version, int Seconds) _viewsKey = (-1, -1, -1, -1);
    /// <summary>
    /// Bumped on open, reward and close. Banner and rectangle changes do not touch it;
    /// VisibilityStamp detects those.
    /// </summary>
    private int _version;

    /// <summary>Whether a full-screen advertisement is up.</summary>
    public bool IsFullScreenShowing => _screen != null;

    /// <summary>Seconds the full-screen advertisement has been up; 0 when none is.</summary>
    public float FullScreenElapsed => _screen?.Elapsed ?? 0f;

    private float Countdown(AdFormat format) => format == AdFormat.Rewarded ? Settings.RewardedSeconds : Settings.InterstitialCloseSeconds;

    private void Show(AdFormat format, string adUnitId, string? placement)
    {
        var unit = Find(format, adUnitId);
        // An unknown unit still gets an AdInfo, so the failure notification can name the id that
        // was asked for.
        var info = unit != null ? Info(unit, placement ?? "") : new AdInfo(adUnitId, format, Settings.NetworkName, placement ?? "");
        var callbacks = _callbacks[format];
        // Tested before readiness and before any state change, so a request refused here leaves a
        // loaded unit Ready for later.
        if (_screen != null)
        {
            _pending.Add(() => callbacks.RaiseDisplayFailed(info, AdErrorCode.FullscreenAdAlreadyShowing));
            return;
        }
        if (unit == null || unit.State != UnitState.Ready)
        {
            _pending.Add(() => callbacks.RaiseDisplayFailed(info, AdErrorCode.FullscreenAdNotReady));
            return;
        }
        // One showing per loaded advertisement: the unit must be loaded again afterwards.
        unit.State = UnitState.Idle;
        // The unit is already Idle here, so a configured display failure uses up the load just as
        // a real showing does.
        if (Settings.ShowFailures.TryGetValue(format, out var code))
        {
            _pending.Add(() => callbacks.RaiseDisplayFailed(info, code));
            return;
        }
        unit.State = UnitState.Showing;
        _screen = new Screen { Unit = unit, Info = info };
        _version++;
        // Runs in the next Sample, just before AdvanceScreen, so that frame's delta already counts
        // towards Elapsed if the window has focus.
        _pending.Add(() =>
        {
            if (_screen == null || !ReferenceEquals(_screen.Unit, unit)) return;
            _screen.Displayed = true;
            callbacks.RaiseDisplayed(info);
            callbacks.RaiseRevenuePaid(info);
        });
    }

    private void AdvanceScreen(float dt)
    {
        var screen = _screen;
        if (screen is not { Displayed: true }) return;
        // Watched time only: while the window is in the background nobody sees the advertisement, as a phone's
        // SDK stops its advertisement while the app is away; the player comes back to the countdown left.
        if (!_engine.Application.HasFocus) return;
        screen.Elapsed += dt;
        // With the default 10 seconds, a rewarded ad is done on the first frame whose Elapsed is
        // 10 or more. Elapsed keeps growing afterwards, so the Rewarded flag is what limits the
        // reward to one per showing.
        var done = screen.Elapsed >= Countdown(screen.Unit.Format);
        if (done && screen.Unit.Format == AdFormat.Rewarded && !screen.Rewarded)
        {
            screen.Rewarded = true;
            _version++;
            _callbacks[AdFormat.Rewarded].RaiseRewardReceived(screen.Info, new AdReward("coins", 1));
        }
        // Comes after the reward, so RewardReceived is raised before Hidden when both fall in the
        // same frame.
        if (done && Settings.AutoClose) CloseScreen();
    }

    /// <summary>
    /// A rewarded ad can be closed as soon as it is displayed, even with its reward unearned; an
    /// interstitial must first reach its countdown, 5 seconds by default.
    /// </summary>
    private bool CloseOffered(Screen screen) => screen.Displayed &&
        (screen.Unit.Format == AdFormat.Rewarded || screen.Elapsed >= Settings.InterstitialCloseSeconds);

    /// <summary>Closes the full-screen advertisement as its close button does (when it is offered).</summary>
    public bool PressClose()
    {
        if (_screen == null || !CloseOffered(_screen)) return false;
        CloseScreen();
        return true;
    }

    private void CloseScreen()
    {
        // Needs an open screen. The field is cleared and the unit set Idle before RaiseHidden, so
        // a Hidden handler can load this unit again at once: Load ignores a unit that is still
        // Showing.
        var screen = _screen!;
        _screen = null;
        _version++;
        screen.Unit.State = UnitState.Idle;
        _callbacks[screen.Unit.Format].RaiseHidden(screen.Info);
    }

    private void HandleInput()
    {
        var input = _engine.Input;
        var w = _engine.Screen.Width;
        var h = _engine.Screen.Height;
        var mouse = input.MousePosition;
        // Mouse Y grows upwards while the overlay's rectangles grow downwards: in a frame 800
        // high, a mouse Y of 790 becomes 10, near the top.
        float x = mouse.X, y = h - mouse.Y;
        // The raw button, not the input state's edges: frames this overlay withheld read as released there.
        var held = input.GetMouseButton(0);
        var down = held && !_pointerWasDown;
        var up = !held && _pointerWasDown;
        _pointerWasDown = held;

        if (_screen != null)
        {
            if (down) _pressed = HitFullScreen(x, y, w, h);
            if (up)
            {
                var released = HitFullScreen(x, y, w, h);
                // Both ends of the click are tested against what was offered at that moment. A
                // press on the button's place at 4.9 seconds hits None, so releasing at 5.1 does
                // not close a 5-second interstitial.
                if (released == _pressed && released == Target.Close) PressClose();
                else if (released == _pressed && released == Target.Creative && _screen.Displayed) _callbacks[_screen.Unit.Format].RaiseClicked(_screen.Info);
                _pressed = Target.None;
            }
            if (input.GetKeyDown(Key.Escape)) PressClose();
            // Also reached in the frame that closes the ad, so the Escape or release that closed
            // it is kept from the game.
            input.Withhold(keys: true);
            return;
        }

        if (down) _pressed = HitView(x, y);
        // A press that began on a view is withheld from the game until its release, even if the
        // pointer slides off. A press that began elsewhere stays with the game when it moves over
        // a view.
        if (_pressed is Target.Banner or Target.MRec)
        {
            if (up)
            {
                var format = _pressed == Target.Banner ? AdFormat.Banner : AdFormat.MRec;
                if (HitView(x, y) == _pressed && VisibleUnit(format) is { } unit) _callbacks[format].RaiseClicked(Info(unit));
                _pressed = Target.None;
            }
            input.Withhold(keys: false);
        }
        else if (up)
        {
            // Clears a target left by a full-screen ad that closed while the button was held.
            _pressed = Target.None;
        }
    }

    private Target HitFullScreen(float x, float y, int w, int h)
    {
        // The close button is tested first, so it wins wherever it overlaps the creative.
        if (_screen != null && CloseOffered(_screen) && CloseButton(w, h).Contains(x, y)) return Target.Close;
        return FullCreative(w, h).Contains(x, y) ? Target.Creative : Target.None;
    }

    private Target HitView(float x, float y)
    {
        // The rectangle is tested before the banner because Views draws it on top, and the two
        // overlap when both sit at the bottom.
        if (VisibleUnit(AdFormat.MRec) is { } m && ViewBounds(m).Contains(x, y)) return Target.MRec;
        if (VisibleUnit(AdFormat.Banner) is { } b && ViewBounds(b).Contains(x, y)) return Target.Banner;
        return Target.None;
    }

    private Unit? VisibleUnit(AdFormat format)
    {
        foreach (var unit in _units.Values)
        {
            // Tests HasCreative rather than State, since a view goes back to Loading while it
            // waits for its refresh. If several units of a format are visible, the first one found
            // is both drawn and clickable.
            if (unit.Format == format && unit.Visible && unit.HasCreative) return unit;
        }
        return null;
    }

    private float Dp => ScreenDensity;

    /// <summary>The banner strip spans the frame's width, 50 units tall; the rectangle is 300 × 250; both bottom centre by default.</summary>
    private PixelRect ViewBounds(Unit unit)
    {
        float w = _engine.Screen.Width, h = _engine.Screen.Height, d = Dp;
        // In a 1080 × 1920 frame at 360 units d is 3, so the rectangle is 900 × 750 at (90, 1170)
        // and the banner 1080 × 150 at (0, 1770).
        var (vw, vh) = unit.Format == AdFormat.Banner ? (w, 50f * d) : (300f * d, 250f * d);
        var top = unit.Position == AdViewPosition.TopCenter ? 0f : h - vh;
        return new PixelRect(MathF.Round((w - vw) / 2f), MathF.Round(top), MathF.Round(vw), MathF.Round(vh));
    }

    private PixelRect CloseButton(int w, int h)
    {
        var d = Dp;
        var size = 40f * d;
        // Top right, 12 units from both edges: with w 1080 and d 3 it is 120 pixels square at
        // (924, 36).
        return new PixelRect(w - size - 12f * d, 12f * d, size, size);
    }

    private PixelRect FullCreative(int w, int h)
    {
        var d = Dp;
        return new PixelRect(24f * d, h * 0.22f, w - 48f * d, h * 0.5f);
    }

    /// <summary>What is on screen now, in drawing order; rebuilt only when it changes.</summary>
    public IReadOnlyList<TestAdView> Views
    {
        get
        {
            var w = _engine.Screen.Width;
            var h = _engine.Screen.Height;
            var visibleVersion = _version * 31 + VisibilityStamp();
            // Whole seconds left, so a running countdown rebuilds the views about once a second,
            // and Progress moves in those steps. The 1000 separates "Opening..." from the
            // countdown: 1005 before display and 5 just after would otherwise be the same key. -1
            // means no screen.
            var seconds = _screen != null ? (int)MathF.Ceiling(Math.Max(0f, Countdown(_screen.Unit.Format) - _screen.Elapsed)) + (_screen.Displayed ? 0 : 1000) : -1;
            var key = (w, h, visibleVersion, seconds);
            if (key == _viewsKey) return _views;
            _viewsKey = key;
            // The same list is refilled on each rebuild, so a caller that keeps it sees its
            // contents change.
            _views.Clear();
            if (VisibleUnit(AdFormat.Banner) is { } banner) _views.Add(BannerView(banner));
            if (VisibleUnit(AdFormat.MRec) is { } mrec) _views.Add(MRecView(mrec));
            if (_screen != null) _views.Add(FullScreenView(_screen, w, h));
            return _views;
        }
    }

    private int VisibilityStamp()
    {
        var stamp = 17;
        foreach (var unit in _units.Values)
        {
            // A refresh gives the unit a new Serial, which changes the stamp and so the text
            // drawn. For a single unit this step gives 119 plus the position when hidden, 123 plus
            // it when visible with serial 3.
            stamp = stamp * 7 + (unit.Visible && unit.HasCreative ? 1 + unit.Serial : 0) + (int)unit.Position;
            stamp = stamp * 7 + unit.Background.GetHashCode();
        }
        return stamp;
    }

    private TestAdView BannerView(Unit unit)
    {
        var bounds = ViewBounds(unit);
        var d = Dp;
        // The creative is at most 320 units wide and centred in the strip: 960 of 1080 pixels at
        // density 3, starting at X 60. A narrower strip caps it at its own width.
        var creativeWidth = Math.Min(bounds.Width, 320f * d);
        var creative = new PixelRect(MathF.Round(bounds.X + (bounds.Width - creativeWidth) / 2f), bounds.Y, MathF.Round(creativeWidth), bounds.Height);
        return new TestAdView(AdFormat.Banner, bounds, unit.Background, creative, TestBadge, "Test advertisement",
            $"Banner 320x50 - {Settings.NetworkName} #{unit.Serial}", "", -1f, null, "");
    }

    private TestAdView MRecView(Unit unit)
    {
        var bounds = ViewBounds(unit);
        var d = Dp;
        var creative = new PixelRect(bounds.X + 8f * d, bounds.Y + 8f * d, bounds.Width - 16f * d, bounds.Height - 16f * d);
        return new TestAdView(AdFormat.MRec, bounds, MRecBackground, creative, TestBadge, "Test advertisement",
            $"Medium rectangle 300x250 - {Settings.NetworkName} #{unit.Serial}", "", -1f, null, "");
    }

    private TestAdView FullScreenView(Screen screen, int w, int h)
    {
        var rewarded = screen.Unit.Format == AdFormat.Rewarded;
        var countdown = Countdown(screen.Unit.Format);
        var left = Math.Max(0f, countdown - screen.Elapsed);
        // Rounded up, so 1.8 seconds left reads "2" and "0" is not reached before the time is up.
        var secondsLeft = ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
        string status;
        if (!screen.Displayed) status = "Opening...";
        else if (rewarded) status = screen.Rewarded ? "Reward granted - you may close the ad" : $"Reward in {secondsLeft} s - closing now forfeits it";
        else status = left > 0f ? $"Close in {secondsLeft} s" : "You may close the ad";
        // 3.2 of 5 seconds gives 0.64; a zero countdown counts as complete, which avoids dividing
        // by zero.
        var progress = countdown > 0f ? Math.Clamp(screen.Elapsed / countdown, 0f, 1f) : 1f;
        var kind = rewarded ? "Rewarded video" : "Interstitial";
        return new TestAdView(screen.Unit.Format, new PixelRect(0, 0, w, h), FullScreenBackground, FullCreative(w, h),
            "TEST ADVERTISEMENT", kind, $"{Settings.NetworkName} - unit {screen.Unit.Id}", status, progress,
            CloseOffered(screen) ? CloseButton(w, h) : null, "X");
    }

    /// <summary>Pixel rectangle of the banner or rectangle of <paramref name="format"/> on screen; null when none is visible.</summary>
    public PixelRect? VisibleBounds(AdFormat format) => VisibleUnit(format) is { } unit ? ViewBounds(unit) : null;

    /// <summary>The colour of the test creative.</summary>
    public static Rgba CreativeColor => CreativeColour;
}
