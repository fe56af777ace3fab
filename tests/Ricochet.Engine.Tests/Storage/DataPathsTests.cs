/*
 * Checks how a data directory and a state directory are worked out from a command line choice, two
 * XDG variables and the home directory. Each row of Environments feeds one run of the theory,
 * which calls DataPaths.TryResolve and compares either both directories and the log path or the
 * error text. Nothing is shared between runs but the Home constant, which doubles as the one
 * directory that counts as existing.
 */
using Ricochet.Engine.Storage;

namespace Ricochet.Engine.Tests.Storage;

/// <summary>Where saved data and the log go for each environment, and which environments leave no place at all.</summary>
public sealed class DataPathsTests
{
    private const string Home = "/home/ann";

    // HOME, XDG_DATA_HOME, XDG_STATE_HOME, --data-dir → data directory, state directory (or the error).
    public static TheoryData<string?, string?, string?, string?, string, string> Environments => new()
    {
        { Home, null, null, null, "/home/ann/.local/share/ricochet", "/home/ann/.local/state/ricochet" },
        { Home, "/xdg/data", "/xdg/state", null, "/xdg/data/ricochet", "/xdg/state/ricochet" },
        { Home, "relative/data", "", null, "/home/ann/.local/share/ricochet", "/home/ann/.local/state/ricochet" },
        { "/missing", "/xdg/data", null, null, "/xdg/data/ricochet", "/xdg/data/ricochet/state" },
        { null, "/xdg/data", "/xdg/state", null, "/xdg/data/ricochet", "/xdg/state/ricochet" },
        { Home, "/xdg/data", "/xdg/state", "/games/r", "/games/r", "/games/r/state" },
        { "/missing", null, null, "/games/r", "/games/r", "/games/r/state" },
        { null, null, null, null, "error", "the home directory is not set and XDG_DATA_HOME is not set to an absolute path" },
        { "/missing", "data", null, null, "error", "the home directory '/missing' does not exist and XDG_DATA_HOME" },
        { "home", null, "/xdg/state", null, "error", "the home directory 'home' is not an absolute path" },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void Directories_follow_the_data_directory_XDG_and_home(string? home, string? dataHome, string? stateHome, string? dataDir, string data, string state)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dataHome, ["XDG_STATE_HOME"] = stateHome };
        // The variables and the directory check come in as delegates, so the row decides them:
        // "/missing" fails the check because only Home passes it. With XDG_DATA_HOME at
        // "/xdg/data" that home still resolves, and the state then goes in
        // "/xdg/data/ricochet/state".
        bool ok = DataPaths.TryResolve(dataDir, n => env.GetValueOrDefault(n), home, d => d == Home, out DataPaths paths, out string error);
        // In a row whose data column is "error", the state column holds a piece of the expected
        // message instead of a path.
        if (data == "error")
        {
            Assert.False(ok);
            Assert.Contains(state, error, StringComparison.Ordinal);
            Assert.EndsWith("pass --data-dir DIR", error, StringComparison.Ordinal);
            return;
        }
        Assert.True(ok, error);
        Assert.Equal((data, state), (paths.DataDirectory, paths.StateDirectory));
        Assert.Equal(Path.Combine(state, "ricochet.log"), paths.LogFile);
    }
}
