/*
 * Finds test files on disk, starting from the directory the tests run in: the shipped content by
 * climbing to the repository root, fixtures directly below the start.
 */
namespace Ricochet.StageCheck.Tests;

internal static class Paths
{
    /// <summary>The repository's shipped content directory (found above the test's output directory).</summary>
    public static string ShippedContent
    {
        get
        {
            // The parent of a drive's root is null, which ends the climb and leads to the throw.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Ricochet.slnx"))) return Path.Combine(dir.FullName, "content");
            }
            throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
        }
    }

    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);
}
