/*
 * Drives the consent decision through whole application starts. A ConsentRun creates a headless
 * engine on a data directory, Launch points its launcher at a loopback server, and frames are
 * stepped until the launcher finishes or a dialog appears. The outcome is read from the Init calls
 * the tools recorded and from two stored values, Approved and Shown. Stored values outlive a run,
 * so a second ConsentRun on the same directory behaves as a later launch. Preferences, links and
 * tool behaviour have to be set before Launch, because the sequence starts there.
 */
using System.Text.Json;
using Olvane.OlvaneL;
using Olvane.PTT;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.UI;
using Ricochet.Game.Content.Boot;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Olvane;

/// <summary>The consent decision from a cold start: the endpoint's answer, the dialog, the stored choice and the tools.</summary>
public sealed class ConsentFlowTests
{
    /// <summary>
    /// A null message is written as an explicit JSON null, not left out, so the null case of the
    /// blank-message test sends the key without any text.
    /// </summary>
    private static string Answer(string? message) =>
        JsonSerializer.Serialize(new Dictionary<string, string?> { ["country_code"] = "FR", ["city_name"] = "Lyon", ["message"] = message });

    /// <summary>
    /// Single makes the press fail when no button, or more than one, carries the name, so a renamed
    /// button cannot pass unnoticed.
    /// </summary>
    private static void Press(DefaultDialog dialog, string buttonName) =>
        dialog.GetComponentsInChildren<Button>().Single(b => b.Name == buttonName).Click();

    [Theory]
    [InlineData("Agree", true)]
    [InlineData("Disagree", false)]
    public void A_message_is_asked_in_the_dialog_and_the_answer_is_kept_for_later_launches(string button, bool agreed)
    {
        using var dir = new TempDir();
        using var server = new LoopbackHttpServer { Body = Answer("Hello from %D_NAME%: read %T_LINK% and %P_LINK%.") };
        using (var run = ConsentRun.Create(dir.Path))
        {
            run.Launch(server.Origin);
            // Stops at whichever comes first, a finished launcher or an open dialog; the checks
            // below tell which of the two happened.
            run.RunToDecision();
            var dialog = run.Dialog;
            Assert.NotNull(dialog);
            Assert.False(run.Finished);
            // No tool may be started while the question is still open, since Init carries the
            // answer.
            Assert.Empty(run.Calls);
            Assert.Equal($"Hello from {ConsentRun.DeveloperName}: read {ConsentRun.TermsUrl} and {ConsentRun.PrivacyUrl}.", dialog._messageText!.Value);
            var links = dialog._developerText!.Value;
            Assert.Contains("<b>" + ConsentRun.DeveloperName + "</b>", links);
            Assert.Contains("<link=" + ConsentRun.TermsUrl + ">", links);
            Assert.Contains("<link=" + ConsentRun.PrivacyUrl + ">", links);

            Press(dialog, button);
            Assert.True(run.RunUntil(() => run.Finished));
            Assert.Equal(run.InitCalls(agreed), run.Calls);
            Assert.Equal(agreed, run.Approved);
            Assert.True(run.Shown);
            Assert.Single(server.Paths);
            // Only the prefix is compared because the nocache value changes with the clock.
            Assert.StartsWith("/apps/tracking/?nocache=", server.Paths[0]);
        }

        // The server is still up with the same body, so a path count that stays at one proves that
        // the second launch took the stored answer instead of asking. The Calls list belongs to
        // the run and starts empty again, which shows that the tools are still initialised with
        // the kept choice.
        using (var again = ConsentRun.Create(dir.Path))
        {
            again.Launch(server.Origin);
            Assert.True(again.RunUntil(() => again.Finished));
            Assert.Null(again.Dialog);
            Assert.Equal(again.InitCalls(agreed), again.Calls);
            Assert.Single(server.Paths);
        }
    }

    [Fact]
    public void The_data_server_answers_the_consent_request_from_its_folder()
    {
        using var server = new LoopbackDataServer();
        using (var dir = new TempDir())
        using (var run = ConsentRun.Create(dir.Path))
        {
            run.Launch(server.BaseUrl);
            run.RunToDecision();
            Assert.NotNull(run.Dialog);
            Assert.Contains(ConsentRun.DeveloperName + " and its partners", run.Dialog._messageText!.Value);
        }

        // Without its file the server has no consent answer to give, and the launcher has to
        // finish by itself. The fresh data directory keeps anything stored by the first start from
        // deciding the second.
        File.Delete(Path.Combine(server.Root, "tracking.json"));
        using (var dir = new TempDir())
        using (var run = ConsentRun.Create(dir.Path))
        {
            run.Launch(server.BaseUrl);
            Assert.True(run.RunUntil(() => run.Finished));
            Assert.Null(run.Dialog);
            Assert.False(run.Shown);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n\t ")]
    [InlineData(null)]
    public void A_blank_message_opts_in_without_a_dialog_and_asks_again_next_launch(string? message)
    {
        using var dir = new TempDir();
        using var server = new LoopbackHttpServer { Body = Answer(message) };
        // Both launches share one directory. The path count equals the launch number, 1 and then
        // 2, because an opt-in by default leaves Shown unset and so does not settle the question.
        for (var launch = 1; launch <= 2; launch++)
        {
            using var run = ConsentRun.Create(dir.Path);
            run.Launch(server.Origin);
            Assert.True(run.RunUntil(() => run.Finished));
            Assert.Null(run.Dialog);
            Assert.Equal(run.InitCalls(true), run.Calls);
            Assert.True(run.Approved);
            Assert.False(run.Shown);
            Assert.Equal(launch, server.Paths.Count);
        }
    }

    /// <summary>
    /// The first value selects the setup only for "refused" and "status"; for the others it just
    /// names the case, and the body is what makes the answer unusable: no JSON, an array instead of
    /// an object, or a number as the message.
    /// </summary>
    public static TheoryData<string, string> FailedRequests => new()
    {
        { "refused", "" },
        { "status", "500" },
        { "html", "<html>busy</html>" },
        { "array", "[1, 2]" },
        { "wrong type", "{\"message\": 12}" },
    };

    [Theory]
    [MemberData(nameof(FailedRequests))]
    public void A_failed_request_opts_in_by_default_and_leaves_the_question_open(string kind, string body)
    {
        using var dir = new TempDir();
        using var server = new LoopbackHttpServer { Body = body };
        if (kind == "status") server.Status = 500;
        var origin = kind == "refused" ? LoopbackHttpServer.ClosedOrigin() : server.Origin;

        using var run = ConsentRun.Create(dir.Path);
        // A stored refusal is planted first. Approved falls back to true when nothing is stored,
        // so only a planted 0 can show that the default was really written.
        run.Prefs.SetInt(PrivacyTrackingConsentPrefs.TrackingApprovedKey, 0);
        run.Launch(origin);
        Assert.True(run.RunUntil(() => run.Finished));
        Assert.Null(run.Dialog);
        Assert.Equal(run.InitCalls(true), run.Calls);
        Assert.True(run.Approved);
        Assert.False(run.Shown);
        Assert.True(run.Log.Contains(LogLevel.Warning, "[Olvane]"), "the failure is logged");
    }

    [Fact]
    public void A_silent_server_is_given_up_after_the_time_out()
    {
        using var dir = new TempDir();
        using var server = new LoopbackHttpServer { Hang = true };
        using var run = ConsentRun.Create(dir.Path);
        // The wait is measured in real time because the request runs against a real socket;
        // RunUntil paces the frames to match.
        var started = DateTime.UtcNow;
        run.Launch(server.Origin);
        Assert.True(run.RunUntil(() => run.Finished, seconds: 15));
        var waited = (DateTime.UtcNow - started).TotalSeconds;
        // The lower bound shows that the request was not dropped early, with 0.1 s of slack for
        // clock differences; the upper one leaves 5 s for a slow machine.
        Assert.InRange(waited, PrivacyTrackingConsent.TrackingRequestTimeOutSec - 0.1, PrivacyTrackingConsent.TrackingRequestTimeOutSec + 5);
        Assert.Single(server.Paths);
        Assert.Equal(run.InitCalls(true), run.Calls);
        Assert.False(run.Shown);
    }

    [Fact]
    public void Without_an_endpoint_no_request_is_made_and_the_default_applies_at_once()
    {
        using var dir = new TempDir();
        using var run = ConsentRun.Create(dir.Path);
        run.Launch("");
        // One frame only, not RunUntil, so that any wait added to the offline path makes the test
        // fail.
        run.Host.Step();
        Assert.True(run.Finished, "offline, the launcher finishes within its first frame");
        Assert.Equal(run.InitCalls(true), run.Calls);
        Assert.True(run.Approved);
        Assert.False(run.Shown);
    }

    /// <summary>
    /// Only the exact value 1 opts out; 0, an empty value and "yes" all approve. When the key is
    /// repeated the last one counts, so "optout=1&amp;optout=0" approves. A malformed neighbour
    /// such as "x=2=3" does not disturb the parsing.
    /// </summary>
    [Theory]
    [InlineData("optout=1", false)]
    [InlineData("a=1&optout=1&x=2=3", false)]
    [InlineData("optout=0", true)]
    [InlineData("optout=", true)]
    [InlineData("optout=yes", true)]
    [InlineData("optout=1&optout=0", true)]
    [InlineData("optout=0&optout=1", false)]
    public void A_launch_link_with_optout_settles_the_choice_before_any_request(string link, bool approved)
    {
        using var dir = new TempDir();
        using var server = new LoopbackHttpServer { Body = Answer("Please decide") };
        using var run = ConsentRun.Create(dir.Path, launchLink: link);
        // The opposite choice is stored first, so the check on Approved passes only if the link
        // really overwrote it.
        if (!approved) run.Prefs.SetInt(PrivacyTrackingConsentPrefs.TrackingApprovedKey, 1);
        else run.Prefs.SetInt(PrivacyTrackingConsentPrefs.TrackingApprovedKey, 0);
        run.Launch(server.Origin);
        Assert.True(run.RunUntil(() => run.Finished));
        Assert.Empty(server.Paths);
        Assert.Null(run.Dialog);
        Assert.Equal(approved, run.Approved);
        Assert.True(run.Shown);
        Assert.Equal(run.InitCalls(approved), run.Calls);
    }

    /// <summary>
    /// A bare "optout" without an equals sign counts as absent, unlike "optout=" above. The usual
    /// request is then made, and its blank message lets the launcher finish with Shown still unset.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("campaign=7&ref=mail")]
    [InlineData("optout")]
    public void A_launch_link_without_an_optout_value_changes_nothing(string link)
    {
        using var dir = new TempDir();
        using var server = new LoopbackHttpServer { Body = Answer("") };
        using var run = ConsentRun.Create(dir.Path, launchLink: link);
        run.Prefs.SetInt(PrivacyTrackingConsentPrefs.TrackingApprovedKey, 0);
        run.Launch(server.Origin);
        Assert.True(run.RunUntil(() => run.Finished));
        Assert.Single(server.Paths);
        Assert.False(run.Shown);
    }

    [Fact]
    public void The_launch_link_is_read_again_when_the_window_regains_the_focus()
    {
        using var dir = new TempDir();
        using var run = ConsentRun.Create(dir.Path);
        run.Launch("");
        run.Host.Step();
        Assert.True(run.Approved);
        Assert.False(run.Shown);

        // The link changes after the launch has already read it. Losing the focus must not read it
        // again, only regaining it, and the effect is there without stepping a frame.
        run.Engine.Application.LaunchUrlParameter = "optout=1";
        run.Engine.Application.SetFocus(false);
        Assert.True(run.Approved);
        run.Engine.Application.SetFocus(true);
        Assert.False(run.Approved);
        Assert.True(run.Shown);
        Assert.True(run.Log.Contains(LogLevel.Info, "#OlvaneL: Optout"));
        // Only the stored choice moves; running tools hear of it on the next launch or from the settings toggle.
        Assert.Equal(run.InitCalls(true), run.Calls);
    }

    /// <summary>
    /// French stands for any system language other than Japanese and gets the same default labels
    /// as English.
    /// </summary>
    [Theory]
    [InlineData("ja", DefaultDialog.JapaneseDisagree, DefaultDialog.JapaneseAgree)]
    [InlineData("en", ConsentDialogTemplate.DefaultDisagree, ConsentDialogTemplate.DefaultAgree)]
    [InlineData("fr", ConsentDialogTemplate.DefaultDisagree, ConsentDialogTemplate.DefaultAgree)]
    public void The_dialog_answers_are_labelled_in_Japanese_only_on_a_Japanese_system(string language, string disagree, string agree)
    {
        using var dir = new TempDir();
        using var server = new LoopbackHttpServer { Body = Answer("Hi") };
        using var run = ConsentRun.Create(dir.Path, language);
        run.Launch(server.Origin);
        run.RunToDecision();
        var dialog = run.Dialog!;
        Assert.Equal(disagree, dialog._disagreeText!.Value);
        Assert.Equal(agree, dialog._agreeText!.Value);
    }

    [Fact]
    public void Every_tool_is_started_before_any_is_awaited_and_the_launcher_waits_for_all()
    {
        using var dir = new TempDir();
        using var run = ConsentRun.Create(dir.Path);
        // The first and third tools stay pending and the second throws inside Init. It records its
        // call before throwing, so all three calls are expected even though one start fails.
        run.Tools[0].Pending = new TaskCompletionSource();
        run.Tools[1].Throws = true;
        run.Tools[2].Pending = new TaskCompletionSource();
        run.Launch("");
        run.Host.Run(30);
        Assert.Equal(run.InitCalls(true), run.Calls);
        Assert.False(run.Finished);

        // The third tool completes first, and the launcher must still wait for the first one.
        ConsentRun.OnMainThread(() => run.Tools[2].Pending!.SetResult());
        run.Host.Run(2);
        Assert.False(run.Finished);
        ConsentRun.OnMainThread(() => run.Tools[0].Pending!.SetResult());
        run.Host.Run(2);
        // Compares the count rather than Finished, which would also accept a launcher that
        // completed twice.
        Assert.Equal(1, run.Launcher!.Completions);
        Assert.True(run.Log.Contains(LogLevel.Error, "failed to start"));
    }
}
