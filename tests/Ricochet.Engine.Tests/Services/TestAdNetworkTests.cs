/*
 * Drives the simulated ad network in a headless host whose frames advance only when a test steps
 * or runs it, so waits cost simulated time. Start registers a network and writes its callbacks for
 * every ad format into _events, which Events narrows to one format and Kinds strips of times. A
 * full-screen test loads, waits until the ad is ready, shows it and steps a frame before it looks
 * at the callbacks. Two tests about initialisation dispose the shared host and build their own,
 * because the constructor has already initialised the shared network.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Input;
using Ricochet.Engine.Services.Ads;

namespace Ricochet.Engine.Tests.Services;

public sealed class TestAdNetworkTests : IDisposable
{
    private const string Unit = "unit-1";
    private readonly HeadlessHost _host = new(new EngineOptions { RethrowComponentExceptions = true });
    private readonly List<string> _events = new();
    /// <summary>
    /// Start assigns this, first from the constructor and again in tests that need other settings,
    /// which is why the null is never seen by a test.
    /// </summary>
    private TestAdNetwork _ads = null!;

    public TestAdNetworkTests() => Start(new TestAdSettings());

    public void Dispose() => _host.Dispose();

    private EngineContext Engine => _host.Engine;

    /// <summary>
    /// The callbacks are attached before initialisation so that no event is missed. A second call
    /// registers another network on the same engine and does not clear _events; tests make that
    /// call first, before the constructor's network has been asked to load anything.
    /// </summary>
    private void Start(TestAdSettings settings, bool initialise = true)
    {
        _ads = new TestAdNetwork(Engine, settings);
        AdMediation.Register(Engine, _ads);
        foreach (var format in Enum.GetValues<AdFormat>())
        {
            var c = _ads.Callbacks(format);
            c.Loaded += (id, _) => Note(format, "Loaded");
            c.LoadFailed += (id, code) => Note(format, "LoadFailed " + code);
            c.Displayed += (id, _) => Note(format, "Displayed");
            c.DisplayFailed += (id, code, _) => Note(format, "DisplayFailed " + code);
            c.Clicked += (id, _) => Note(format, "Clicked");
            c.Hidden += (id, _) => Note(format, "Hidden");
            c.RewardReceived += (id, _, _) => Note(format, "Reward");
        }
        if (!initialise) return;
        _ads.InitializeSdk();
        // The limit turns an initialisation that never ends into a failed assertion instead of an
        // endless loop.
        Assert.True(_host.RunUntil(() => _ads.IsInitialized, 60));
    }

    private void Note(AdFormat format, string what) => _events.Add($"{format} {what} @{Math.Round(Engine.Time.UnscaledTime, 2)}");

    private string[] Events(AdFormat format) => _events.Where(e => e.StartsWith(format + " ", StringComparison.Ordinal)).Select(e => e[(format.ToString().Length + 1)..]).ToArray();

    private static string[] Kinds(IEnumerable<string> events) => events.Select(e => e[..e.IndexOf(" @", StringComparison.Ordinal)]).ToArray();

    private double Now => Math.Round(Engine.Time.UnscaledTime, 2);

    private void LoadInterstitial()
    {
        _ads.LoadInterstitial(Unit);
        Assert.True(_host.RunUntil(() => _ads.IsInterstitialReady(Unit), 600));
    }

    [Fact]
    public void Loads_without_initialisation_fail_with_its_code_loads_during_it_wait_for_it_and_it_is_announced_once_in_a_later_frame()
    {
        // The shared host is disposed again after the test by Dispose, so disposing it twice has
        // to be possible.
        _host.Dispose();
        using var host = new HeadlessHost();
        var ads = new TestAdNetwork(host.Engine);
        AdMediation.Register(host.Engine, ads);
        var seen = new List<string>();
        ads.Callbacks(AdFormat.Interstitial).LoadFailed += (_, code) => seen.Add(code.ToString());
        ads.Initialized += () => seen.Add("initialised");

        ads.Callbacks(AdFormat.Interstitial).Loaded += (_, _) => seen.Add("loaded");
        ads.Settings.InitializeSeconds = 2f;
        ads.LoadInterstitial(Unit);
        host.RunSeconds(1.1);
        ads.InitializeSdk();
        // The repeated call must neither restart the two seconds nor lead to a second
        // announcement.
        ads.InitializeSdk();
        ads.LoadInterstitial("second");
        // After 1.5 of the 2 seconds the second load is still waiting: it has neither failed nor
        // loaded, so only the load made before InitializeSdk has been answered.
        host.RunSeconds(1.5);
        Assert.False(ads.IsInitialized);
        Assert.Equal(new[] { "SdkNotInitialized" }, seen);
        // Now 2.5 seconds have passed since InitializeSdk. The list order shows that the waiting
        // load is answered only after the announcement.
        host.RunSeconds(1);

        Assert.Equal(new[] { "SdkNotInitialized", "initialised", "loaded" }, seen);
        Assert.True(ads.IsInitialized);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void A_load_takes_the_configured_time_and_is_never_answered_inside_the_call(float seconds)
    {
        Start(new TestAdSettings { LoadSeconds = seconds });
        var start = Now;

        _ads.LoadRewarded(Unit);
        // No frame has run since the request, so an entry here would mean the callback came from
        // inside the call and could re-enter the caller.
        Assert.Empty(Events(AdFormat.Rewarded));
        Assert.False(_ads.IsRewardedReady(Unit));
        Assert.True(_host.RunUntil(() => _ads.IsRewardedReady(Unit), 600));

        Assert.Equal(new[] { "Loaded" }, Kinds(Events(AdFormat.Rewarded)));
        // The extra 0.05 covers the frame in which the load ends and the rounding of Now to
        // hundredths: a 0.5 second load must take between 0.5 and 0.55.
        Assert.InRange(Now - start, seconds, seconds + 0.05);
    }

    /// <summary>
    /// The codes are written in mixed case on purpose: "nofill" and "networktimeout" must come back
    /// as NoFill and NetworkTimeout.
    /// </summary>
    [Theory]
    [InlineData("interstitial=nofill", AdFormat.Interstitial, "LoadFailed NoFill")]
    [InlineData("rewarded=NoNetwork", AdFormat.Rewarded, "LoadFailed NoNetwork")]
    [InlineData("banner=networktimeout", AdFormat.Banner, "LoadFailed NetworkTimeout")]
    [InlineData("mrec=AdLoadFailed", AdFormat.MRec, "LoadFailed AdLoadFailed")]
    public void A_format_told_to_fail_reports_its_code_and_stays_unready(string setting, AdFormat format, string expected)
    {
        // The half-second load puts the failure well inside the one second run below.
        Assert.True(TestAdSettings.TryParse(setting + ",load=0.5", out var settings, out var error), error);
        Start(settings);

        switch (format)
        {
            case AdFormat.Interstitial: _ads.LoadInterstitial(Unit); break;
            case AdFormat.Rewarded: _ads.LoadRewarded(Unit); break;
            // Banners and rectangles are also shown, so an empty Views proves that the failed load
            // kept them off the screen, not a missing show call.
            case AdFormat.Banner: _ads.CreateBanner(Unit, AdViewPosition.BottomCenter); _ads.ShowBanner(Unit); break;
            default: _ads.CreateMRec(Unit, AdViewPosition.BottomCenter); _ads.ShowMRec(Unit); break;
        }
        _host.RunSeconds(1);

        Assert.Equal(new[] { expected }, Kinds(Events(format)));
        Assert.False(_ads.IsInterstitialReady(Unit) || _ads.IsRewardedReady(Unit) || _ads.IsViewVisible(format, Unit));
        Assert.Empty(_ads.Views);
    }

    [Fact]
    public void By_default_initialisation_is_done_and_announced_once_within_the_call()
    {
        _host.Dispose();
        using var host = new HeadlessHost();
        var ads = new TestAdNetwork(host.Engine);
        AdMediation.Register(host.Engine, ads);
        // Stores the flag as seen inside the handler, so one true entry proves two things: the
        // event was raised once, and IsInitialized was already set when it was.
        var announced = new List<bool>();
        ads.Initialized += () => announced.Add(ads.IsInitialized);
        ads.InitializeSdk();
        Assert.Equal(new[] { true }, announced);
        ads.InitializeSdk();
        host.Run(3);
        Assert.Equal(new[] { true }, announced);
    }

    /// <summary>
    /// An empty text is accepted, while a name without a value, a negative time, an unknown format
    /// and an unknown code are refused. The numeric code 204 is refused too, although Enum.TryParse
    /// by itself accepts numbers.
    /// </summary>
    [Theory]
    [InlineData("init=0.7,load=1.5,countdown=3,reward=12,refresh=20,autoclose=on,show-rewarded=DisplayFailed,interstitial=fill", true)]
    [InlineData("", true)]
    [InlineData("load=-1", false)]
    [InlineData("load=abc", false)]
    [InlineData("init=-0.5", false)]
    [InlineData("video=nofill", false)]
    [InlineData("interstitial=204", false)]
    [InlineData("rewarded=Bogus", false)]
    [InlineData("countdown", false)]
    public void Settings_are_read_from_a_short_text_and_bad_ones_are_refused_with_the_syntax(string text, bool ok)
    {
        Assert.Equal(ok, TestAdSettings.TryParse(text, out var settings, out var error));
        if (!ok)
        {
            Assert.Contains(TestAdSettings.Syntax, error);
            return;
        }
        // The values below belong to the one long row; the empty text only has to be accepted.
        if (text.Length == 0) return;
        Assert.Equal((0.7f, 1.5f, 3f, 12f, 20f, true), (settings.InitializeSeconds, settings.LoadSeconds, settings.InterstitialCloseSeconds, settings.RewardedSeconds, settings.RefreshSeconds, settings.AutoClose));
        Assert.Equal(AdErrorCode.DisplayFailed, settings.ShowFailures[AdFormat.Rewarded]);
        // The long row says interstitial=fill, which means no failure and so must leave no entry.
        Assert.Empty(settings.LoadFailures);
    }

    [Fact]
    public void An_interstitial_offers_its_close_button_only_after_the_countdown_and_is_used_once()
    {
        LoadInterstitial();
        _ads.ShowInterstitial(Unit);
        // Showing only requests the ad; Displayed is reported by the next frame.
        Assert.DoesNotContain(_events, e => e.Contains("Displayed", StringComparison.Ordinal));
        var shown = Now;
        _host.Step();
        Assert.Equal(new[] { "Loaded", "Displayed" }, Kinds(Events(AdFormat.Interstitial)));
        Assert.False(_ads.IsInterstitialReady(Unit));

        // The two runs straddle the default countdown of 5 seconds: at 4.9 there is no button and
        // PressClose refuses, at about 5.1 both change.
        _host.RunSeconds(4.9);
        Assert.False(_ads.PressClose());
        Assert.Null(_ads.Views.Single().Close);
        _host.RunSeconds(0.2);
        Assert.NotNull(_ads.Views.Single().Close);
        Assert.True(_ads.PressClose());
        // One load pays for one show, so this second show without a new load ends in
        // FullscreenAdNotReady.
        _ads.ShowInterstitial(Unit);
        _host.Step();

        Assert.Equal(new[] { "Loaded", "Displayed", "Hidden", "DisplayFailed FullscreenAdNotReady" }, Kinds(Events(AdFormat.Interstitial)));
        Assert.Empty(_ads.Views);
        Assert.True(Now - shown >= 5);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial, 5.0)]
    [InlineData(AdFormat.Rewarded, 10.0)]
    public void A_countdown_stands_still_while_the_window_is_in_the_background(AdFormat format, double countdown)
    {
        var interstitial = format == AdFormat.Interstitial;
        if (interstitial) LoadInterstitial();
        else
        {
            _ads.LoadRewarded(Unit);
            Assert.True(_host.RunUntil(() => _ads.IsRewardedReady(Unit), 600));
        }
        if (interstitial) _ads.ShowInterstitial(Unit);
        else _ads.ShowRewarded(Unit);
        _host.Step();
        // The end of the countdown shows differently by format: an interstitial gains its close
        // button, while a rewarded ad has one from the start and reports its reward instead.
        bool Done() => interstitial ? _ads.Views.Single().Close != null : Events(format).Any(e => e.StartsWith("Reward", StringComparison.Ordinal));

        _host.RunSeconds(1.0);
        Engine.Application.SetFocus(false);
        // Three times the countdown passes in the background, enough to finish it if the clock
        // ran; the elapsed time must stay near the 1 second already watched.
        _host.RunSeconds(countdown * 3);
        Assert.False(Done());
        Assert.InRange(_ads.FullScreenElapsed, 0.99f, 1.05f);
        Engine.Application.SetFocus(true);
        // For the interstitial this adds 3.9 to the 1.0 watched, giving 4.9 of 5 seconds; the next
        // 0.2 carries it past the end. The rewarded ad goes from 9.9 to 10.1 in the same way.
        _host.RunSeconds(countdown - 1.1);
        Assert.False(Done());
        _host.RunSeconds(0.2);
        Assert.True(Done());
    }

    /// <summary>
    /// View rectangles measure y down from the top and the pointer measures it up from the bottom,
    /// so y is flipped. On a screen 1280 high, a button at y 20 with height 40 has its centre at 40
    /// and is tapped at 1240.
    /// </summary>
    private Vector2 CloseButtonPoint()
    {
        var close = _ads.Views.Single().Close!.Value;
        return new Vector2(close.X + close.Width / 2, Engine.Screen.Height - (close.Y + close.Height / 2));
    }

    /// <summary>
    /// The default length is 10 seconds, so 10.5 passes the end and 4.0 stops short of it. Closing
    /// early still gives Hidden, only without Reward before it.
    /// </summary>
    [Theory]
    [InlineData(10.5, true)]
    [InlineData(4.0, false)]
    public void A_rewarded_ad_grants_its_reward_only_when_watched_to_the_end_and_the_close_button_works_throughout(double watch, bool rewarded)
    {
        _ads.LoadRewarded(Unit);
        Assert.True(_host.RunUntil(() => _ads.IsRewardedReady(Unit), 600));
        _ads.ShowRewarded(Unit);
        _host.Step();
        Assert.NotNull(_ads.Views.Single().Close);
        Assert.Contains("TEST ADVERTISEMENT", _ads.Views.Single().Badge);

        _host.RunSeconds(watch);
        // Input is scripted by frame number, and the current frame has already run, so the tap
        // goes to the next one.
        var frame = Engine.Time.FrameCount + 1;
        _host.Script.Tap(frame, CloseButtonPoint());
        _host.Run(3);

        var expected = rewarded ? new[] { "Loaded", "Displayed", "Reward", "Hidden" } : new[] { "Loaded", "Displayed", "Hidden" };
        Assert.Equal(expected, Kinds(Events(AdFormat.Rewarded)));
        Assert.False(_ads.IsFullScreenShowing);
        Assert.False(_ads.IsRewardedReady(Unit));
    }

    [Fact]
    public void The_game_sees_no_pointer_keys_or_gamepad_while_a_full_screen_ad_is_up_and_the_ad_takes_taps_as_clicks()
    {
        LoadInterstitial();
        _ads.ShowInterstitial(Unit);
        _host.Step();
        var centre = new Vector2(Engine.Screen.Width / 2f, Engine.Screen.Height / 2f);
        var frame = Engine.Time.FrameCount + 1;
        // Pointer, key, button and stick all go down in the same frame, so a single step shows
        // whether any of them gets past the ad.
        _host.Script.PointerDown(frame, centre).KeyDown(frame, Key.Escape).ButtonDown(frame, GamepadButton.South).Stick(frame, Vector2.UnitX);
        _host.Step();
        Assert.False(Engine.Input.GetMouseButton(0));
        Assert.False(Engine.Input.GetKey(Key.Escape));
        Assert.False(Engine.Input.GetGamepadButton(GamepadButton.South));
        Assert.Equal(Vector2.Zero, Engine.Input.GamepadLeftStick);
        // Releasing the pointer over the ad completes the click. The Escape press fell inside the
        // countdown and has to be ignored.
        _host.Script.PointerUp(frame + 1, centre).KeyUp(frame + 1, Key.Escape);
        _host.Step();

        Assert.Equal(new[] { "Loaded", "Displayed", "Clicked" }, Kinds(Events(AdFormat.Interstitial)));
        Assert.True(_ads.IsFullScreenShowing, "Escape does not close before the countdown");

        _host.RunSeconds(5);
        frame = Engine.Time.FrameCount + 1;
        _host.Script.KeyPress(frame, Key.Escape);
        _host.Run(2);
        Assert.False(_ads.IsFullScreenShowing, "Escape closes once the close button is offered");
        // A new press after the ad has gone shows that input is blocked only while it is up.
        _host.Script.PointerDown(Engine.Time.FrameCount + 1, centre);
        _host.Step();
        Assert.True(Engine.Input.GetMouseButtonDown(0), "the pointer is the game's again");
    }

    [Fact]
    public void The_banner_strip_spans_the_bottom_and_its_layout_is_in_density_independent_units()
    {
        Engine.Screen.Width = 720;
        Engine.Screen.Height = 1280;
        _ads.CreateBanner(Unit, AdViewPosition.BottomCenter);
        _host.RunSeconds(1.1);
        // The banner has had time to load but was not shown, and loading alone puts nothing on the
        // screen.
        Assert.Empty(_ads.Views);
        _ads.ShowBanner(Unit);

        Assert.Equal(2f, _ads.ScreenDensity);
        // Density is 2, so the 50 unit strip is 100 pixels high and starts at 1280 - 100 = 1180
        // pixels, or 590 units. The width of 720 pixels is 360 units.
        Assert.Equal(new AdRect(0, 590, 360, 50), _ads.GetBannerLayout(Unit));
        var view = _ads.Views.Single();
        Assert.Equal(new PixelRect(0, 1180, 720, 100), view.Bounds);
        // The creative is 640 pixels wide and centred in the strip: (720 - 640) / 2 = 40.
        Assert.Equal(new PixelRect(40, 1180, 640, 100), view.Creative);
        Assert.Equal("TEST AD", view.Badge);
        _ads.HideBanner(Unit);
        Assert.Empty(_ads.Views);
    }

    [Fact]
    public void A_tap_on_the_banner_is_its_click_and_never_reaches_the_game_and_the_banner_refreshes_itself()
    {
        Start(new TestAdSettings { RefreshSeconds = 3f });
        _ads.CreateBanner(Unit, AdViewPosition.BottomCenter);
        _ads.ShowBanner(Unit);
        _host.RunSeconds(1.1);
        // Pointer y counts up from the bottom edge, so 10 lies inside the strip.
        var inside = new Vector2(Engine.Screen.Width / 2f, 10f);
        var frame = Engine.Time.FrameCount + 1;
        _host.Script.PointerDown(frame, inside);
        _host.Step();
        Assert.False(Engine.Input.GetMouseButtonDown(0));
        _host.Script.PointerUp(frame + 1, inside);
        _host.Step();
        Assert.False(Engine.Input.GetMouseButtonUp(0));
        _host.Script.Tap(frame + 2, new Vector2(Engine.Screen.Width / 2f, Engine.Screen.Height / 2f));
        _host.Step();
        Assert.True(Engine.Input.GetMouseButtonDown(0), "a tap above the banner is the game's");
        // The first load ended within the first 1.1 seconds, so this run completes one 3 second
        // refresh but not a second: two Loaded entries, with the click between them.
        _host.RunSeconds(3.1);

        Assert.Equal(new[] { "Loaded", "Clicked", "Loaded" }, Kinds(Events(AdFormat.Banner)));
    }

    [Fact]
    public void The_rectangle_sits_bottom_centre_and_both_views_are_labelled_as_test_advertisements()
    {
        _ads.CreateBanner("b", AdViewPosition.BottomCenter);
        _ads.CreateMRec("m", AdViewPosition.BottomCenter);
        _ads.ShowBanner("b");
        _ads.ShowMRec("m");
        _host.RunSeconds(1.1);

        var d = _ads.ScreenDensity;
        var rect = _ads.GetMRecLayout("m");
        Assert.Equal(300f, rect.Width, 3);
        Assert.Equal(250f, rect.Height, 3);
        // Layouts are in density-independent units, so the screen's pixel sizes are divided by the
        // density before centre and bottom edge are compared.
        Assert.Equal(Engine.Screen.Width / d / 2f, rect.X + rect.Width / 2f, 1);
        Assert.Equal(Engine.Screen.Height / d, rect.Y + rect.Height, 1);
        Assert.Equal(new[] { AdFormat.Banner, AdFormat.MRec }, _ads.Views.Select(v => v.Format));
        Assert.All(_ads.Views, v => Assert.Contains("TEST", v.Badge));
    }

    [Fact]
    public void With_auto_close_a_rewarded_ad_is_watched_to_the_end_and_closes_by_itself()
    {
        Start(new TestAdSettings { AutoClose = true, RewardedSeconds = 2f, LoadSeconds = 0.1f });
        _ads.LoadRewarded(Unit);
        _host.RunSeconds(0.2);
        _ads.ShowRewarded(Unit);
        // Slightly longer than the 2 second ad. Nothing presses the close button, so Hidden can
        // only come from the automatic close.
        _host.RunSeconds(2.2);

        Assert.Equal(new[] { "Loaded", "Displayed", "Reward", "Hidden" }, Kinds(Events(AdFormat.Rewarded)));
    }

    [Fact]
    public void A_format_told_to_fail_its_display_loads_but_reports_the_display_failure_and_is_spent()
    {
        Start(new TestAdSettings { ShowFailures = { [AdFormat.Interstitial] = AdErrorCode.DisplayFailed } });
        LoadInterstitial();
        _ads.ShowInterstitial(Unit);
        _host.Step();

        // The first word is the callback and the second its error code. The ad did load, and the
        // failed display uses it up, so showing again needs a new load.
        Assert.Equal(new[] { "Loaded", "DisplayFailed DisplayFailed" }, Kinds(Events(AdFormat.Interstitial)));
        Assert.False(_ads.IsFullScreenShowing);
        Assert.False(_ads.IsInterstitialReady(Unit));
    }
}
