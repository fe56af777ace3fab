/*
 * Starts the real game as a separate process, lets it quit at the title, and reads the size and
 * fullscreen flag back from the window.json in its data directory. The one test makes two such
 * starts in the same directory: the first finds no file, the second a file the test has
 * overwritten, so their order matters.
 */
using System.Text.Json;

namespace Ricochet.Desktop.Tests;

/// <summary>The real window on a 1280 × 1024 virtual display: its first size, and a remembered size and fullscreen state.</summary>
public sealed class WindowPlacementProcessTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "ricochet-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private string PlacementFile => Path.Combine(_dataDir, "window.json");

    private (int W, int H, bool Fullscreen) Kept()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(PlacementFile));
        var r = doc.RootElement;
        return (r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(), r.GetProperty("fullscreen").GetBoolean());
    }

    [Fact]
    public void A_first_start_opens_at_four_fifths_of_the_display_height_and_a_later_one_at_the_kept_size()
    {
        var (code, err) = WindowScreenshotTests.RunWindowed("Ricochet.dll", "--data-dir", _dataDir, "--quit-at-title");
        Assert.True(code == 0, err);
        // On 1024 rows, 0.8 × 1024 = 819.2 gives 819, and 819.2 × 9/16 = 460.8 gives 461.
        Assert.Equal((461, 819, false), Kept());

        Directory.CreateDirectory(_dataDir);
        // Larger than the display both ways, so each side is cut on its own and 9:16 is not kept:
        // 2000 becomes 1280 and 3000 becomes 1024.
        File.WriteAllText(PlacementFile, "{\"width\": 2000, \"height\": 3000, \"fullscreen\": false}");
        (code, err) = WindowScreenshotTests.RunWindowed("Ricochet.dll", "--data-dir", _dataDir, "--quit-at-title");
        Assert.True(code == 0, err);
        Assert.Equal((1280, 1024, false), Kept());
    }
}
