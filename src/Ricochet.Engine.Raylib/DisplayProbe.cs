using System.Runtime.InteropServices;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// Finds out, before raylib is asked for a window, whether one can be had: an X display that answers, GLX on it and
/// an OpenGL 3.3 core context. raylib carries on after a failed window creation and crashes in native code, so the
/// window host asks here first. Every step fails cleanly: X errors are caught by a handler of our own (the default
/// one ends the process) and a missing library is a missing display. The native calls pass plain values and
/// pointers only, so that the precompiled build runs them without compiling marshalling code first.
/// </summary>
public static unsafe partial class DisplayProbe
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    private const int GlxXRenderable = 0x8012;
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 0x1;
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 0x1;
    private const int GlxDoubleBuffer = 5;
    private const int GlxContextMajorVersion = 0x2091;
    private const int GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 0x1;

    /// <summary>X errors seen by <see cref="CountError"/> on this thread (Xlib calls the handler on the thread that made the call).</summary>
    [ThreadStatic]
    private static int _errors;

    [UnmanagedCallersOnly]
    private static int CountError(nint display, nint errorEvent)
    {
        _errors++;
        return 0;
    }

    /// <summary>
    /// Null when a window with OpenGL 3.3 can be opened; otherwise one line saying what is missing and what to do.
    /// Only X11 is supported (raylib's desktop build speaks X11; on Wayland it needs XWayland).
    /// </summary>
    public static string? Problem()
    {
        string? problem = Problem(Environment.GetEnvironmentVariable, out IDisposable? connection);
        connection?.Dispose();
        return problem;
    }

    /// <summary>
    /// <see cref="Problem()"/> with the environment given. When there is no problem, <paramref name="connection"/>
    /// keeps the probe's connection to the display open until it is disposed: an X server whose last client leaves
    /// resets itself, and a window opened during that reset fails, so the caller holds it until its window is open.
    /// </summary>
    public static string? Problem(Func<string, string?> environment, out IDisposable? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux()) return null;
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "No display: DISPLAY is not set. Run the game in a desktop session, or under xvfb-run for off-screen use."
                : "No X display: DISPLAY is not set, and the window needs X11 (on Wayland, through XWayland). Run the game in a session with XWayland, or under xvfb-run.";
        }
        try
        {
            return ProbeX(display, out connection);
        }
        catch (DllNotFoundException e)
        {
            return e.Message.Contains(X11, StringComparison.Ordinal)
                ? $"No display: the X11 library ({X11}) is not installed."
                : $"No OpenGL: the OpenGL library ({Gl}) is not installed.";
        }
        catch (EntryPointNotFoundException e)
        {
            return $"No OpenGL 3.3: the system's X11 or OpenGL library lacks {e.Message}.";
        }
    }

    private static string? ProbeX(string displayName, out IDisposable? connection)
    {
        connection = null;
        IntPtr display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero) return $"No display: the X display '{displayName}' does not answer (is an X server running there?).";
        var open = new Connection(display);

        _errors = 0;
        IntPtr previous = XSetErrorHandler((nint)(delegate* unmanaged<nint, nint, int>)&CountError);
        try
        {
            if (glXQueryExtension(display, out _, out _) == 0) return $"No OpenGL: the X display '{displayName}' has no GLX extension.";
            int screen = XDefaultScreen(display);
            string extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, screen)) ?? "";
            if (!extensions.Contains("GLX_ARB_create_context_profile", StringComparison.Ordinal))
                return $"No OpenGL 3.3: the X display '{displayName}' cannot create OpenGL core contexts.";

            int* frameAttributes = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
            int count;
            IntPtr configs = glXChooseFBConfig(display, screen, frameAttributes, &count);
            if (configs == IntPtr.Zero || count == 0) return $"No OpenGL 3.3: the X display '{displayName}' offers no double-buffered RGBA window format.";
            try
            {
                IntPtr create;
                fixed (byte* name = "glXCreateContextAttribsARB\0"u8) create = glXGetProcAddressARB(name);
                if (create == IntPtr.Zero) return $"No OpenGL 3.3: the X display '{displayName}' cannot create OpenGL core contexts.";
                var createContext = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)create;
                int* contextAttributes = stackalloc int[] { GlxContextMajorVersion, 3, GlxContextMinorVersion, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0 };
                IntPtr context = createContext(display, Marshal.ReadIntPtr(configs), IntPtr.Zero, 1, contextAttributes);
                _ = XSync(display, 0);
                if (context != IntPtr.Zero) glXDestroyContext(display, context);
                _ = XSync(display, 0);
                if (context == IntPtr.Zero || _errors > 0)
                    return $"No OpenGL 3.3: the X display '{displayName}' refused an OpenGL 3.3 core context (the graphics driver is too old, or OpenGL is limited to an older version).";
                connection = open;
                return null;
            }
            finally
            {
                _ = XFree(configs);
            }
        }
        finally
        {
            _ = XSetErrorHandler(previous);
            if (connection == null) open.Dispose();
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(X11)]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(Gl)]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport(Gl)]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport(Gl)]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, int* count);

    [LibraryImport(Gl)]
    private static partial IntPtr glXGetProcAddressARB(byte* name);

    [LibraryImport(Gl)]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);
}
