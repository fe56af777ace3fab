using System.Runtime.InteropServices;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// Settings the native libraries read from the process environment, made in the environment they read: .NET keeps a
/// copy of its own, and a variable set through <see cref="Environment.SetEnvironmentVariable(string, string)"/> never
/// reaches them.
/// </summary>
internal static partial class NativeEnvironment
{
    public const string ComposeFileVariable = "XCOMPOSEFILE";
    public const string EmptyComposeFile = "/dev/null";

    /// <summary>
    /// Points the X input method at an empty compose table. The game takes no typed text, so the table (the key
    /// sequences that compose accented characters) is never used, yet opening the window would read and parse the
    /// locale's whole table, thousands of lines, first. Key presses are not affected. Linux only; answers whether it was set.
    /// </summary>
    public static bool SkipComposeTable()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return setenv(ComposeFileVariable, EmptyComposeFile, 1) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
