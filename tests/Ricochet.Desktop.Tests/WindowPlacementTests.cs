/*
 * Checks, without opening a window, how a placement is worked out from a display and a remembered
 * placement, and how it goes to a JSON file and back. The table feeds the calculation; the other
 * test takes one path through a missing, a saved and a damaged file in turn, and counts the
 * warnings logged on the way.
 */
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Raylib;

namespace Ricochet.Desktop.Tests;

/// <summary>The window's first size on a display, its remembered size and fullscreen state, and the file that keeps them.</summary>
public sealed class WindowPlacementTests
{
    private const float Portrait = 9f / 16f;

    /// <summary>
    /// A first size is 0.8 of the display height, and 9/16 of that wide: 1080 gives 864 and 486. On
    /// the 300-wide display the width would be 450, so it is held to 300 and the height follows,
    /// 300 / (9/16) = 533. A remembered 100 × 100 is refused as too small and gives the first size,
    /// but its fullscreen flag is kept.
    /// </summary>
    public static TheoryData<int, int, int, int, bool, int, int, bool> Cases => new()
    {
        // display, remembered (0 × 0: none), expected
        { 1280, 1024, 0, 0, false, 461, 819, false },
        { 1920, 1080, 0, 0, false, 486, 864, false },
        { 300, 1000, 0, 0, false, 300, 533, false },
        { 1280, 1024, 500, 900, false, 500, 900, false },
        { 1280, 1024, 500, 900, true, 500, 900, true },
        { 1280, 1024, 2000, 3000, false, 1280, 1024, false },
        { 1280, 1024, 100, 100, true, 461, 819, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_at_four_fifths_of_the_display_height_or_at_its_last_size(
        int displayW, int displayH, int lastW, int lastH, bool lastFullscreen, int w, int h, bool fullscreen)
    {
        var remembered = lastW == 0 ? null : new WindowPlacement(lastW, lastH, lastFullscreen);
        var placement = WindowPlacement.For(displayW, displayH, Portrait, remembered);
        Assert.Equal(new WindowPlacement(w, h, fullscreen), placement);
        Assert.True(placement.Width <= displayW && placement.Height <= displayH, "never larger than the display");
    }

    [Fact]
    public void The_size_survives_a_restart_and_a_damaged_file_means_a_first_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ricochet-window-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "window.json");
        var log = new MemoryLog();
        try
        {
            Assert.Null(WindowPlacement.Load(path, log));
            // The directory does not exist yet, so Save has to make it.
            new WindowPlacement(512, 910, true).Save(path, log);
            Assert.Equal(new WindowPlacement(512, 910, true), WindowPlacement.Load(path, log));
            Assert.False(File.Exists(path + ".tmp"));

            foreach (var damaged in new[] { "{\"width\": 512", "[]", "{\"width\": \"wide\", \"height\": 3}", "" })
            {
                File.WriteAllText(path, damaged);
                Assert.Null(WindowPlacement.Load(path, log));
            }
            // One warning for each of the four damaged texts; the missing file and the good one
            // must add none.
            Assert.Equal(4, log.Lines.Count(l => l.Level == LogLevel.Warning));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
