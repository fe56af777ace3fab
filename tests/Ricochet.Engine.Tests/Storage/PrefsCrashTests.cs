using System.Diagnostics;
using System.Globalization;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Storage;
using Ricochet.PrefsChild;

namespace Ricochet.Engine.Tests.Storage;

/// <summary>
/// Kills a child process that saves in a tight loop and checks that what it last reported as saved
/// is on disk, whole, every time.
/// </summary>
public sealed class PrefsCrashTests : IDisposable
{
    private const int Kills = 5;
    private const string SavedPrefix = "saved ";

    // Only a guard against a hung child; no result depends on it.
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(30);

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task A_writer_killed_at_any_moment_leaves_its_last_save_intact()
    {
        string store = _dir.Combine(Prefs.FileName);
        var random = new Random(1234);
        for (int run = 1; run <= Kills; run++)
        {
            int lastReported = await RunAndKill(store, linesBeforeKill: random.Next(3, 60), spinBeforeKill: random.Next(0, 50_000));

            var log = new MemoryLog();
            using var prefs = new Prefs(store, log);
            Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
            int counter = prefs.GetInt(ChildBlob.CounterKey, -1);
            // The child may have finished one more save than it managed to report.
            Assert.InRange(counter, lastReported, lastReported + 1);
            Assert.Equal(ChildBlob.For(counter), prefs.GetString(ChildBlob.BlobKey));
        }
    }

    /// <summary>Starts the child on <paramref name="store"/>, kills it mid-loop, returns the last counter it reported.</summary>
    private static async Task<int> RunAndKill(string store, int linesBeforeKill, int spinBeforeKill)
    {
        using Process child = StartChild(store);
        Task<string> stderr = child.StandardError.ReadToEndAsync();
        int last = 0;
        try
        {
            for (int seen = 0; seen < linesBeforeKill; seen++)
            {
                string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(Hang);
                if (line is null) Assert.Fail($"child ended early: {await stderr}");
                last = ParseSaved(line);
            }
            Thread.SpinWait(spinBeforeKill);
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync().WaitAsync(Hang);
        }

        // Lines written before the kill stay readable in the pipe; only a line ended by a newline is complete.
        string rest = await child.StandardOutput.ReadToEndAsync().WaitAsync(Hang);
        foreach (string line in rest[..(rest.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries))
            last = ParseSaved(line);
        Assert.Equal("", await stderr);
        return last;
    }

    private static int ParseSaved(string line)
    {
        Assert.StartsWith(SavedPrefix, line, StringComparison.Ordinal);
        return int.Parse(line.AsSpan(SavedPrefix.Length), CultureInfo.InvariantCulture);
    }

    private static Process StartChild(string store)
    {
        string childDll = Path.Combine(AppContext.BaseDirectory, "Ricochet.PrefsChild.dll");
        Assert.True(File.Exists(childDll), $"{childDll} is missing: the test project copies it from its reference to Ricochet.PrefsChild");

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add(store);
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the child process");
    }

    /// <summary>The dotnet host running these tests (set by the dotnet command), or the one on PATH.</summary>
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return "dotnet";
    }
}
