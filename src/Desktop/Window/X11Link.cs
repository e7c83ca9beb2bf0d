using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Desktop.Window;

/// <summary>
/// The program's own connection to the X server of its window (Linux only), for what the window library leaves
/// out: it is opened before the window, so that a display that cannot be opened is one line instead of a crash; it
/// tells the window manager that the window takes the input focus; it maps the window itself, so that making the
/// window never waits for the window manager; and it watches for the window being destroyed by another program,
/// minimised or not. Its handlers of X errors, which serve every connection of the process, turn an error about
/// the window into <see cref="WindowGone"/>, and a broken connection (the X server gone, the program's connection
/// killed) into <see cref="ConnectionLost"/>, which Xlib does not let return.
/// </summary>
internal sealed unsafe partial class X11Link : IDisposable
{
    private const string Xlib = "libX11.so.6";
    private const string LibC = "libc";

    private const int DestroyNotify = 17;
    private const int MapNotify = 19;
    private const long StructureNotifyMask = 1L << 17;
    private const long InputHint = 1L << 0;
    private const ulong XaCardinal = 6;

    private const string Destroyed = "the window was destroyed by another program";
    private const string DisplayGone = "the display went away";

    private static X11Link? current;

    private nint display;
    private ulong window;

    private X11Link(nint display) => this.display = display;

    /// <summary>
    /// The window manager has shown the window at least once. Until then, X calls that wait for the server may wait
    /// as long as the window manager holds the server (twm does while the user places the window).
    /// </summary>
    public bool HasBeenShown { get; private set; }

    /// <summary>Why the window cannot be used any more, once another program destroyed it; else null.</summary>
    public string? WindowGone { get; private set; }

    /// <summary>
    /// Runs on the thread whose window call found the connection broken, before the process ends with
    /// <see cref="DesktopWindow.LostExitCode"/>: the program's last chance to stop cleanly without the display.
    /// </summary>
    public static Action<string>? ConnectionLost { get; set; }

    /// <summary>
    /// Opens the connection to the display that DISPLAY names and installs the error handlers. Null when the window
    /// does not run on X (not Linux); throws <see cref="InvalidOperationException"/> with one line when it cannot be opened.
    /// </summary>
    public static X11Link? Connect()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (DisplayCheck.BeforeConnecting(name, Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        nint opened;
        string said;
        try
        {
            // The X library writes the server's refusal to the standard error itself; it becomes part of the one line.
            (opened, said) = CaptureStandardError(() => XOpenDisplay(name!));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new InvalidOperationException($"no window could be opened: the X library ({Xlib}) cannot be loaded: {e.Message}", e);
        }

        if (opened == 0)
        {
            throw new InvalidOperationException(DisplayCheck.NotOpened(name!, said));
        }

        XSetErrorHandler(&OnError);
        XSetIOErrorHandler(&OnConnectionBroken);
        return current = new X11Link(opened);
    }

    /// <summary>
    /// Finds this process's window titled <paramref name="title"/> (made, not yet shown), says that it takes the
    /// input focus, watches it, and shows it. False when no such window is found: the caller shows it its own way.
    /// </summary>
    public bool AdoptAndShow(string title)
    {
        var found = FindOwnWindow(title);
        if (found == 0)
        {
            HasBeenShown = true;
            return false;
        }

        window = found;
        XSelectInput(display, window, StructureNotifyMask);
        AcceptInput(display, window);
        XMapWindow(display, window);
        XFlush(display);
        return true;
    }

    /// <summary>Reads this connection's events without waiting: the window shown, or destroyed (<see cref="WindowGone"/>).</summary>
    public void Poll()
    {
        if (display == 0)
        {
            return;
        }

        var buffer = stackalloc long[24];
        while (WindowGone is null && XPending(display) > 0)
        {
            XNextEvent(display, buffer);
            // XDestroyWindowEvent and XMapEvent: type, serial, send_event, display, event window, window.
            var type = *(int*)buffer;
            if ((ulong)buffer[5] != window)
            {
                continue;
            }

            if (type == DestroyNotify)
            {
                WindowGone = Destroyed;
            }
            else if (type == MapNotify)
            {
                HasBeenShown = true;
            }
        }
    }

    public void Dispose()
    {
        // Closing waits for the server, which may be held until the window is shown: the process's end closes it then.
        if (display == 0 || !HasBeenShown)
        {
            return;
        }

        XCloseDisplay(display);
        display = 0;
    }

    /// <summary>Sets the input flag of the window's WM_HINTS, keeping the hints the window library set.</summary>
    private static void AcceptInput(nint display, ulong window)
    {
        var hints = stackalloc long[7];
        var had = XGetWMHints(display, window);
        if (had != 0)
        {
            Buffer.MemoryCopy((void*)had, hints, 7 * sizeof(long), 7 * sizeof(long));
            XFree(had);
        }

        hints[0] |= InputHint;
        *(int*)&hints[1] = 1;
        XSetWMHints(display, window, hints);
    }

    private ulong FindOwnWindow(string title)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count) == 0 || children == 0)
        {
            return 0;
        }

        try
        {
            var pid = (ulong)Environment.ProcessId;
            for (var i = 0; i < count; i++)
            {
                var candidate = ((ulong*)children)[i];
                if (Cardinal(candidate, pidAtom) == pid && Name(candidate) == title)
                {
                    return candidate;
                }
            }
        }
        finally
        {
            XFree(children);
        }

        return 0;
    }

    private ulong? Cardinal(ulong of, ulong property)
    {
        if (XGetWindowProperty(display, of, property, 0, 1, 0, XaCardinal, out _, out var format, out var items, out _, out var data) != 0 || data == 0)
        {
            return null;
        }

        try
        {
            return format == 32 && items == 1 ? *(ulong*)data : null;
        }
        finally
        {
            XFree(data);
        }
    }

    private string? Name(ulong of)
    {
        if (XFetchName(display, of, out var name) == 0 || name == 0)
        {
            return null;
        }

        try
        {
            return Marshal.PtrToStringUTF8(name);
        }
        finally
        {
            XFree(name);
        }
    }

    /// <summary>An X protocol error: about the watched window it means the window is gone; any other is only logged.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint errorDisplay, nint error)
    {
        try
        {
            // XErrorEvent: type, display, resource id, serial, error code, request code, minor code.
            var resource = *(ulong*)(error + 16);
            var code = *(byte*)(error + 32);
            var request = *(byte*)(error + 33);
            if (current is { } link && link.window != 0 && resource == link.window)
            {
                link.WindowGone ??= Destroyed;
            }
            else if (current?.WindowGone is null)
            {
                Platform.Engine.EngineLog.Warning($"X protocol error {code} of request {request} on resource 0x{resource:x}: ignored");
            }
        }
        catch (Exception)
        {
            // Nothing may leave an X handler.
        }

        return 0;
    }

    /// <summary>
    /// A connection broke: Xlib ends the process when this returns, so the program stops from here. The window
    /// library's connection alone is closed when another program kills the window's client (xkill, xdotool
    /// windowkill); with this link's connection still open, the display is still there and the window is what went.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionBroken(nint brokenDisplay)
    {
        var why = DisplayGone;
        try
        {
            if (current is { } link)
            {
                if (link.display != 0 && brokenDisplay != link.display && !ConnectionClosed(XConnectionNumber(link.display)))
                {
                    why = Destroyed;
                }

                link.WindowGone ??= why;
            }

            if (ConnectionLost is { } stop)
            {
                ConnectionLost = null;
                stop(why);
            }
            else
            {
                Console.Error.WriteLine("[Program] " + why + ": stopping");
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("[Program] " + why + ", and the stop failed: " + e.Message);
        }

        Environment.Exit(DesktopWindow.LostExitCode);
        return 0;
    }

    /// <summary>Whether the server has closed the connection on this socket, looked at without Xlib (which must not be re-entered here).</summary>
    internal static bool ConnectionClosed(int socket)
    {
        const short PollIn = 0x1, PollErr = 0x8, PollHangUp = 0x10, PollReadHangUp = 0x2000;
        // struct pollfd: fd, events, revents. Unread events may stand before the end, so the hang-up is what tells.
        var probe = stackalloc long[1];
        *(int*)probe = socket;
        ((short*)probe)[2] = PollIn | PollReadHangUp;
        return poll(probe, 1, 0) > 0 && (((short*)probe)[3] & (PollErr | PollHangUp | PollReadHangUp)) != 0;
    }

    /// <summary>Runs <paramref name="call"/> with the standard error going into a pipe; answers its result and what was written.</summary>
    private static (T Result, string Written) CaptureStandardError<T>(Func<T> call)
    {
        var ends = stackalloc int[2];
        if (pipe(ends) != 0)
        {
            return (call(), string.Empty);
        }

        var saved = dup(2);
        T result;
        try
        {
            dup2(ends[1], 2);
            result = call();
        }
        finally
        {
            if (saved >= 0)
            {
                dup2(saved, 2);
                close(saved);
            }

            close(ends[1]);
        }

        // Every writing end is closed: the pipe reads to its end without waiting.
        var text = new System.Text.StringBuilder();
        var chunk = stackalloc byte[1024];
        for (nint read; (read = read_fd(ends[0], chunk, 1024)) > 0;)
        {
            text.Append(System.Text.Encoding.UTF8.GetString(chunk, (int)read));
        }

        close(ends[0]);
        return (result, text.ToString());
    }

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(Xlib)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Xlib)]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport(Xlib)]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [LibraryImport(Xlib)]
    private static partial ulong XDefaultRootWindow(nint display);

    [LibraryImport(Xlib)]
    private static partial int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Xlib)]
    private static partial int XGetWindowProperty(nint display, ulong window, ulong property, long offset, long length, int delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out nint data);

    [LibraryImport(Xlib)]
    private static partial int XFetchName(nint display, ulong window, out nint name);

    [LibraryImport(Xlib)]
    private static partial int XFree(nint data);

    [LibraryImport(Xlib)]
    private static partial nint XGetWMHints(nint display, ulong window);

    [LibraryImport(Xlib)]
    private static partial int XSetWMHints(nint display, ulong window, long* hints);

    [LibraryImport(Xlib)]
    private static partial int XSelectInput(nint display, ulong window, long mask);

    [LibraryImport(Xlib)]
    private static partial int XMapWindow(nint display, ulong window);

    [LibraryImport(Xlib)]
    private static partial int XFlush(nint display);

    [LibraryImport(Xlib)]
    private static partial int XPending(nint display);

    [LibraryImport(Xlib)]
    private static partial int XNextEvent(nint display, long* xevent);

    [LibraryImport(Xlib)]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport(LibC)]
    private static partial int poll(long* fds, nuint count, int timeout);

    [LibraryImport(LibC)]
    private static partial int pipe(int* ends);

    [LibraryImport(LibC)]
    private static partial int dup(int fd);

    [LibraryImport(LibC)]
    private static partial int dup2(int fd, int to);

    [LibraryImport(LibC)]
    private static partial int close(int fd);

    [LibraryImport(LibC, EntryPoint = "read")]
    private static partial nint read_fd(int fd, byte* buffer, nint count);
}
