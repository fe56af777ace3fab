using System.Diagnostics;

namespace Ricochet.Desktop.Tests;

/// <summary>Starts the built game as its own process, optionally under a virtual X server, with a changed environment.</summary>
internal static class GameProcess
{
    public const string Screen = "-screen 0 1280x1024x24";

    /// <summary>
    /// Runs the game with <paramref name="args"/>. <paramref name="environment"/> sets variables (a null value removes
    /// one). With <paramref name="xvfbServerArgs"/> the game runs under xvfb-run with those server arguments, and the
    /// environment is applied inside it (so DISPLAY can be overridden there).
    /// </summary>
    public static (int Code, string Out, string Err) Run(IReadOnlyDictionary<string, string?> environment, string? xvfbServerArgs, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Ricochet.dll");
        ProcessStartInfo psi;
        if (xvfbServerArgs != null)
        {
            Assert.True(File.Exists("/usr/bin/xvfb-run"), "no xvfb-run: install xvfb (the CI script does)");
            psi = new ProcessStartInfo("xvfb-run");
            foreach (var a in new[] { "-a", "-s", xvfbServerArgs, "env" }) psi.ArgumentList.Add(a);
            foreach (var (name, value) in environment)
            {
                if (value == null) { psi.ArgumentList.Add("-u"); psi.ArgumentList.Add(name); }
            }
            foreach (var (name, value) in environment)
            {
                if (value != null) psi.ArgumentList.Add($"{name}={value}");
            }
            psi.ArgumentList.Add("dotnet");
        }
        else
        {
            psi = new ProcessStartInfo("dotnet");
            foreach (var (name, value) in environment)
            {
                if (value == null) psi.Environment.Remove(name);
                else psi.Environment[name] = value;
            }
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Only a guard against a hung game; no result depends on it.
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>An X display name nobody serves on this machine.</summary>
    public static string DeadDisplay()
    {
        for (var n = 4321; ; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n;
        }
    }

    /// <summary>The lines a run wrote to standard error, blank ones left out.</summary>
    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
