using System.Runtime.InteropServices;

namespace TumbleOrbs.Desktop;

/// <summary>
/// Asks the X server, before raylib opens the window, whether it can make an OpenGL 3.3 core context: with an older
/// driver raylib's window library gets a GLXBadFBConfig error while making its context and the process dies inside
/// InitWindow (a segmentation fault, nothing said). The probe makes one small context of its own on a connection of
/// its own (left open), with an X error handler that notes the error instead of ending the process, and throws it away.
/// Only on Linux with DISPLAY set (X11, or XWayland, which raylib uses); anywhere else, and when libX11 or libGL is not
/// there to ask, it answers "unknown" and raylib tries as before.
/// </summary>
internal static unsafe partial class OpenGlProbe
{
    internal enum Answer { Yes, No, Unknown }

    private static int errors;

    public static Answer CanMakeCore33()
    {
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

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        errors++;
        return 0;
    }
}
