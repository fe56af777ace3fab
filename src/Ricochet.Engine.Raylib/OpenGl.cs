using System.Runtime.InteropServices;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// The OpenGL calls raylib does not wrap: waiting until the GPU has carried out every queued command, and a clear
/// that includes the stencil buffer (Linux's libGL).
/// </summary>
internal static partial class OpenGl
{
    private const uint ColourBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    internal static partial void Finish();

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void Clear(uint mask);

    /// <summary>
    /// Clears colour, depth and stencil. raylib's clear leaves the window's stencil bits, and clearing depth alone
    /// in a combined depth-stencil buffer makes a software rasteriser read and write back every pixel of it instead
    /// of filling it.
    /// </summary>
    internal static void ClearAll(Raylib_cs.Color colour)
    {
        if (_ownClear)
        {
            try
            {
                Raylib_cs.Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
                Clear(ColourBufferBit | DepthBufferBit | StencilBufferBit);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // A GL library under another name: raylib's own clear from now on.
                _ownClear = false;
            }
        }
        Raylib_cs.Raylib.ClearBackground(colour);
    }

    private static bool _ownClear = OperatingSystem.IsLinux();
}
