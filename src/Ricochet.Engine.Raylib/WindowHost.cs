using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Ricochet.Engine.Audio;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.UI;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// Runs an engine in a resizable window: the game frame keeps its aspect (9:16 by default) and is letterboxed in
/// the window; it is rendered into a texture of its own pixel size. Each loop: frame time by a stopwatch,
/// <see cref="EngineContext.Tick"/> (which draws through the <see cref="RaylibRenderer"/>), present, audio upkeep.
/// F11 toggles fullscreen; closing the window ends the loop; Esc does not quit. Every raylib call stays on the
/// calling thread, which must be the process's main thread.
/// </summary>
public static class WindowHost
{
    /// <summary>Opens the window, builds the engine, calls <paramref name="setup"/>, and runs until closed. Returns the exit code.</summary>
    public static int Run(WindowHostOptions options, Action<EngineContext> setup)
    {
        var log = options.Engine?.Log ?? new ConsoleLog(options.Engine?.IsDevelopmentBuild ?? false);
        // First, before the font lookup starts a process: the native environment must not change while a thread reads it.
        NativeEnvironment.SkipComposeTable();
        // fontconfig answers, the first font atlas is made and raylib's symbols are read while the display is probed
        // and the window opens.
        var latinFont = FontManager.FindLatin(log);
        MouseButtonEvents.StartLookup();
        // raylib goes on after a failed window creation and crashes in native code: ask before it tries.
        var displayProblem = DisplayProbe.Problem(Environment.GetEnvironmentVariable, out var probeConnection);
        if (displayProblem != null)
        {
            log.Error(displayProblem);
            return 3;
        }

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var placed = options.PlacementPath != null;
        // A placed window opens hidden: the display's size is known only once raylib is up.
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (placed ? ConfigFlags.HiddenWindow : 0));
        Raylib_cs.Raylib.InitWindow(Math.Max(WindowPlacement.MinWidth, options.Width), Math.Max(WindowPlacement.MinHeight, options.Height), options.Title);
        probeConnection?.Dispose();
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            log.Error("The window could not be opened (no usable OpenGL 3.3 display).");
            return 3;
        }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon(options.IconPath);
        Raylib_cs.Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        var placement = placed ? Place(options, log) : null;
        if (options.TargetFps > 0) Raylib_cs.Raylib.SetTargetFPS(options.TargetFps);

        var audioOpen = false;
        if (!options.Mute)
        {
            // Without a sound device the audio libraries print dozens of lines of their own; one line of ours says it.
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.None);
            audioOpen = NativeStandardError.Silenced(() =>
            {
                Raylib_cs.Raylib.InitAudioDevice();
                return Raylib_cs.Raylib.IsAudioDeviceReady();
            });
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!audioOpen) log.Warning("[Audio] no sound device could be opened; sound is off.");
        }

        var engineOptions = options.Engine ?? new EngineOptions();
        engineOptions.Log ??= log;
        var exitCode = 0;
        EngineContext? engine = null;
        RaylibRenderer? renderer = null;
        FontManager? fonts = null;
        RaylibAudioBackend? audio = null;
        try
        {
            engine = new EngineContext(engineOptions);
            engine.Application.TargetFrameRate = options.TargetFps;
            var input = new RaylibInput();
            engine.Input.Source = input;
            unsafe { MouseButtonEvents.Install((nint)Raylib_cs.Raylib.GetWindowHandle(), engine.Log); }
            fonts = new FontManager(engine.Log, latinFont);
            engine.SetService<ITextMeasurer>(fonts);
            if (audioOpen)
            {
                audio = new RaylibAudioBackend();
                engine.SetService<IAudioBackend>(audio);
            }
            else
            {
                var e = engine;
                engine.SetService<IAudioBackend>(new SilentAudioBackend(() => e.Time.RealtimeSinceStartup));
            }
            ClipSynth.AddDefaults(AudioLibrary.Of(engine));

            var frame = FitFrame(options.Aspect);
            ApplyFrame(engine, input, frame);
            renderer = new RaylibRenderer(engine, fonts, frame);
            engine.AddSystem(renderer);
            engine.Application.HasWindow = true;
            // The window's state before the game starts, so that only later changes are news to it.
            engine.Application.SetFocus(Raylib_cs.Raylib.IsWindowFocused());
            engine.Application.SetFullscreen(Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
            setup(engine);
            engine.Scenes.CompleteRequestsBeforeFirstFrame();

            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            long frames = 0;
            while (!Raylib_cs.Raylib.WindowShouldClose() && !engine.Application.IsQuitRequested)
            {
                var wanted = engine.Application.TakeFullscreenRequest();
                if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11) || (wanted is { } want && want != engine.Application.IsFullscreen))
                {
                    Raylib_cs.Raylib.ToggleBorderlessWindowed();
                    if (placement != null) placement = placement with { Fullscreen = !placement.Fullscreen };
                }
                else if (placement is { Fullscreen: false })
                {
                    placement = placement with { Width = Raylib_cs.Raylib.GetScreenWidth(), Height = Raylib_cs.Raylib.GetScreenHeight() };
                }
                engine.Application.SetFocus(Raylib_cs.Raylib.IsWindowFocused());
                engine.Application.SetFullscreen(Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
                frame = FitFrame(options.Aspect);
                ApplyFrame(engine, input, frame);
                renderer.Resize(frame);

                var now = clock.Elapsed.TotalSeconds;
                // A capture steps by the target frame time, so that with a fixed seed every run shows the same frame.
                var dt = options.ScreenshotPath != null ? 1.0 / Math.Max(1, options.TargetFps) : Math.Clamp(now - last, 0.0, 0.25);
                last = now;
                // The frame is drawn into the window itself when it fills it; into its texture for letterboxing and captures.
                renderer.DrawIntoWindow = options.ScreenshotPath == null
                    && (int)frame.Width == Raylib_cs.Raylib.GetRenderWidth() && (int)frame.Height == Raylib_cs.Raylib.GetRenderHeight();
                Raylib_cs.Raylib.BeginDrawing();
                var allocBefore = GC.GetAllocatedBytesForCurrentThread();
                var tickStart = clock.Elapsed.TotalMicroseconds;
                engine.Tick(frames == 0 ? 1.0 / Math.Max(1, options.TargetFps) : dt);
                var tickUs = clock.Elapsed.TotalMicroseconds - tickStart;
                var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
                frames++;

                var shot = options.ScreenshotPath != null && options.Frames > 0 && frames >= options.Frames;
                if (shot) exitCode = renderer.Capture(options.ScreenshotPath!) ? 0 : 4;

                if (!renderer.DrewIntoWindow)
                {
                    OpenGl.ClearAll(Color.Black);
                    renderer.Present(frame);
                }
                var fullUs = 0.0;
                if (options.FinishGpuWork)
                {
                    Rlgl.DrawRenderBatchActive();
                    OpenGl.Finish();
                    fullUs = Stopwatch.GetElapsedTime(renderer.LastDrawStart).TotalMicroseconds;
                }
                Raylib_cs.Raylib.EndDrawing();
                audio?.Update();
                options.FrameCallback?.Invoke(new FrameStats(frames, tickUs, renderer.LastDrawMicroseconds, renderer.LastDrawCalls, allocated,
                    renderer.LastDrawAllocatedBytes, fullUs, renderer.LastTriangles));

                if (shot) break;
                if (options.ScreenshotPath == null && options.Frames > 0 && frames >= options.Frames) break;
            }
            if (engine.Application.ExitCode != 0) exitCode = engine.Application.ExitCode;
        }
        catch (Exception e)
        {
            log.Error($"[Window] the game stopped on an error: {e}");
            exitCode = 1;
        }
        finally
        {
            if (placement != null && options.PlacementPath != null) placement.Save(options.PlacementPath, log);
            // Window and audio resources go before the device and the window close.
            try { engine?.Dispose(); } catch (Exception e) { log.Error($"[Window] shutting down the engine threw: {e.Message}"); }
            renderer?.Dispose();
            fonts?.Dispose();
            audio?.Dispose();
            if (audioOpen) Raylib_cs.Raylib.CloseAudioDevice();
            Raylib_cs.Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>Sizes and centres the hidden window by the placement rule, shows it, and restores fullscreen.</summary>
    private static WindowPlacement Place(WindowHostOptions options, ILog log)
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var displayWidth = Raylib_cs.Raylib.GetMonitorWidth(monitor);
        var displayHeight = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        var placement = WindowPlacement.For(displayWidth, displayHeight, options.Aspect, WindowPlacement.Load(options.PlacementPath!, log));
        Raylib_cs.Raylib.SetWindowSize(placement.Width, placement.Height);
        if (displayWidth > 0 && displayHeight > 0)
        {
            var origin = Raylib_cs.Raylib.GetMonitorPosition(monitor);
            Raylib_cs.Raylib.SetWindowPosition((int)origin.X + (displayWidth - placement.Width) / 2, (int)origin.Y + (displayHeight - placement.Height) / 2);
        }
        Raylib_cs.Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement.Fullscreen) Raylib_cs.Raylib.ToggleBorderlessWindowed();
        return placement;
    }

    /// <summary>Whether a window with OpenGL 3.3 can be opened (see <see cref="DisplayProbe"/>).</summary>
    public static bool HasDisplay() => DisplayProbe.Problem() == null;

    /// <summary>The largest frame of the aspect that fits the window, centred: left, top, width, height in window pixels.</summary>
    public static Rectangle Letterbox(int windowWidth, int windowHeight, float aspect)
    {
        float w = windowWidth, h = windowHeight;
        if (w / h > aspect) w = MathF.Round(h * aspect);
        else h = MathF.Round(w / aspect);
        w = MathF.Max(1f, w);
        h = MathF.Max(1f, h);
        return new Rectangle(MathF.Floor((windowWidth - w) / 2f), MathF.Floor((windowHeight - h) / 2f), w, h);
    }

    private static Rectangle FitFrame(float aspect) =>
        Letterbox(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight(), aspect > 0f ? aspect : 9f / 16f);

    private static void ApplyFrame(EngineContext engine, RaylibInput input, Rectangle frame)
    {
        input.Frame = frame;
        input.PixelScale = ScreenScale();
        engine.Screen.Width = (int)frame.Width;
        engine.Screen.Height = (int)frame.Height;
    }

    // Mouse positions come in window coordinates; the frame is in render (framebuffer) pixels.
    private static Vector2 ScreenScale()
    {
        var sw = Math.Max(1, Raylib_cs.Raylib.GetScreenWidth());
        var sh = Math.Max(1, Raylib_cs.Raylib.GetScreenHeight());
        return new Vector2(Raylib_cs.Raylib.GetRenderWidth() / (float)sw, Raylib_cs.Raylib.GetRenderHeight() / (float)sh);
    }

    private static void SetIcon(string? path)
    {
        if (path == null || !File.Exists(path)) return;
        var image = Raylib_cs.Raylib.LoadImage(path);
        if (!Raylib_cs.Raylib.IsImageValid(image)) return;
        Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib_cs.Raylib.SetWindowIcon(image);
        Raylib_cs.Raylib.UnloadImage(image);
    }
}
