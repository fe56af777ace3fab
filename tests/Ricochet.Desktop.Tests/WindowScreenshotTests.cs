namespace Ricochet.Desktop.Tests;

/// <summary>
/// Opens real windows (under a virtual X server when no display is set), renders a few frames and checks the PNG
/// written by the screenshot mode.
/// </summary>
public sealed class WindowScreenshotTests
{
    internal static (int Code, string Err) RunWindowed(string dll, params string[] args)
    {
        // A display of the test's own unless one is set: parallel runs never race for an X display number.
        var server = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? GameProcess.Screen : null;
        var (code, stdout, stderr) = GameProcess.RunAssembly(dll, new Dictionary<string, string?>(), server, args);
        return (code, $"exit {code}\n{stdout}\n{stderr}");
    }

    private static string TempPng() => Path.Combine(Path.GetTempPath(), "ricochet-shot-" + Guid.NewGuid().ToString("N") + ".png");

    [Fact]
    public void The_demonstration_scene_renders_a_varied_portrait_frame()
    {
        var png = TempPng();
        try
        {
            var (code, err) = RunWindowed("Ricochet.WindowSmoke.dll", "--screenshot", png, "--frames", "20");
            Assert.True(code == 0, err);
            var image = PngImage.Read(png);
            Assert.True(image.Height > image.Width, $"{image.Width}x{image.Height} is not portrait");
            // Lit primitives, a polyline, particles and widgets give many shades; a blank or one-colour frame does not.
            Assert.True(image.CoarseColourCount() > 40, "colours: " + image.CoarseColourCount());
            Assert.True(image.ShareNotBackground() > 0.2, "share: " + image.ShareNotBackground());
        }
        finally
        {
            File.Delete(png);
        }
    }

    [Fact]
    public void Every_mesh_of_a_grid_larger_than_a_draw_batch_shows_in_its_own_place_and_colour()
    {
        var png = TempPng();
        try
        {
            var (code, err) = RunWindowed("Ricochet.WindowSmoke.dll", "--mesh-grid", "--screenshot", png, "--frames", "3");
            Assert.True(code == 0, err);
            var image = PngImage.Read(png);
            var focal = image.Height / 2f / MathF.Tan(MeshGridScene.FieldOfView * MathF.PI / 360f);
            var wrong = new List<string>();
            for (var r = 0; r <= MeshGridScene.Rows; r++)
            {
                for (var c = 0; c < MeshGridScene.Columns; c++)
                {
                    // The centre of the box's near face, projected.
                    var p = MeshGridScene.PositionOf(c, r);
                    var depth = MeshGridScene.CameraDistance - MeshGridScene.Size / 2f;
                    var x = (int)MathF.Round(image.Width / 2f + p.X * focal / depth);
                    var y = (int)MathF.Round(image.Height / 2f - p.Y * focal / depth);
                    var at = (y * image.Width + x) * 4;
                    var seen = (image.Pixels[at], image.Pixels[at + 1], image.Pixels[at + 2]);
                    // The last row is half-transparent white over black.
                    var colour = r < MeshGridScene.Rows ? MeshGridScene.ColourOf(c, r) : new Ricochet.Engine.Mathematics.Rgba(0.5f, 0.5f, 0.5f);
                    var expected = ((int)MathF.Round(colour.R * 255f), (int)MathF.Round(colour.G * 255f), (int)MathF.Round(colour.B * 255f));
                    if (Math.Abs(seen.Item1 - expected.Item1) > 3 || Math.Abs(seen.Item2 - expected.Item2) > 3 || Math.Abs(seen.Item3 - expected.Item3) > 3)
                        wrong.Add($"box {c},{r} at ({x},{y}): {seen} instead of {expected}");
                }
            }
            Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        }
        finally
        {
            File.Delete(png);
        }
    }

    // Frames, and the least colours and share of pixels off the background colour the capture must show: the stage
    // after its entrance, and on the very first frame the launch splash (a capture taken before the first scene was
    // built used to be one flat colour).
    [Theory]
    [InlineData(90, 10, 0.2)]
    [InlineData(1, 5, 0.02)]
    public void The_game_screenshot_mode_draws_a_stage_and_exits(int frames, int colours, double share)
    {
        var png = TempPng();
        var dir = Path.Combine(Path.GetTempPath(), "ricochet-shot-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, err) = RunWindowed("Ricochet.dll", "--stage", "1", "--screenshot", png, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir);
            Assert.True(code == 0, err);
            var image = PngImage.Read(png);
            Assert.Equal(9.0 / 16.0, image.Width / (double)image.Height, 2);
            Assert.True(image.CoarseColourCount() > colours, "colours: " + image.CoarseColourCount());
            Assert.True(image.ShareNotBackground() > share, "share: " + image.ShareNotBackground());
        }
        finally
        {
            File.Delete(png);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
    // A capture steps the game by the frame time, not the wall clock: with one seed, two runs on a busy machine show the
    // same frame of the stage's entrance (which moves on every frame), pixel for pixel.
    [Fact]
    public void Two_captures_with_the_same_seed_are_the_same_picture()
    {
        var pngs = new[] { TempPng(), TempPng() };
        var dir = Path.Combine(Path.GetTempPath(), "ricochet-shot-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var png in pngs)
            {
                var (code, err) = RunWindowed("Ricochet.dll", "--seed", "7", "--stage", "6", "--screenshot", png, "--frames", "40", "--data-dir", dir);
                Assert.True(code == 0, err);
            }
            var first = PngImage.Read(pngs[0]);
            var second = PngImage.Read(pngs[1]);
            Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
            var differing = 0;
            for (var i = 0; i < first.Pixels.Length; i += 4)
            {
                if (first.Pixels[i] != second.Pixels[i] || first.Pixels[i + 1] != second.Pixels[i + 1] || first.Pixels[i + 2] != second.Pixels[i + 2]) differing++;
            }
            Assert.True(differing == 0, $"{differing} pixels differ");
        }
        finally
        {
            foreach (var png in pngs) File.Delete(png);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
