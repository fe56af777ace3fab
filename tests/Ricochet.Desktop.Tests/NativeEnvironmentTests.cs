using System.Runtime.InteropServices;
using Ricochet.Engine.Raylib;

namespace Ricochet.Desktop.Tests;

/// <summary>The compose-table setting must land in the environment the X libraries read, not only in .NET's copy.</summary>
public sealed class NativeEnvironmentTests
{
    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint getenv(string name);

    [Fact]
    public void The_empty_compose_table_is_set_where_native_libraries_read_it()
    {
        Assert.True(NativeEnvironment.SkipComposeTable());

        Assert.Equal(NativeEnvironment.EmptyComposeFile, Marshal.PtrToStringUTF8(getenv(NativeEnvironment.ComposeFileVariable)));
    }
}
