using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ricochet.Desktop.Tests;

/// <summary>The self-contained build a player is handed: it runs with no .NET SDK or runtime on the machine.</summary>
public sealed class PublishTests
{
    [Fact]
    public void The_published_folder_runs_without_an_sdk_and_carries_its_content_icon_and_menu_entry()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64) return;
        var output = Path.Combine(Path.GetTempPath(), "ricochet-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Without the ahead-of-time compilation: it changes nothing checked here and would add most of a minute
            // to every test run after a change (the start-up bench runs the compiled folder).
            var (code, log) = Run("dotnet", null, "publish", Path.Combine(RepositoryRoot(), "src", "Ricochet.Desktop"),
                "-c", "Release", "-r", "linux-x64", "--self-contained", "-p:PublishReadyToRun=false", "-o", output, "-nologo");
            Assert.True(code == 0, log);
            foreach (var file in new[] { "Ricochet", "libraylib.so", "content/stage.json", "content/icon.png", "ricochet.desktop", "install-desktop-entry.sh" })
                Assert.True(File.Exists(Path.Combine(output, file)), $"{file} is missing from the published folder");

            // Nothing of the SDK's: no DOTNET_ROOT, nothing on the path, a home of its own.
            var home = Path.Combine(output, "home");
            var env = new Dictionary<string, string> { ["PATH"] = Path.Combine(output, "no-such-dir"), ["HOME"] = home };
            var (runCode, runLog) = Run(Path.Combine(output, "Ricochet"), env, "--headless", "--frames", "60", "--data-dir", Path.Combine(home, "data"));
            Assert.True(runCode == 0, runLog);
            Assert.Contains("ran 60 frames", runLog);
        }
        finally
        {
            if (Directory.Exists(output)) Directory.Delete(output, true);
        }
    }

    private static (int Code, string Output) Run(string file, Dictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null)
        {
            psi.Environment.Clear();
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(true);
            throw new TimeoutException(file + " did not exit");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ricochet.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
