using System.Diagnostics;

namespace Ricochet.Desktop.Tests;

/// <summary>
/// Opens real windows (under a virtual X server when no display is set), renders a few frames and checks the PNG
/// written by the screenshot mode.
/// </summary>
public sealed class WindowScreenshotTests
{
    private static (int Code, string Err) RunWindowed(string dll, params string[] args)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        ProcessStartInfo psi;
        if (string.IsNullOrEmpty(display))
        {
            Assert.True(File.Exists("/usr/bin/xvfb-run"), "no display and no xvfb-run: install xvfb (the CI script does)");
            psi = new ProcessStartInfo("xvfb-run");
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi = new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(true);
            throw new TimeoutException("the window did not close");
        }
        _ = stdout.Result;
        return (p.ExitCode, stderr.Result);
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
    public void The_game_screenshot_mode_draws_a_stage_and_exits()
    {
        var png = TempPng();
        var dir = Path.Combine(Path.GetTempPath(), "ricochet-shot-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, err) = RunWindowed("Ricochet.dll", "--stage", "1", "--screenshot", png, "--frames", "90", "--data-dir", dir);
            Assert.True(code == 0, err);
            var image = PngImage.Read(png);
            Assert.Equal(9.0 / 16.0, image.Width / (double)image.Height, 2);
            Assert.True(image.CoarseColourCount() > 10, "colours: " + image.CoarseColourCount());
            Assert.True(image.ShareNotBackground() > 0.2, "share: " + image.ShareNotBackground());
        }
        finally
        {
            File.Delete(png);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
