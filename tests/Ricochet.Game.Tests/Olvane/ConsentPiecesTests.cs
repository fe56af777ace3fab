/*
 * Tests the parts around the consent flow one at a time, mostly without a full launch. A
 * ConsentRun still supplies the engine wherever a part needs a clock, scene objects, preferences
 * or the recording browser. Developer information is turned into addresses and link text, the
 * dialog's label is searched for points to tap, and the settings toggle acts through the static
 * PrivacyTrackingConsent.Controller. That controller exists only once a consent object has been
 * built, so tests that need it call Launch or construct one first.
 */
using System.Numerics;
using MorvaLib;
using Olvane.OlvaneL;
using Olvane.PTT;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.UI;
using Ricochet.Game.Content.Boot;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Olvane;

/// <summary>The developer information, the dialog's links, the settings toggle and the one consent controller.</summary>
public sealed class ConsentPiecesTests
{
    /// <summary>
    /// A bare host gets https and keeps its port, while a domain that already names a scheme keeps
    /// it, and its trailing slash is not doubled.
    /// </summary>
    [Theory]
    [InlineData("tracking.studio.test", "https://tracking.studio.test/apps/tracking/?nocache=45")]
    [InlineData("tracking.studio.test:8443", "https://tracking.studio.test:8443/apps/tracking/?nocache=45")]
    [InlineData("http://127.0.0.1:5080/", "http://127.0.0.1:5080/apps/tracking/?nocache=45")]
    public void The_tracking_address_carries_the_millisecond_of_the_local_time(string domain, string expected)
    {
        using var dir = new TempDir();
        // The simulated clock starts 45 ms past the second, and no frame is stepped before the
        // addresses are read, hence nocache=45 in both.
        using var run = ConsentRun.Create(dir.Path, clockStart: new DateTime(2026, 3, 1, 12, 0, 0, 45, DateTimeKind.Local));
        var info = new PrivacyTrackingDeveloperInfo("Studio", domain, "https://p.test", "https://t.test");
        Assert.Equal(expected, info.TrackingUrl);
        Assert.Equal(expected + "&debug_area=FR", info.DebugTrackingUrl);
    }

    [Fact]
    public void Every_specifier_is_replaced_wherever_it_appears()
    {
        var info = new PrivacyTrackingDeveloperInfo("Studio", "", "https://p.test/privacy", "https://t.test/terms");
        // The name is replaced at both places, and the unknown %X% is left as it stands.
        Assert.Equal("Studio/Studio https://p.test/privacy https://t.test/terms %X%",
            info.ApplyDeveloperInfoToDialogFormatText("%D_NAME%/%D_NAME% %P_LINK% %T_LINK% %X%"));
        Assert.Equal(
            "<line-height=110%><b>Studio</b><size=80%>\n<link=https://t.test/terms><#0000FF><u>Terms of Service</u></link>\n<link=https://p.test/privacy><#0000FF><u>Privacy Policy</u></link><#000>",
            info.GetDeveloperLinksText());
    }

    [Fact]
    public void A_tap_on_a_developer_link_opens_its_address_and_a_tap_beside_the_links_opens_nothing()
    {
        using var dir = new TempDir();
        using var run = ConsentRun.Create(dir.Path);
        var dialogObj = run.Engine.Instantiate(ConsentDialogTemplate.Register(run.Engine));
        var dialog = dialogObj.GetComponentInChildren<DefaultDialog>()!;
        var info = new PrivacyTrackingDeveloperInfo("Studio", "", ConsentRun.PrivacyUrl, ConsentRun.TermsUrl);
        dialog.SetText("Hello", info.GetDeveloperLinksText());
        // The frame lets the new text take effect before the label is searched for links.
        run.Host.Step();

        var label = dialog._developerText!;
        var terms = PointOn(label, ConsentRun.TermsUrl);
        var privacy = PointOn(label, ConsentRun.PrivacyUrl);
        var none = PointOn(label, null);
        Assert.NotNull(terms);
        Assert.NotNull(privacy);
        Assert.NotNull(none);

        // The taps are scheduled from the next frame on, four frames apart, at offsets 0, 4 and 8;
        // the 12 frames run below reach past the last. The tap beside the links comes in the
        // middle, so an address opened by it would show up between the other two.
        var frame = run.Engine.Time.FrameCount + 1;
        run.Host.Script.Tap(frame, terms!.Value).Tap(frame + 4, none!.Value).Tap(frame + 8, privacy!.Value);
        run.Host.Run(12);
        Assert.Equal(new[] { ConsentRun.TermsUrl, ConsentRun.PrivacyUrl }, run.Browser.Opened);
    }

    /// <summary>
    /// Refused are a script, a local file and an address without a scheme.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("studio.test/privacy")]
    public void Only_web_addresses_are_opened_from_a_link(string address)
    {
        using var dir = new TempDir();
        using var run = ConsentRun.Create(dir.Path);
        var dialogObj = run.Engine.Instantiate(ConsentDialogTemplate.Register(run.Engine));
        var dialog = dialogObj.GetComponentInChildren<DefaultDialog>()!;
        dialog.SetText("", "<link=" + address + ">Read the policy here, please</link>");
        run.Host.Step();
        var label = dialog._developerText!;
        var point = PointOn(label, address);
        Assert.NotNull(point);
        // OpenLinkAt returns the address it found even when it refuses to open it, so the refusal
        // has to be read from the empty browser list and the warning.
        Assert.Equal(address, label.SceneObject.GetComponent<DialogLink>()!.OpenLinkAt(point!.Value));
        Assert.Empty(run.Browser.Opened);
        Assert.True(run.Log.Contains(LogLevel.Warning, "was not opened"));
    }

    /// <summary>A point of the label (game-frame pixels) on the link <paramref name="id"/>, or on no link for null.</summary>
    private static Vector2? PointOn(Text label, string? id)
    {
        // Scans the label row by row on a 3-pixel grid that starts 2 pixels inside its edge. Null
        // means no match, and a link thinner than the grid could be missed. For a null id the
        // search matches the first point where FindLinkAt finds no link.
        var rect = label.RectTransform.WorldRect;
        for (var y = rect.Y + 2f; y < rect.YMax; y += 3f)
        for (var x = rect.X + 2f; x < rect.XMax; x += 3f)
        {
            if (label.FindLinkAt(new Vector2(x, y)) == id) return new Vector2(x, y);
        }
        return null;
    }

    private static (ApproveTrackingButton Toggle, SceneObject On, SceneObject Off, SceneObject Root) BuildToggle()
    {
        var root = new SceneObject("ToggleRoot");
        var on = new SceneObject("On");
        var off = new SceneObject("Off");
        on.Transform.SetParent(root.Transform, false);
        off.Transform.SetParent(root.Transform, false);
        var holder = new SceneObject("Holder");
        // The holder stays inactive until the fields are set, so that the component does not wake
        // with null objects. It is not a child of the root, so hiding the root leaves the
        // component active and able to show it again.
        holder.SetActive(false);
        var toggle = holder.AddComponent<ApproveTrackingButton>();
        toggle._btnOnObject = on;
        toggle._btnOffObject = off;
        toggle._toggleObject = root;
        holder.SetActive(true);
        return (toggle, on, off, root);
    }

    [Fact]
    public void The_settings_toggle_is_hidden_until_the_question_is_settled_and_then_flips_the_choice_and_every_tool()
    {
        using var dir = new TempDir();
        using var run = ConsentRun.Create(dir.Path);
        // The launch builds the controller through which the toggle reaches the tools; without it
        // a click would only log an error.
        run.Launch("");
        run.Host.Step();
        var (toggle, on, off, root) = BuildToggle();
        Assert.False(root.ActiveSelf, "a user never asked sees no toggle");

        PrivacyTrackingConsentPrefs.ActivateConsentDialogShown();
        // Setting the flag alone does not refresh the toggle; a change of focus does, and losing
        // the focus is enough.
        run.Engine.Application.SetFocus(false);
        Assert.True(root.ActiveSelf, "the toggle appears on the next pause or resume");
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        // Drops the Init calls of the launch, so that the lists compared below hold only what a
        // click sent.
        run.Calls.Clear();

        toggle.OnClick();
        Assert.False(run.Approved);
        Assert.Equal(ConsentRun.ToolNames.Select(n => n + ".OptOut"), run.Calls);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);

        run.Calls.Clear();
        toggle.OnClick();
        Assert.True(run.Approved);
        Assert.Equal(ConsentRun.ToolNames.Select(n => n + ".OptIn"), run.Calls);
        Assert.True(on.ActiveSelf);
    }

    [Fact]
    public void The_settings_toggle_used_before_the_launcher_ran_changes_nothing()
    {
        using var dir = new TempDir();
        using var run = ConsentRun.Create(dir.Path);
        PrivacyTrackingConsentPrefs.ActivateConsentDialogShown();
        // No launch has happened, so there is no controller: the click logs an error, and Approved
        // keeps its default of true.
        var (toggle, _, _, _) = BuildToggle();
        toggle.OnClick();
        Assert.True(run.Approved);
        Assert.True(run.Log.Contains(LogLevel.Error, "PrivacyTrackingConsent is null"));
    }

    [Fact]
    public void Only_the_first_consent_object_of_a_run_is_used()
    {
        using var dir = new TempDir();
        using var run = ConsentRun.Create(dir.Path);
        var calls = new List<string>();
        var info = new PrivacyTrackingDeveloperInfo("Studio", "", "", "");
        // The first object constructed becomes the controller. The second can still be called, but
        // its OptIn reaches no tool, so the shared list holds only the first one's entry.
        var first = new PrivacyTrackingConsent(new IPrivacyTrackingTool[] { new RecordingTool("first", calls) }, info, null);
        var second = new PrivacyTrackingConsent(new IPrivacyTrackingTool[] { new RecordingTool("second", calls) }, info, null);
        Assert.Same(first, PrivacyTrackingConsent.Controller);
        second.OptIn();
        PrivacyTrackingConsent.Controller!.OptOut();
        Assert.Equal(new[] { "first.OptOut" }, calls);

        // Creating another run clears the static controller, even though the earlier run has not
        // been disposed yet; otherwise one run's controller would leak into the next.
        using var nextRun = ConsentRun.Create(dir.Path);
        Assert.Null(PrivacyTrackingConsent.Controller);
    }

    [Fact]
    public void The_privacy_policy_button_opens_the_developers_policy()
    {
        using var dir = new TempDir();
        using var run = ConsentRun.Create(dir.Path);
        var obj = new SceneObject("BtnPrivacyPolicy");
        // Activation is held back until the button and the developer information are both in
        // place, as the component may use them when it wakes.
        obj.SetActive(false);
        obj.AddComponent<RectTransform>();
        var button = obj.AddComponent<Button>();
        obj.AddComponent<BtnPrivacyPolicy>()._developerInfo = new PrivacyTrackingDeveloperInfo("Studio", "", ConsentRun.PrivacyUrl, ConsentRun.TermsUrl);
        obj.SetActive(true);
        button.Click();
        Assert.Equal(new[] { ConsentRun.PrivacyUrl }, run.Browser.Opened);
    }
}
