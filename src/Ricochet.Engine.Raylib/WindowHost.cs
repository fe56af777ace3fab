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
        if (!HasDisplay())
        {
            Console.Error.WriteLine("No display available: neither DISPLAY nor WAYLAND_DISPLAY is set. Run under a desktop session, or with xvfb-run for off-screen use.");
            return 3;
        }

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(Math.Max(180, options.Width), Math.Max(320, options.Height), options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no usable OpenGL 3.3 display).");
            return 3;
        }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon(options.IconPath);
        Raylib_cs.Raylib.SetWindowMinSize(180, 320);
        if (options.TargetFps > 0) Raylib_cs.Raylib.SetTargetFPS(options.TargetFps);

        var audioOpen = false;
        if (!options.Mute)
        {
            Raylib_cs.Raylib.InitAudioDevice();
            audioOpen = Raylib_cs.Raylib.IsAudioDeviceReady();
            if (!audioOpen) log.Warning("[Audio] no audio device; playing silently.");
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
            fonts = new FontManager(engine.Log);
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
            setup(engine);

            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            long frames = 0;
            while (!Raylib_cs.Raylib.WindowShouldClose() && !engine.Application.IsQuitRequested)
            {
                if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib_cs.Raylib.ToggleBorderlessWindowed();
                frame = FitFrame(options.Aspect);
                ApplyFrame(engine, input, frame);
                renderer.Resize(frame);

                var now = clock.Elapsed.TotalSeconds;
                var dt = Math.Clamp(now - last, 0.0, 0.25);
                last = now;
                var allocBefore = GC.GetAllocatedBytesForCurrentThread();
                var tickStart = clock.Elapsed.TotalMicroseconds;
                engine.Tick(frames == 0 ? 1.0 / Math.Max(1, options.TargetFps) : dt);
                var tickUs = clock.Elapsed.TotalMicroseconds - tickStart;
                var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
                frames++;

                var shot = options.ScreenshotPath != null && options.Frames > 0 && frames >= options.Frames;
                if (shot) exitCode = renderer.Capture(options.ScreenshotPath!) ? 0 : 4;

                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(Color.Black);
                renderer.Present(frame);
                Raylib_cs.Raylib.EndDrawing();
                audio?.Update();
                options.FrameCallback?.Invoke(new FrameStats(frames, tickUs, renderer.LastDrawMicroseconds, renderer.LastDrawCalls, allocated, renderer.LastDrawAllocatedBytes));

                if (shot) break;
                if (options.ScreenshotPath == null && options.Frames > 0 && frames >= options.Frames) break;
            }
        }
        catch (Exception e)
        {
            log.Error($"[Window] the game stopped on an error: {e}");
            exitCode = 1;
        }
        finally
        {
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

    /// <summary>Whether an X11 or Wayland display is named in the environment.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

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
