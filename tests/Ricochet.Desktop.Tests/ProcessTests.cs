/*
 * Checks the game's command line from outside, by starting Ricochet.dll in a child process and
 * looking at its exit code and output. Run does the launching for the tests here and for the
 * restart tests, which pass their own data directory. Tests that play frames to the end use a
 * fresh temporary directory and delete it in a finally block, so that saved progress can't leak
 * from one test to another.
 */
using System.Diagnostics;

namespace Ricochet.Desktop.Tests;

/// <summary>Runs the built executable as a user would.</summary>
public sealed class ProcessTests
{
    /// <summary>
    /// Launches the dll beside the test assembly through dotnet and returns once the process has
    /// ended. Arguments go through ArgumentList, so a path with spaces needs no quoting.
    /// </summary>
    internal static (int Code, string Out, string Err) Run(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Ricochet.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; a child that fills an unread pipe would
        // block on its write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the whole process tree is killed, so a hung game fails its test
        // instead of stalling the run.
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Help_prints_usage_and_succeeds()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--headless", stdout);
    }

    [Fact]
    public void Version_prints_the_game_version_and_succeeds()
    {
        var (code, stdout, _) = Run("--version");
        Assert.Equal(0, code);
        // The trailing \s* admits the line break after the version; anything else around it fails
        // the match.
        Assert.Matches(@"^Ricochet \d+\.\d+\.\d+\s*$", stdout);
    }

    [Fact]
    public void A_mistyped_option_exits_2_and_suggests_the_nearest_one()
    {
        var (code, _, stderr) = Run("--headles");
        Assert.Equal(2, code);
        Assert.Contains("did you mean --headless?", stderr);
    }

    [Fact]
    public void A_stage_past_the_end_of_the_stage_list_exits_2_naming_the_range()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ricochet-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The stage count is read from the content the game is run with, so adding or removing
            // stages doesn't break the test.
            var count = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "stage.json")))
                .RootElement.GetProperty("StageList").GetArrayLength();
            // Tries both sides of the limit: count + 1 must be refused, and count itself must
            // still run.
            var (code, stdout, stderr) = Run("--headless", "--frames", "5", "--data-dir", dir, "--stage", (count + 1).ToString());
            Assert.Equal(2, code);
            // The two streams are joined because the message may arrive on either.
            Assert.Contains($"the stage list has stages 1 to {count}", stdout + stderr);
            Assert.Equal(0, Run("--headless", "--frames", "5", "--data-dir", dir, "--stage", count.ToString()).Code);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_bad_argument_fails_with_a_message()
    {
        // Pins only a failing exit code and a message that names the option, not the exact code or
        // wording.
        var (code, _, stderr) = Run("--frames", "-3");
        Assert.NotEqual(0, code);
        Assert.Contains("--frames", stderr);
    }

    [Fact]
    public void A_data_server_that_is_not_https_or_loopback_is_refused_at_start()
    {
        // With --headless and one frame, the run would end quickly even if the address were
        // accepted, and the exit code would then show it.
        var (code, _, stderr) = Run("--data-server", "http://data.example.net/", "--headless", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("--data-server: 'http://data.example.net/' uses plain http to another machine", stderr);
    }

    [Fact]
    public void Headless_runs_the_asked_number_of_frames()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ricochet-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stdout, stderr) = Run("--headless", "--frames", "12", "--data-dir", dir);
            // Passing stderr as the message puts the game's own errors into the test report.
            Assert.True(code == 0, stderr);
            Assert.Contains("ran 12 frames", stdout);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(null, "at stage 5")]
    [InlineData("9", "at stage 9")]
    public void The_game_starts_on_the_first_stage_not_yet_cleared_unless_a_stage_is_asked_for(string? stage, string expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ricochet-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The directory must exist first, as WriteAllText creates only the file.
            Directory.CreateDirectory(dir);
            // Seeds a save in which stage 4 is the latest cleared, so the game should open on 5.
            // Asking for stage 9 must override that.
            File.WriteAllText(Path.Combine(dir, "prefs.json"),
                "{ \"version\": 1, \"values\": { \"latest_clear_stage_no\": { \"t\": \"i\", \"v\": 4 } } }");
            var args = new List<string> { "--headless", "--frames", "30", "--data-dir", dir };
            // A null stage leaves the option out altogether, which lets the save decide.
            if (stage != null) args.AddRange(new[] { "--stage", stage });
            var (code, stdout, stderr) = Run(args.ToArray());
            Assert.True(code == 0, stderr);
            Assert.Contains(expected, stdout);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
