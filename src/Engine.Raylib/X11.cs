using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>The few calls of the X client libraries the window needs beside the window library's own.</summary>
internal static unsafe class X11
{
    private const string Lib = "libX11.so.6";

    public const int GenericEvent = 35;
    public const int BadWindow = 3;
    public const int BadDrawable = 9;

    [StructLayout(LayoutKind.Sequential)]
    public struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    /// <summary>Room for any event (the library's event union is 24 longs).</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    public struct XEvent
    {
        public int Type;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public IntPtr Data;
    }

    [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] public static extern int XPending(IntPtr display);
    [DllImport(Lib)] public static extern int XNextEvent(IntPtr display, XEvent* ev);
    [DllImport(Lib)] public static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(Lib)] public static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(Lib)] public static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Lib)] public static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] public static extern int XGetPointerMapping(IntPtr display, byte* map, int count);
    [DllImport(Lib)] public static extern int XFlush(IntPtr display);
    [DllImport(Lib)] public static extern int XSelectInput(IntPtr display, nuint window, nint mask);
    [DllImport(Lib)] public static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)] public static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport(Lib)] public static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint itemCount, out nuint bytesAfter, out IntPtr data);
    [DllImport(Lib)] public static extern int XFree(IntPtr data);
    [DllImport(Lib)] public static extern int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);
    [DllImport(Lib)] public static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, XErrorEvent*, int> handler);
    [DllImport(Lib)] public static extern IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);
    /// <summary>Since libX11 1.7: what happens after a fatal connection error instead of exiting the process.</summary>
    [DllImport(Lib)] public static extern void XSetIOErrorExitHandler(IntPtr display, delegate* unmanaged<IntPtr, IntPtr, void> handler, IntPtr userData);

    /// <summary>The connection of the current OpenGL context: the window library's own.</summary>
    [DllImport("libGL.so.1")] public static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] public static extern nuint glXGetCurrentDrawable();

    public const int MotionNotify = 6;
    public const int EnterNotify = 7;
    public const int LeaveNotify = 8;
    public const int DestroyNotify = 17;
    public const nint EnterWindowMask = 1 << 4;
    public const nint LeaveWindowMask = 1 << 5;
    public const nint PointerMotionMask = 1 << 6;
    public const nint StructureNotifyMask = 1 << 17;

    /// <summary>The start of a motion or crossing event (the two share it): where the pointer is in the event's window.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XPointerEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint Root;
        public nuint Subwindow;
        public nuint Time;
        public int X;
        public int Y;
    }
    public const int XIAllMasterDevices = 1;
    public const int XI_RawButtonPress = 15;
    public const int XI_RawButtonRelease = 16;

    [StructLayout(LayoutKind.Sequential)]
    public struct XDestroyWindowEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Event;
        public nuint Window;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>The start of an input extension raw event: enough to read the button.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [DllImport("libXi.so.6")] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] public static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}

/// <summary>
/// Keeps the X server or the window manager from killing the process when the window goes away from outside: the
/// client libraries' default answer to a lost connection (the window killed, the server gone) or a destroyed window
/// is to print an X error and exit. Here the connection error ends the frame loop, and so the game, cleanly, and an
/// error about the window's drawable means the window was destroyed. Other errors are logged and let pass.
/// The handlers are the process's: the client libraries hold them once for all connections.
/// </summary>
internal static unsafe class X11Watch
{
    private static volatile string? _lost;
    private static Logger? _log;
    private static bool _installed;
    private static int _glxFirstError = -1;
    private static nuint _window;
    private static nuint _drawable;

    /// <summary>Why the window is gone (the connection lost, the window destroyed); null while it stands.</summary>
    public static string? Lost => _lost;

    /// <summary>Installs the handlers for the window library's connection; false where there is no X11 to watch.</summary>
    public static bool Install(Logger log)
    {
        _log = log;
        _lost = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        try
        {
            if (!_installed)
            {
                X11.XSetErrorHandler(&OnError);
                X11.XSetIOErrorHandler(&OnIOError);
                _installed = true;
            }
            var display = X11.glXGetCurrentDisplay();
            if (display == IntPtr.Zero) return false;
            // Asked now: an error handler may not talk to the server.
            _glxFirstError = X11.XQueryExtension(display, "GLX", out _, out _, out var firstError) != 0 ? firstError : -1;
            _drawable = X11.glXGetCurrentDrawable();
            Survive(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Write(LogLevel.Warning, $"the X client library cannot be watched ({e.Message}); a window closed from outside may end the game abruptly");
            return false;
        }
    }

    /// <summary>The game's own window, once found: errors about it, or its destruction, mean it was closed from outside.</summary>
    public static void WatchWindow(nuint window) => _window = window;

    /// <summary>The window was destroyed (seen by the event watcher's own connection).</summary>
    public static void WindowDestroyed() => _lost ??= "the window was destroyed from outside";

    /// <summary>Lets the process live on when <paramref name="display"/>'s connection breaks.</summary>
    public static void Survive(IntPtr display)
    {
        try
        {
            X11.XSetIOErrorExitHandler(display, &OnIOErrorExit, IntPtr.Zero);
        }
        catch (EntryPointNotFoundException)
        {
            _log?.Write(LogLevel.Warning, "the X client library is older than 1.7; a lost display connection ends the game abruptly");
        }
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, X11.XErrorEvent* e)
    {
        var code = e->ErrorCode;
        // GLX reports a destroyed window through its own codes: GLXBadDrawable is its error 2, GLXBadWindow its error 12.
        var glxWindowError = _glxFirstError >= 0 && (code == _glxFirstError + 2 || code == _glxFirstError + 12);
        var ours = e->ResourceId != 0 && (e->ResourceId == _window || e->ResourceId == _drawable);
        if ((code is X11.BadWindow or X11.BadDrawable || glxWindowError) && ours)
            _lost ??= $"the window was destroyed from outside (X error {code} on resource 0x{e->ResourceId:x})";
        else
            _log?.Write(LogLevel.Warning, $"X error {code} (request {e->RequestCode}.{e->MinorCode}) on resource 0x{e->ResourceId:x}");
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnIOError(IntPtr display)
    {
        _lost ??= "the connection to the display was lost (the window was killed or the X server went away)";
        return 0;
    }

    [UnmanagedCallersOnly]
    private static void OnIOErrorExit(IntPtr display, IntPtr userData) =>
        _lost ??= "the connection to the display was lost (the window was killed or the X server went away)";
}

/// <summary>A press or release read from the X server: where the pointer was then, and whether it was in the window.</summary>
internal readonly record struct PlacedEdge(PointerButton Button, bool Down, System.Numerics.Vector2? Position, bool Inside);

/// <summary>
/// A second connection to the X server of the window, for what the window library does not tell: every press and
/// release of the pointer buttons in order, each where it happened (the library keeps only whether a button is down
/// after each batch of events and where the pointer ended, so a quick tap whose press and release arrive together is
/// lost to it, and a press, move and release within one frame look like a click where the pointer ended), and the
/// window being destroyed by another client. Button presses come from the input extension's raw events, which every
/// client may listen to without taking them from the window, mapped through the pointer's button mapping like the
/// window's own; they come for a press anywhere on the screen, so the pointer's motion and its crossings of the
/// window's border, listened to on the same connection and so in the same order, tell where each press was and
/// whether it was in this window (another window may lie over it; keyboard focus plays no part). While a button is
/// held the window library has the pointer to itself and the motion stops coming here; a release is placed where the
/// pointer shows up next, or where the server says it is.
/// </summary>
internal sealed unsafe class X11Events : IDisposable
{
    private readonly IntPtr _display;
    private readonly int _inputOpcode;
    private readonly nuint _window;
    private readonly nuint _root;
    private nuint _topLevel;
    private readonly byte[] _buttonMap = new byte[256];
    private readonly int _mappedButtons;
    private readonly List<int> _unplaced = new();
    // Where the pointer is and whether it is in the window, as the motion and crossings seen so far tell; unknown
    // after a release, until the next one or a question to the server.
    private System.Numerics.Vector2 _position;
    private bool _inside;
    private bool _known;

    private X11Events(IntPtr display, int inputOpcode, nuint window)
    {
        _display = display;
        _inputOpcode = inputOpcode;
        _window = window;
        _root = X11.XDefaultRootWindow(display);
        fixed (byte* map = _buttonMap) _mappedButtons = X11.XGetPointerMapping(display, map, _buttonMap.Length);
    }

    /// <summary>The window's own id, when it was found; null otherwise.</summary>
    public nuint? Window => _window == 0 ? null : _window;

    /// <summary>Opens the connection and listens; null (with a log line) where that cannot be done.</summary>
    public static X11Events? Open(Logger log)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var display = X11.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            X11Watch.Survive(display);
            if (X11.XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                log.Write(LogLevel.Warning, "the X server has no input extension; a very quick tap may be missed");
                X11.XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 2;
            if (X11.XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                log.Write(LogLevel.Warning, $"the X input extension is {major}.{minor}, older than 2.1; a very quick tap may be missed");
                X11.XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[X11.XI_RawButtonPress >> 3] |= (byte)(1 << (X11.XI_RawButtonPress & 7));
            bits[X11.XI_RawButtonRelease >> 3] |= (byte)(1 << (X11.XI_RawButtonRelease & 7));
            var mask = new X11.XIEventMask { DeviceId = X11.XIAllMasterDevices, MaskLength = 4, Mask = bits };
            X11.XISelectEvents(display, X11.XDefaultRootWindow(display), &mask, 1);
            var window = FindOwnWindow(display);
            if (window != 0)
            {
                X11.XSelectInput(display, window, X11.StructureNotifyMask | X11.PointerMotionMask | X11.EnterWindowMask | X11.LeaveWindowMask);
                X11Watch.WatchWindow(window);
            }
            X11.XFlush(display);
            return new X11Events(display, opcode, window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Write(LogLevel.Warning, $"the X input library cannot be used ({e.Message}); a very quick tap may be missed");
            return null;
        }
    }

    /// <summary>
    /// Appends the presses and releases since the last call, in order, to <paramref name="edges"/>, each placed where
    /// it happened in a window of <paramref name="width"/> by <paramref name="height"/>, and notes a destroyed window.
    /// Nothing when the connection is gone.
    /// </summary>
    public void Drain(List<PlacedEdge> edges, int width, int height)
    {
        if (X11Watch.Lost is not null) return;
        _unplaced.Clear();
        X11.XEvent ev;
        while (X11Watch.Lost is null && X11.XPending(_display) > 0)
        {
            X11.XNextEvent(_display, &ev);
            switch (ev.Type)
            {
                case X11.DestroyNotify:
                    if (((X11.XDestroyWindowEvent*)&ev)->Window == _window) X11Watch.WindowDestroyed();
                    continue;
                case X11.MotionNotify or X11.EnterNotify or X11.LeaveNotify:
                    var p = (X11.XPointerEvent*)&ev;
                    if (p->Window == _window) Seen(new System.Numerics.Vector2(p->X, p->Y), ev.Type != X11.LeaveNotify, edges);
                    continue;
                case X11.GenericEvent:
                    ReadRawEvent(&ev, edges, width, height);
                    continue;
            }
        }
        if ((_unplaced.Count > 0 || !_known) && Query(width, height, out var position, out var inside))
        {
            Seen(position, inside, edges);
        }
    }

    private void ReadRawEvent(X11.XEvent* ev, List<PlacedEdge> edges, int width, int height)
    {
        var cookie = (X11.XGenericEventCookie*)ev;
        if (cookie->Extension != _inputOpcode || X11.XGetEventData(_display, cookie) == 0) return;
        try
        {
            if (cookie->EvType is not (X11.XI_RawButtonPress or X11.XI_RawButtonRelease)
                || ButtonOf(((X11.XIRawEvent*)cookie->Data)->Detail) is not { } button)
                return;
            if (cookie->EvType == X11.XI_RawButtonRelease)
            {
                _unplaced.Add(edges.Count);
                edges.Add(new PlacedEdge(button, false, null, true));
                _known = false;
                return;
            }
            if (!_known && Query(width, height, out var position, out var inside)) Seen(position, inside, edges);
            edges.Add(new PlacedEdge(button, true, _known ? _position : null, _known ? _inside : true));
        }
        finally
        {
            X11.XFreeEventData(_display, cookie);
        }
    }

    /// <summary>The pointer was seen at <paramref name="position"/>: releases not yet placed happened there.</summary>
    private void Seen(System.Numerics.Vector2 position, bool inside, List<PlacedEdge> edges)
    {
        foreach (var i in _unplaced) edges[i] = edges[i] with { Position = position };
        _unplaced.Clear();
        (_position, _inside, _known) = (position, inside, true);
    }

    /// <summary>
    /// Where the pointer is now in the window, asked of the server, and whether it is in the window: within its area
    /// and over no other window that lies on top of it. False when the window is unknown or the connection gone.
    /// </summary>
    public bool Query(int width, int height, out System.Numerics.Vector2 position, out bool inside)
    {
        position = default;
        inside = false;
        if (_window == 0 || X11Watch.Lost is not null) return false;
        if (X11.XQueryPointer(_display, _root, out _, out var over, out _, out _, out _, out _, out _) == 0) return false; // another screen
        if (X11.XQueryPointer(_display, _window, out _, out _, out _, out _, out var x, out var y, out _) == 0) return false;
        position = new System.Numerics.Vector2(x, y);
        inside = x >= 0 && y >= 0 && x < width && y < height && IsOwnTopLevel(over);
        return true;
    }

    /// <summary>Whether <paramref name="window"/>, a child of the root, is the one that holds this window (its window manager's frame, or itself).</summary>
    private bool IsOwnTopLevel(nuint window)
    {
        if (window == 0) return false;
        if (window == _topLevel) return true;
        // Found afresh when it does not match: a window manager may have put the window in a frame since.
        _topLevel = _window;
        for (var depth = 0; depth < 8; depth++)
        {
            if (X11.XQueryTree(_display, _topLevel, out _, out var parent, out var children, out _) == 0) break;
            if (children != IntPtr.Zero) X11.XFree(children);
            if (parent == 0 || parent == _root) break;
            _topLevel = parent;
        }
        return window == _topLevel;
    }

    /// <summary>The engine's button for a device button: logical 1 is the left one, 3 the right one.</summary>
    private PointerButton? ButtonOf(int deviceButton)
    {
        var logical = deviceButton >= 1 && deviceButton <= _mappedButtons ? _buttonMap[deviceButton - 1] : deviceButton;
        return logical switch { 1 => PointerButton.Left, 3 => PointerButton.Right, _ => null };
    }

    /// <summary>
    /// The window that carries this process's id: a child of the root, or a few levels down under a window manager's
    /// frames, looked for level by level.
    /// </summary>
    private static nuint FindOwnWindow(IntPtr display)
    {
        var pidAtom = X11.XInternAtom(display, "_NET_WM_PID", 0);
        var cardinal = X11.XInternAtom(display, "CARDINAL", 0);
        var level = new List<nuint> { X11.XDefaultRootWindow(display) };
        for (var depth = 0; depth < 4 && level.Count > 0; depth++)
        {
            var next = new List<nuint>();
            foreach (var window in level)
            {
                if (depth > 0 && ProcessOf(display, window, pidAtom, cardinal) == Environment.ProcessId) return window;
                if (X11.XQueryTree(display, window, out _, out _, out var children, out var n) == 0 || children == IntPtr.Zero) continue;
                for (var i = 0; i < n; i++) next.Add(((nuint*)children)[i]);
                X11.XFree(children);
            }
            level = next;
        }
        return 0;
    }

    private static long ProcessOf(IntPtr display, nuint window, nuint pidAtom, nuint cardinal)
    {
        if (X11.XGetWindowProperty(display, window, pidAtom, 0, 1, 0, cardinal, out _, out var format, out var count, out _, out var data) != 0
            || data == IntPtr.Zero)
            return -1;
        var pid = format == 32 && count == 1 ? (long)*(nint*)data : -1;
        X11.XFree(data);
        return pid;
    }

    public void Dispose()
    {
        if (X11Watch.Lost is null) X11.XCloseDisplay(_display);
    }
}
