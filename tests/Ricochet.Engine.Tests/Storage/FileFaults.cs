using System.Diagnostics;

namespace Ricochet.Engine.Tests.Storage;

/// <summary>Puts things other than a good file where a data file is expected.</summary>
internal static class FileFaults
{
    /// <summary>Kinds of fault that cannot live in the repository as fixture files.</summary>
    public static readonly string[] Kinds = ["named pipe", "directory", "read error", "oversized", "dangling link"];

    /// <summary>Makes the fault of <paramref name="kind"/> at <paramref name="path"/>.</summary>
    public static void Make(string kind, string path, long limit)
    {
        switch (kind)
        {
            case "named pipe":
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo failed");
                break;
            case "directory":
                Directory.CreateDirectory(path);
                break;
            case "read error":
                // A regular file (to the kernel's stat) whose first read fails with an I/O error, even for root.
                File.CreateSymbolicLink(path, "/proc/self/mem");
                break;
            case "oversized":
                using (var s = new FileStream(path, FileMode.CreateNew)) s.SetLength(limit + 1);
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, path + ".gone");
                break;
            default:
                throw new ArgumentException(kind);
        }
    }
}
