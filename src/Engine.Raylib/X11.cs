using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The little of Xlib the window host needs beside raylib: a check that a display can be opened
/// (raylib kills the process when it cannot), and a way to wake the main thread while it sleeps
/// in raylib's event wait (raylib does not export GLFW's empty-event call). Linux only.
/// </summary>
internal static unsafe partial class X11
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;
    private const int PropertyFormat32 = 32;

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public fixed long Data[5];
    }

    // XEvent is a union padded to 24 longs.
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XEvent
    {
        [FieldOffset(0)] public XClientMessageEvent Client;
    }

    [LibraryImport(Lib)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(Lib)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(Lib)] private static partial int XFree(nint data);
    [LibraryImport(Lib)] private static partial int XFlush(nint display);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [LibraryImport(Lib)] private static partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, XEvent* e);

    [LibraryImport(Lib)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint itemCount, out nuint bytesAfter, out nint data);

    /// <summary>
    /// Opens a connection to the X display; null when it worked, else what is wrong. Hold the
    /// connection until the window is open: an X server with no client left resets, and
    /// connections made during the reset fail.
    /// </summary>
    public static string? TryOpen(out nint display)
    {
        display = 0;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set";
        const int attempts = 5;
        for (int i = 0; i < attempts; i++)
        {
            try { display = XOpenDisplay(0); }
            catch (DllNotFoundException) { return $"the X client library ({Lib}) is not installed"; }
            if (display != 0) return null;
            Thread.Sleep(50); // a server that is resetting takes connections again shortly
        }
        return $"the X display '{name}' cannot be opened";
    }

    public static void Close(nint display)
    {
        if (display != 0) XCloseDisplay(display);
    }

    /// <summary>Sends an empty message to a window of this process so its event wait returns.</summary>
    public sealed class Waker : IDisposable
    {
        private readonly object _gate = new();
        private nint _display;
        private readonly nuint _window;
        private readonly nuint _messageType;

        private Waker(nint display, nuint window)
        {
            _display = display;
            _window = window;
            _messageType = XInternAtom(display, "TRAINRUN_WAKE", 0);
        }

        /// <summary>
        /// Takes over <paramref name="display"/> (an open connection of its own); null, with the
        /// connection closed, when no top-level window of this process is found.
        /// </summary>
        public static Waker? TryCreate(nint display, int processId)
        {
            nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            nuint window = pidAtom == 0 ? 0 : FindWindowOf(display, XDefaultRootWindow(display), pidAtom, processId, depth: 3);
            if (window == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            return new Waker(display, window);
        }

        /// <summary>Safe from any thread.</summary>
        public void Wake()
        {
            lock (_gate)
            {
                if (_display == 0) return;
                XEvent e = default;
                e.Client.Type = ClientMessage;
                e.Client.Window = _window;
                e.Client.MessageType = _messageType;
                e.Client.Format = PropertyFormat32;
                XSendEvent(_display, _window, 0, 0, &e);
                XFlush(_display);
            }
        }

        public void Dispose()
        {
            lock (_gate)
            {
                if (_display == 0) return;
                XCloseDisplay(_display);
                _display = 0;
            }
        }

        // Window managers reparent top-level windows, so look a few levels below the root.
        private static nuint FindWindowOf(nint display, nuint parent, nuint pidAtom, int processId, int depth)
        {
            if (XQueryTree(display, parent, out _, out _, out nint children, out uint count) == 0 || children == 0) return 0;
            try
            {
                var windows = new ReadOnlySpan<nuint>((void*)children, (int)count);
                foreach (var w in windows)
                    if (ProcessOf(display, w, pidAtom) == processId) return w;
                if (depth <= 1) return 0;
                foreach (var w in windows)
                {
                    nuint found = FindWindowOf(display, w, pidAtom, processId, depth - 1);
                    if (found != 0) return found;
                }
                return 0;
            }
            finally { XFree(children); }
        }

        private static long ProcessOf(nint display, nuint window, nuint pidAtom)
        {
            const nuint anyPropertyType = 0;
            if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, anyPropertyType, out _, out int format, out nuint items, out _, out nint data) != 0)
                return -1;
            try
            {
                // Xlib hands 32-bit properties back as C longs.
                return format == PropertyFormat32 && items == 1 && data != 0 ? *(long*)data : -1;
            }
            finally
            {
                if (data != 0) XFree(data);
            }
        }
    }
}
