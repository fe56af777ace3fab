using System.Runtime.InteropServices;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// Keeps what native libraries print straight to the process's standard error off the console for the length of
/// one call. The sound system's libraries (ALSA and its plug-ins) report every missing device that way, dozens of
/// lines on a machine without a sound card; the game says in one line of its own that sound is off.
/// </summary>
internal static partial class NativeStandardError
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    /// <summary>Runs <paramref name="action"/> with standard error pointed at /dev/null (Linux; elsewhere as is).</summary>
    public static T Silenced<T>(Func<T> action)
    {
        if (!OperatingSystem.IsLinux()) return action();
        int saved, sink;
        try
        {
            Console.Error.Flush();
            saved = dup(StandardError);
            sink = open("/dev/null", WriteOnly);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return action();
        }
        if (saved < 0 || sink < 0 || dup2(sink, StandardError) < 0)
        {
            if (saved >= 0) _ = close(saved);
            if (sink >= 0) _ = close(sink);
            return action();
        }
        try
        {
            return action();
        }
        finally
        {
            _ = dup2(saved, StandardError);
            _ = close(saved);
            _ = close(sink);
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
