using System.Diagnostics;

namespace Ricochet.Desktop.Tests;

/// <summary>Starts the built game as its own process, optionally under a virtual X server, with a changed environment.</summary>
internal static class GameProcess
{
    public const string Screen = VirtualDisplay.DefaultScreen;

    /// <summary>
    /// Runs the game with <paramref name="args"/>. <paramref name="environment"/> sets variables (a null value removes
    /// one). With <paramref name="xvfbServerArgs"/> a virtual X server with those arguments is started for the run and
    /// DISPLAY names it, unless the environment sets DISPLAY itself.
    /// </summary>
    public static (int Code, string Out, string Err) Run(IReadOnlyDictionary<string, string?> environment, string? xvfbServerArgs, params string[] args) =>
        RunAssembly("Ricochet.dll", environment, xvfbServerArgs, args);

    /// <summary><see cref="Run"/> for another program built beside the tests (<paramref name="dll"/>).</summary>
    public static (int Code, string Out, string Err) RunAssembly(string dll, IReadOnlyDictionary<string, string?> environment, string? xvfbServerArgs, params string[] args)
    {
        using var display = xvfbServerArgs == null ? null : new VirtualDisplay(xvfbServerArgs);
        var psi = new ProcessStartInfo("dotnet");
        if (display != null) psi.Environment["DISPLAY"] = display.Name;
        foreach (var (name, value) in environment)
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Only a guard against a hung game; no result depends on it.
        if (!p.WaitForExit(180_000))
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
