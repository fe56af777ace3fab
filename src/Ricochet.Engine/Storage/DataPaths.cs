namespace Ricochet.Engine.Storage;

/// <summary>
/// Where the game keeps its files: the data directory (preferences, caches) and the state directory (the log).
/// </summary>
/// <remarks>
/// <para>With a data directory given (the command line's <c>--data-dir</c>), everything lives under it: the state
/// directory is its <c>state</c> subdirectory, so a run with its own data directory never writes elsewhere.</para>
/// <para>Otherwise the XDG base-directory rules apply: data in <c>$XDG_DATA_HOME/ricochet</c>, state in
/// <c>$XDG_STATE_HOME/ricochet</c>, each variable counting only when it holds an absolute path, else under the home
/// directory (<c>~/.local/share/ricochet</c>, <c>~/.local/state/ricochet</c>), which counts only when it is an
/// absolute path to an existing directory. With no usable home the state directory falls back to the data
/// directory's <c>state</c> subdirectory; with no usable home and no usable <c>XDG_DATA_HOME</c> there is no data
/// directory, and <see cref="TryResolve(string?, out DataPaths, out string)"/> says why.</para>
/// </remarks>
public sealed record DataPaths(string DataDirectory, string StateDirectory)
{
    private const string AppDirectory = "ricochet";
    private const string StateSubdirectory = "state";

    /// <summary>Name of the log file in the state directory.</summary>
    public const string LogFileName = "ricochet.log";

    /// <summary>Full path of the log file.</summary>
    public string LogFile => Path.Combine(StateDirectory, LogFileName);

    /// <summary>
    /// Resolves the paths from this process's environment; the home directory is <c>$HOME</c>, or the account's
    /// home directory when that variable is unset or empty.
    /// </summary>
    public static bool TryResolve(string? dataDirectory, out DataPaths paths, out string error)
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return TryResolve(dataDirectory, Environment.GetEnvironmentVariable, home, Directory.Exists, out paths, out error);
    }

    /// <summary>Resolves the paths from the given environment, home directory and directory test.</summary>
    public static bool TryResolve(string? dataDirectory, Func<string, string?> environment, string? home, Func<string, bool> directoryExists, out DataPaths paths, out string error)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(directoryExists);
        paths = new DataPaths("", "");
        error = "";
        if (!string.IsNullOrWhiteSpace(dataDirectory))
        {
            string data = Path.GetFullPath(dataDirectory);
            paths = new DataPaths(data, Path.Combine(data, StateSubdirectory));
            return true;
        }

        string? homeProblem = HomeProblem(home, directoryExists);
        string? usableHome = homeProblem == null ? home : null;
        string? dataHome = Absolute(environment("XDG_DATA_HOME")) ?? (usableHome == null ? null : Path.Combine(usableHome, ".local", "share"));
        if (dataHome == null)
        {
            error = $"no place for saved data: {homeProblem} and XDG_DATA_HOME is not set to an absolute path; set HOME or XDG_DATA_HOME, or pass --data-dir DIR";
            return false;
        }
        string dataDir = Path.Combine(dataHome, AppDirectory);
        string? stateHome = Absolute(environment("XDG_STATE_HOME")) ?? (usableHome == null ? null : Path.Combine(usableHome, ".local", "state"));
        paths = new DataPaths(dataDir, stateHome == null ? Path.Combine(dataDir, StateSubdirectory) : Path.Combine(stateHome, AppDirectory));
        return true;
    }

    // The XDG rules say a relative value is invalid and must be ignored.
    private static string? Absolute(string? value) => !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value) ? value : null;

    private static string? HomeProblem(string? home, Func<string, bool> directoryExists)
    {
        if (string.IsNullOrEmpty(home)) return "the home directory is not set";
        if (!Path.IsPathFullyQualified(home)) return $"the home directory '{home}' is not an absolute path";
        if (!directoryExists(home)) return $"the home directory '{home}' does not exist";
        return null;
    }
}
