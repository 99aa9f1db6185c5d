using System.Runtime.InteropServices;
using Ferrum.Runtime.Input;

namespace Ferrum.Desktop.Input;

/// <summary>
/// Counts the mouse-button presses of an X11 display from its raw input events, on a connection of its own: the
/// window library reports only the state at each poll, so a press and its release between two polls are lost there.
/// </summary>
/// <remarks>
/// Main thread; <see cref="Drain"/> once a frame. Raw events come for the whole display, so the caller counts them
/// only while the pointer is over the window. Without X11 or its input extension <see cref="Open"/> answers none.
/// </remarks>
internal sealed partial class X11ButtonPresses : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int EventSize = 192;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly IntPtr buffer = Marshal.AllocHGlobal(EventSize);
    private bool disposed;

    private X11ButtonPresses(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A counter on the display the environment names, or none where there is no X11 with raw input events.</summary>
    public static X11ButtonPresses? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            int major = 2;
            int minor = 1;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0 || !Select(display))
            {
                XCloseDisplay(display);
                return null;
            }

            return new X11ButtonPresses(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The presses since the last call; with <paramref name="count"/> false they are read and dropped.</summary>
    public ButtonPresses Drain(bool count)
    {
        int primary = 0;
        int middle = 0;
        int secondary = 0;
        while (XPending(display) > 0)
        {
            XNextEvent(display, buffer);
            if (Marshal.ReadInt32(buffer) != GenericEvent || Marshal.ReadInt32(buffer, CookieExtension) != opcode || XGetEventData(display, buffer) == 0)
            {
                continue;
            }

            if (count && Marshal.ReadInt32(buffer, CookieEvType) == XIRawButtonPress)
            {
                switch (Marshal.ReadInt32(Marshal.ReadIntPtr(buffer, CookieData), RawDetail))
                {
                    case 1:
                        primary++;
                        break;
                    case 2:
                        middle++;
                        break;
                    case 3:
                        secondary++;
                        break;
                }
            }

            XFreeEventData(display, buffer);
        }

        return new ButtonPresses(primary, secondary, middle);
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        XCloseDisplay(display);
        Marshal.FreeHGlobal(buffer);
    }

    private static unsafe bool Select(IntPtr display)
    {
        // A bit per event type: only the raw press's.
        byte* mask = stackalloc byte[2];
        mask[0] = 0;
        mask[1] = 0;
        mask[XIRawButtonPress / 8] = (byte)(1 << (XIRawButtonPress % 8));
        var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 2, Mask = (IntPtr)mask };
        int status = XISelectEvents(display, XDefaultRootWindow(display), ref eventMask, 1);
        XFlush(display);
        return status == 0;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, IntPtr eventReturn);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }
}
