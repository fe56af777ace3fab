using System.Runtime.InteropServices;

namespace Ricochet.Engine.Raylib;

/// <summary>The one OpenGL call raylib does not wrap: waiting until the GPU has carried out every queued command.</summary>
internal static partial class OpenGl
{
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    internal static partial void Finish();
}
