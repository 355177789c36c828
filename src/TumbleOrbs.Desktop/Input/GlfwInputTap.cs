using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TumbleOrbs.Desktop.Input;

/// <summary>
/// Hears every key, mouse button and cursor callback of the window as it arrives, in order, so a press and release
/// between two frames is not lost (raylib itself keeps only the state at each frame, and its event recorder compares
/// frame states too). The native library links GLFW in without exporting it, so the tap finds GLFW's callback setters
/// in the library's own symbol table and checks the load address against an exported function first; it installs
/// itself in front of raylib's callbacks and passes every event on to them unchanged. Where that is not possible
/// (a stripped library, another system) <see cref="TryInstall"/> returns null and the host samples once a frame.
/// </summary>
public sealed unsafe class GlfwInputTap
{
    private const int glfwRelease = 0;
    private const int glfwPress = 1;

    private static readonly string[] symbols =
    [
        "GetWindowHandle", "InitWindow", "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback",
        "glfwSetCursorPosCallback",
    ];

    // GLFW calls back into static functions; there is one window per process, so one tap, reached through here.
    private static GlfwInputTap? active;

    private readonly Queue<RawInputEvent> events = new();
    private delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> nextKey;
    private delegate* unmanaged[Cdecl]<nint, int, int, int, void> nextButton;
    private delegate* unmanaged[Cdecl]<nint, double, double, void> nextCursor;
    private float cursorX;
    private float cursorY;
    private bool moved;

    private GlfwInputTap(float x, float y)
    {
        cursorX = x;
        cursorY = y;
    }

    /// <summary>Events heard since the last <see cref="TryDequeue"/> emptied the queue.</summary>
    public int count => events.Count + (moved ? 1 : 0);

    /// <summary>
    /// Puts the tap in front of the open window's callbacks; null (and nothing changed) when the library's GLFW
    /// cannot be found safely. Call once, after the window has opened, on the window's thread.
    /// </summary>
    public static GlfwInputTap? TryInstall(Action<string>? log = null)
    {
        if (active != null)
        {
            return active;
        }
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            var path = LoadedLibraryPath("libraylib");
            if (path == null || !NativeLibrary.TryLoad(path, out var library))
            {
                log?.Invoke("input: raylib library not found among the loaded ones; sampling input once a frame");
                return null;
            }
            var table = ElfSymbols.Find(path, symbols);
            if (table.Count != symbols.Length
                || !NativeLibrary.TryGetExport(library, "GetWindowHandle", out var handleExport)
                || !NativeLibrary.TryGetExport(library, "InitWindow", out var initExport))
            {
                log?.Invoke("input: GLFW symbols not found in the raylib library; sampling input once a frame");
                return null;
            }
            var baseAddress = handleExport - (nint)table["GetWindowHandle"];
            if (initExport != baseAddress + (nint)table["InitWindow"])
            {
                log?.Invoke("input: the raylib library's symbols do not match its load address; sampling input once a frame");
                return null;
            }
            var getContext = (delegate* unmanaged[Cdecl]<nint>)(baseAddress + (nint)table["glfwGetCurrentContext"]);
            var window = getContext();
            if (window == 0)
            {
                return null;
            }
            var mouse = GetMousePosition();
            var tap = new GlfwInputTap(mouse.X, mouse.Y);
            active = tap;
            var setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(baseAddress + (nint)table["glfwSetKeyCallback"]);
            var setButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(baseAddress + (nint)table["glfwSetMouseButtonCallback"]);
            var setCursor = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(baseAddress + (nint)table["glfwSetCursorPosCallback"]);
            tap.nextKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKey(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            tap.nextButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setButton(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            tap.nextCursor = (delegate* unmanaged[Cdecl]<nint, double, double, void>)setCursor(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
            log?.Invoke("input: listening to every key and mouse event");
            return tap;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException)
        {
            log?.Invoke("input: " + ex.Message + "; sampling input once a frame");
            return null;
        }
    }

    /// <summary>The next event in the order it happened (cursor moves in a row come as the last of them).</summary>
    public bool TryDequeue(out RawInputEvent e)
    {
        if (events.TryDequeue(out e))
        {
            return true;
        }
        if (moved)
        {
            moved = false;
            e = new RawInputEvent(RawInputKind.CursorMove, 0, false, cursorX, cursorY);
            return true;
        }
        return false;
    }

    private void FlushMove()
    {
        if (moved)
        {
            moved = false;
            events.Enqueue(new RawInputEvent(RawInputKind.CursorMove, 0, false, cursorX, cursorY));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        var tap = active;
        if (tap == null)
        {
            return;
        }
        if (action is glfwPress or glfwRelease)
        {
            tap.FlushMove();
            tap.events.Enqueue(new RawInputEvent(RawInputKind.Key, key, action == glfwPress, tap.cursorX, tap.cursorY));
        }
        if (tap.nextKey != null)
        {
            tap.nextKey(window, key, scancode, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        var tap = active;
        if (tap == null)
        {
            return;
        }
        if (action is glfwPress or glfwRelease)
        {
            tap.FlushMove();
            tap.events.Enqueue(new RawInputEvent(RawInputKind.MouseButton, button, action == glfwPress, tap.cursorX, tap.cursorY));
        }
        if (tap.nextButton != null)
        {
            tap.nextButton(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        var tap = active;
        if (tap == null)
        {
            return;
        }
        tap.cursorX = (float)x;
        tap.cursorY = (float)y;
        tap.moved = true;
        if (tap.nextCursor != null)
        {
            tap.nextCursor(window, x, y);
        }
    }

    /// <summary>The file of a loaded native library whose name starts with <paramref name="prefix"/>, from the process's memory map.</summary>
    private static string? LoadedLibraryPath(string prefix)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0)
            {
                continue;
            }
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(prefix, StringComparison.Ordinal))
            {
                return path;
            }
        }
        return null;
    }
}
