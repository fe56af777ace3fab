using Ricochet.Engine.Core;

namespace Ricochet.Engine.Raylib;

/// <summary>How <see cref="WindowHost.Run"/> opens its window and when it ends.</summary>
public sealed class WindowHostOptions
{
    public string Title { get; set; } = "Ricochet";
    /// <summary>
    /// When set, the window follows the desktop rule (<see cref="WindowPlacement"/>) and keeps its last size and
    /// fullscreen state in this file; otherwise it opens at <see cref="Width"/> × <see cref="Height"/>.
    /// </summary>
    public string? PlacementPath { get; set; }
    /// <summary>A PNG shown as the window's icon; none when unset or unreadable.</summary>
    public string? IconPath { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>The game frame's aspect ratio (width / height); the window letterboxes around it.</summary>
    public float Aspect { get; set; } = 9f / 16f;
    public int TargetFps { get; set; } = 60;
    /// <summary>
    /// When set, the host writes a PNG of the game frame after <see cref="Frames"/> frames and exits; the game then steps
    /// by the target frame time instead of the wall clock, so a fixed seed gives the same picture on every run.
    /// </summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Frames to run before the screenshot or exit; 0 runs until the window closes.</summary>
    public int Frames { get; set; }
    /// <summary>Opens no audio device (silent playback).</summary>
    public bool Mute { get; set; }
    public EngineOptions? Engine { get; set; }
    /// <summary>
    /// Waits for the GPU to finish each frame before presenting it, so that <see cref="FrameStats.FullMicroseconds"/>
    /// holds the frame's whole drawing cost (benchmarks; it costs the overlap of CPU and GPU work).
    /// </summary>
    public bool FinishGpuWork { get; set; }
    /// <summary>Called after every frame with its figures (benchmarks).</summary>
    public Action<FrameStats>? FrameCallback { get; set; }
}

/// <summary>
/// Figures of one frame of the window host: the whole engine tick, and within it the drawing phase (time, draw calls
/// and bytes allocated); presenting and waiting for the next frame are outside both. With
/// <see cref="WindowHostOptions.FinishGpuWork"/>, <see cref="FullMicroseconds"/> runs from the start of the drawing phase
/// until the GPU has finished the frame, letterboxing included (0 otherwise). <see cref="Triangles"/> counts the
/// triangles the 3D scene submitted (meshes, guide lines and particles).
/// </summary>
public readonly record struct FrameStats(long Frame, double TickMicroseconds, double DrawMicroseconds, int DrawCalls, long AllocatedBytes,
    long DrawAllocatedBytes, double FullMicroseconds = 0, int Triangles = 0);
