/*
 * Walks from the test binaries towards the drive root and returns the first "content" folder that
 * holds stage.json, throwing when none does.
 */
namespace Ricochet.Game.Tests.TestSupport;

/// <summary>The repository's shipped content directory, found upwards from the test binaries.</summary>
internal static class RepoContent
{
    public static string Directory
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                // Requiring the file skips an unrelated folder that merely has the same name.
                if (File.Exists(Path.Combine(candidate, "stage.json"))) return candidate;
            }
            throw new DirectoryNotFoundException("no content directory above " + AppContext.BaseDirectory);
        }
    }
}
