using System.Runtime.InteropServices;

namespace TumbleOrbs.Desktop;

/// <summary>
/// Asks the system, before raylib opens the window, whether it can make an OpenGL 3.3 core context: with an older
/// driver raylib's window library fails to make its context and the process dies inside InitWindow, nothing said (a
/// segmentation fault after GLXBadFBConfig on Linux, an access violation on Windows).
/// On Linux with DISPLAY set (X11, or XWayland, which raylib uses) it makes one small context of its own on an X
/// connection of its own (left open), with an X error handler that notes the error instead of ending the process.
/// On Windows it makes a hidden window, an old-style context on it, and through that asks
/// wglCreateContextAttribsARB for a 3.3 core context, as the window library will. Either way the context is thrown
/// away at once. Anywhere else, and when the libraries to ask are not there, it answers "unknown" and raylib tries as
/// before.
/// </summary>
internal static unsafe partial class OpenGlProbe
{
    internal enum Answer { Yes, No, Unknown }

    private static int errors;

    public static Answer CanMakeCore33()
    {
        if (OperatingSystem.IsWindows())
        {
            return CanMakeCore33OnWindows();
        }
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return Answer.Unknown;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return Answer.Unknown;
        }
        var xInitThreads = (delegate* unmanaged<int>)NativeLibrary.GetExport(x11, "XInitThreads");
        var xOpenDisplay = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var xSync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var xFree = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        var xSetErrorHandler = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var xDefaultScreen = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        if (!NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var chooseExport)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var procExport)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroyExport))
        {
            return Answer.Unknown;
        }
        var chooseFbConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)chooseExport;
        var getProcAddress = (delegate* unmanaged<byte*, IntPtr>)procExport;
        var destroyContext = (delegate* unmanaged<IntPtr, IntPtr, void>)destroyExport;

        // The window library calls XInitThreads when it starts, and Xlib wants that before any other call of the
        // process: made later, after this probe's connection, the window library's own connection failed now and then.
        _ = xInitThreads();
        var display = xOpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            return Answer.Unknown;
        }
        var previous = xSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
        try
        {
            IntPtr createAttribs;
            fixed (byte* fn = "glXCreateContextAttribsARB\0"u8)
            {
                createAttribs = getProcAddress(fn);
            }
            if (createAttribs == IntPtr.Zero)
            {
                // No way to ask for a 3.3 context at all: too old a GLX.
                return Answer.No;
            }
            const int glxRenderType = 0x8011, glxRgbaBit = 1, glxDrawableType = 0x8010, glxWindowBit = 1, glxDoublebuffer = 5;
            int* fbAttributes = stackalloc int[] { glxRenderType, glxRgbaBit, glxDrawableType, glxWindowBit, glxDoublebuffer, 1, 0 };
            var count = 0;
            var configs = chooseFbConfig(display, xDefaultScreen(display), fbAttributes, &count);
            if (configs == null || count == 0)
            {
                return Answer.No;
            }
            const int majorVersion = 0x2091, minorVersion = 0x2092, profileMask = 0x9126, coreProfile = 1;
            int* contextAttributes = stackalloc int[] { majorVersion, 3, minorVersion, 3, profileMask, coreProfile, 0 };
            errors = 0;
            var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createAttribs;
            var context = create(display, configs[0], IntPtr.Zero, 1, contextAttributes);
            _ = xSync(display, 0);
            _ = xFree(configs);
            if (context == IntPtr.Zero || errors > 0)
            {
                if (context != IntPtr.Zero)
                {
                    destroyContext(display, context);
                }
                return Answer.No;
            }
            destroyContext(display, context);
            _ = xSync(display, 0);
            return Answer.Yes;
        }
        finally
        {
            // The connection stays open for the life of the process: closed here, the window library's own
            // XOpenDisplay right after failed now and then (about one start in twenty under load, then a crash).
            _ = xSetErrorHandler(previous);
        }
    }

    /// <summary>
    /// The Windows question: a hidden 1 × 1 window of the system's STATIC class (no window class of our own to
    /// register), a pixel format like the window library's, an old-style context made current to reach
    /// wglCreateContextAttribsARB, and a 3.3 core context asked for through it. Made and destroyed on the calling
    /// thread, which owns the window.
    /// </summary>
    private static Answer CanMakeCore33OnWindows()
    {
        if (!NativeLibrary.TryLoad("user32.dll", out var user32) || !NativeLibrary.TryLoad("gdi32.dll", out var gdi32)
            || !NativeLibrary.TryLoad("opengl32.dll", out var opengl32))
        {
            return Answer.Unknown;
        }
        var createWindowEx = (delegate* unmanaged<uint, char*, char*, uint, int, int, int, int, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr>)NativeLibrary.GetExport(user32, "CreateWindowExW");
        var destroyWindow = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(user32, "DestroyWindow");
        var getDc = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(user32, "GetDC");
        var releaseDc = (delegate* unmanaged<IntPtr, IntPtr, int>)NativeLibrary.GetExport(user32, "ReleaseDC");
        var choosePixelFormat = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(gdi32, "ChoosePixelFormat");
        var setPixelFormat = (delegate* unmanaged<IntPtr, int, byte*, int>)NativeLibrary.GetExport(gdi32, "SetPixelFormat");
        var wglCreateContext = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(opengl32, "wglCreateContext");
        var wglDeleteContext = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(opengl32, "wglDeleteContext");
        var wglMakeCurrent = (delegate* unmanaged<IntPtr, IntPtr, int>)NativeLibrary.GetExport(opengl32, "wglMakeCurrent");
        var wglGetProcAddress = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(opengl32, "wglGetProcAddress");

        const uint wsPopup = 0x80000000, wsClipChildren = 0x02000000, wsClipSiblings = 0x04000000;
        IntPtr window;
        fixed (char* className = "STATIC")
        fixed (char* title = "TumbleOrbs OpenGL check")
        {
            window = createWindowEx(0, className, title, wsPopup | wsClipChildren | wsClipSiblings, 0, 0, 1, 1, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        }
        if (window == IntPtr.Zero)
        {
            return Answer.Unknown;
        }
        var dc = IntPtr.Zero;
        var legacy = IntPtr.Zero;
        try
        {
            dc = getDc(window);
            if (dc == IntPtr.Zero)
            {
                return Answer.Unknown;
            }
            // PIXELFORMATDESCRIPTOR (40 bytes): window, OpenGL, double-buffered, 32-bit RGBA, 24-bit depth, 8-bit stencil.
            var pfd = stackalloc byte[40];
            new Span<byte>(pfd, 40).Clear();
            *(ushort*)pfd = 40;
            *(ushort*)(pfd + 2) = 1;
            const uint pfdDoubleBuffer = 0x1, pfdDrawToWindow = 0x4, pfdSupportOpenGl = 0x20;
            *(uint*)(pfd + 4) = pfdDoubleBuffer | pfdDrawToWindow | pfdSupportOpenGl;
            pfd[9] = 32;
            pfd[16] = 8;
            pfd[23] = 24;
            pfd[24] = 8;
            var format = choosePixelFormat(dc, pfd);
            if (format == 0 || setPixelFormat(dc, format, pfd) == 0)
            {
                // No OpenGL pixel format at all on this device.
                return Answer.No;
            }
            legacy = wglCreateContext(dc);
            if (legacy == IntPtr.Zero || wglMakeCurrent(dc, legacy) == 0)
            {
                return Answer.No;
            }
            IntPtr createAttribs;
            fixed (byte* fn = "wglCreateContextAttribsARB\0"u8)
            {
                createAttribs = wglGetProcAddress(fn);
            }
            if (createAttribs == IntPtr.Zero)
            {
                // No way to ask for a 3.3 core context: the window library cannot either.
                return Answer.No;
            }
            const int majorVersion = 0x2091, minorVersion = 0x2092, profileMask = 0x9126, coreProfile = 1;
            int* attributes = stackalloc int[] { majorVersion, 3, minorVersion, 3, profileMask, coreProfile, 0 };
            var create = (delegate* unmanaged<IntPtr, IntPtr, int*, IntPtr>)createAttribs;
            var core = create(dc, IntPtr.Zero, attributes);
            if (core == IntPtr.Zero)
            {
                return Answer.No;
            }
            _ = wglDeleteContext(core);
            return Answer.Yes;
        }
        finally
        {
            if (legacy != IntPtr.Zero)
            {
                _ = wglMakeCurrent(IntPtr.Zero, IntPtr.Zero);
                _ = wglDeleteContext(legacy);
            }
            if (dc != IntPtr.Zero)
            {
                _ = releaseDc(window, dc);
            }
            _ = destroyWindow(window);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        errors++;
        return 0;
    }
}
