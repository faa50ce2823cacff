using System.Runtime.InteropServices;

namespace Engine.Raylib;

internal static unsafe partial class X11
{
    private const string XiLib = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15, XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;

    // The fields every generic (extension) event starts with.
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public XGenericHead Head;
        public uint Cookie;
        public nint Data;
    }

    // The head of XIRawEvent, up to the button.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public XGenericHead Head;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XAnyEvent
    {
        [FieldOffset(0)] public XGenericEventCookie Cookie;
    }

    [LibraryImport(Lib)] private static partial int XPending(nint display);
    [LibraryImport(Lib)] private static partial int XNextEvent(nint display, XAnyEvent* e);
    [LibraryImport(Lib)] private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(Lib)] private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(Lib)] private static partial int XSync(nint display, int discard);
    [LibraryImport(Lib)] private static partial int XGetPointerMapping(nint display, byte* map, int count);
    [LibraryImport(Lib)] private static partial nint XSetErrorHandler(nint handler);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(XiLib)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(XiLib)] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    // Xlib's error handler is one for the process; this one is installed only while selecting.
    private static int s_selectErrors;

    [UnmanagedCallersOnly]
    private static int CountError(nint display, nint error)
    {
        Interlocked.Increment(ref s_selectErrors);
        return 0;
    }

    /// <summary>
    /// Every press and release of the pointer's buttons, in order, from the X server's raw input
    /// events on a connection of our own: the server sends them however quickly they follow each
    /// other, where raylib keeps only the state at each poll. Raw events carry no window, so a
    /// press counts only while the pointer is over ours; a release counts for a button pressed
    /// here. Needs XInput 2.1 (raw events reach us while GLFW holds the implicit grab of a press).
    /// </summary>
    public sealed class RawButtons : IDisposable
    {
        private const int MapSize = 32;
        private nint _display;
        private readonly int _opcode;
        private readonly byte[] _map = new byte[MapSize];
        private readonly int _mapped;

        private RawButtons(nint display, int opcode)
        {
            _display = display;
            _opcode = opcode;
            // Raw events carry the physical button; the pointer mapping makes it the logical one (left-handed mice).
            fixed (byte* map = _map) _mapped = XGetPointerMapping(display, map, MapSize);
        }

        /// <summary>Opens its own connection; null, with the reason logged, where the server or the client library cannot give raw events.</summary>
        public static RawButtons? TryOpen()
        {
            if (X11.TryOpen(out nint display) is { } problem)
            {
                Log.Info($"Quick clicks within one frame may be lost: {problem}.");
                return null;
            }
            string why;
            try
            {
                string? refused = Select(display, out int opcode);
                if (refused is null) return new RawButtons(display, opcode);
                why = refused;
            }
            catch (DllNotFoundException) { why = $"the X input library ({XiLib}) is not installed"; }
            catch (EntryPointNotFoundException) { why = $"the X input library ({XiLib}) has no XInput 2"; }
            XCloseDisplay(display);
            Log.Info($"Quick clicks within one frame may be lost: {why}.");
            return null;
        }

        private static string? Select(nint display, out int opcode)
        {
            if (XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0) return "the X server has no input extension";
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || major == 2 && minor < 1)
                return $"the X server's input extension is {major}.{minor}, not 2.1";
            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            mask[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var selection = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = mask };
            // Xlib's own handler ends the process on an error: count them instead while selecting.
            s_selectErrors = 0;
            nint previous = XSetErrorHandler((nint)(delegate* unmanaged<nint, nint, int>)&CountError);
            XISelectEvents(display, XDefaultRootWindow(display), &selection, 1);
            XSync(display, 0);
            XSetErrorHandler(previous);
            return s_selectErrors == 0 ? null : "the X server refused the raw button events";
        }

        /// <summary>Hands the presses and releases that arrived since the last call to <paramref name="edges"/>, in order.</summary>
        public void Drain(ButtonEdges edges, bool pointerOverWindow)
        {
            if (_display == 0) return;
            XAnyEvent e;
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, &e);
                if (e.Cookie.Head.Type != GenericEvent || e.Cookie.Head.Extension != _opcode) continue;
                if (XGetEventData(_display, &e.Cookie) == 0) continue;
                try
                {
                    bool down = e.Cookie.Head.EvType == XiRawButtonPress;
                    if (!down && e.Cookie.Head.EvType != XiRawButtonRelease) continue;
                    if (down && !pointerOverWindow) continue;
                    if (Logical(((XIRawEventHead*)e.Cookie.Data)->Detail) is { } button) edges.Record(button, down);
                }
                finally { XFreeEventData(_display, &e.Cookie); }
            }
        }

        private PointerButton? Logical(int physical)
        {
            int logical = physical >= 1 && physical <= _mapped ? _map[physical - 1] : physical;
            return logical switch
            {
                1 => PointerButton.Left,
                2 => PointerButton.Middle,
                3 => PointerButton.Right,
                _ => null, // the wheel's buttons and the rest
            };
        }

        public void Dispose()
        {
            if (_display == 0) return;
            XCloseDisplay(_display);
            _display = 0;
        }
    }
}
