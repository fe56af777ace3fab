using System.Text.Json;

namespace Ricochet.Desktop.Tests;

/// <summary>The launch link given on the command line reaches the stored consent choice of a real start.</summary>
public sealed class LaunchLinkProcessTests : IDisposable
{
    private const string ApprovedKey = "57a7125d7d5249b5aa7c1d724b02eaeb";
    private const string SettledKey = "679881c151864ffaa8fd30e091aeebdb";
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "ricochet-link-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private int? Stored(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dataDir, "prefs.json")));
        return doc.RootElement.GetProperty("values").TryGetProperty(key, out var v) ? v.GetProperty("v").GetInt32() : null;
    }

    [Fact]
    public void An_optout_link_turns_tracking_off_and_a_later_start_without_a_link_keeps_it_off()
    {
        var (code, _, err) = ProcessTests.Run("--headless", "--frames", "60", "--data-dir", _dataDir, "--launch-link", "campaign=7&optout=1");
        Assert.True(code == 0, err);
        Assert.Equal(0, Stored(ApprovedKey));
        Assert.Equal(1, Stored(SettledKey));

        var (again, _, err2) = ProcessTests.Run("--headless", "--frames", "60", "--data-dir", _dataDir);
        Assert.True(again == 0, err2);
        Assert.Equal(0, Stored(ApprovedKey));

        var (optIn, _, err3) = ProcessTests.Run("--headless", "--frames", "60", "--data-dir", _dataDir, "--launch-link", "optout=0");
        Assert.True(optIn == 0, err3);
        Assert.Equal(1, Stored(ApprovedKey));
    }
}
