using System.Globalization;
using System.Text.RegularExpressions;

namespace Ricochet.Desktop.Tests;

/// <summary>
/// The start-up marks of a first start in a window (--quit-at-title), which the cold-start measurements read: each
/// once, in order, and spaced by the reveal that follows the boot (the splash's overlay fading in, then the cover
/// going), so that the first mark is the end of the boot and not a moment inside the reveal.
/// </summary>
public sealed partial class StartupMarksProcessTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "ricochet-marks-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [GeneratedRegex(@"^startup (\S+) ([0-9.]+)ms$")]
    private static partial Regex MarkLine();

    [Fact]
    public void A_first_start_marks_the_boot_the_stage_in_view_and_its_title_in_turn_spaced_by_the_reveal()
    {
        var server = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? GameProcess.Screen : null;
        var (code, stdout, stderr) = GameProcess.RunAssembly("Ricochet.dll", new Dictionary<string, string?>(), server, "--data-dir", _dataDir, "--quit-at-title");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");

        var marks = GameProcess.Lines(stdout).Select(l => MarkLine().Match(l)).Where(m => m.Success)
            .Select(m => (Name: m.Groups[1].Value, Ms: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(["ready", "stage-visible", "title"], marks.Select(m => m.Name));
        var (ready, stage, title) = (marks[0].Ms, marks[1].Ms, marks[2].Ms);
        // The fade lasts 0.3 s and the uncovering 0.5 s of game time. A frame's step is at most 0.25 s and the first
        // step of each may be spent before its mark (it spans the whole frame in which it began), so on a loaded
        // machine each may look up to 0.25 s shorter, never longer. The fade still needs two frames, and the window
        // shows at most 60 frames a second.
        Assert.True(stage - ready >= 25, $"the stage came into view {stage - ready:0.0} ms after the boot was done");
        Assert.True(title - ready >= 300, $"the title came up {title - ready:0} ms after the boot was done");
    }
}
