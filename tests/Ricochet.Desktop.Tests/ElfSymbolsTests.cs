using Ricochet.Engine.Raylib;

namespace Ricochet.Desktop.Tests;

/// <summary>The symbol reader that finds the windowing library's button callback setter inside raylib.</summary>
public class ElfSymbolsTests
{
    private static string? LinuxRaylib()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        return File.Exists(path) ? path : null;
    }

    [Fact]
    public void The_shipped_linux_raylib_names_the_callback_setter_and_an_exported_function()
    {
        var path = LinuxRaylib();
        Assert.True(path != null, "the linux raylib is not beside the tests");
        var values = ElfSymbols.Read(File.ReadAllBytes(path!), "InitWindow", "glfwSetMouseButtonCallback", "NoSuchFunctionAnywhere");
        Assert.NotEqual(0ul, values[0]);
        Assert.NotEqual(0ul, values[1]);
        Assert.NotEqual(values[0], values[1]);
        Assert.Equal(0ul, values[2]);
    }

    [Fact]
    public void Files_that_are_not_such_libraries_or_are_cut_short_give_nothing_and_never_throw()
    {
        var real = File.ReadAllBytes(LinuxRaylib()!);
        var random = new byte[4096];
        new Random(3).NextBytes(random);
        var headerOnly = real[..64];
        var cut = real[..(real.Length / 2)];
        var garbled = (byte[])real.Clone();
        // Section header table offset pointing past the end.
        BitConverter.GetBytes((ulong)real.Length * 2).CopyTo(garbled, 0x28);
        foreach (var bytes in new[] { Array.Empty<byte>(), random, headerOnly, cut, garbled })
        {
            Assert.All(ElfSymbols.Read(bytes, "InitWindow", "glfwSetMouseButtonCallback"), v => Assert.Equal(0ul, v));
        }
    }
}
