/*
 * Checks that a single close request ends RaylibHost.Run promptly, however often the same window
 * is run again. The test opens a hidden window, finds it by title over a separate X connection and
 * sends it the message a window manager sends when the close button is clicked. Each of six rounds
 * clears the previous request, runs the host, sends the message during the third frame and counts
 * the frames until Run returns. XConnection wraps the few libX11 calls this takes.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Kestrova.Desktop.Backend;
using Kestrova.Platform.Scenes;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Desktop;

/// <summary>The window's close button, as the X server hands it to the window: a WM_DELETE_WINDOW message.</summary>
[Collection(WindowCollection.Name)]
public class WindowCloseTests
{
    /// <summary>
    /// FindWindow returns the first window with this title, so no other top-level window may share
    /// it.
    /// </summary>
    private const string Title = "Kestrova close button test";

    [DisplayFact]
    public void One_click_on_the_close_button_closes_the_window_within_a_few_frames_every_time()
    {
        using var host = new RaylibHost(320, 240, Title, 30, hidden: true);
        using var x = XConnection.Open();
        Assert.True(x != null, "no X display to send the close message on");
        ulong window = x.FindWindow(Title);
        Assert.NotEqual(0UL, window);
        var scene = new Scene();
        // A click lands at any moment of a frame; most of a frame is the wait for the next one.
        for (int click = 0; click < 6; click++)
        {
            // −1 means that the message was never sent, which the first assertion after the run
            // catches.
            int frames = 0, clickedAt = -1;
            // The last click's close flag is cleared by raylib's next poll.
            Raylib_cs.Raylib.PollInputEvents();
            // The limit of 60 frames turns a lost click into a failed assertion, with 57 frames
            // counted after it, instead of an endless run.
            host.Run(scene, () => frames >= 60, _ =>
            {
                // Sends exactly one message per run, after the loop has got going.
                if (++frames != 3) return;
                clickedAt = frames;
                x.SendClose(window);
            });
            Assert.True(clickedAt > 0);
            Assert.True(frames - clickedAt <= 2, $"click {click}: the window was still open {frames - clickedAt} frames after the click");
        }
    }

    /// <summary>A second connection to the X server, as a window manager has, to send the close message.</summary>
    private sealed class XConnection : IDisposable
    {
        private const int ClientMessage = 33;
        private readonly IntPtr display;

        private XConnection(IntPtr display) => this.display = display;

        /// <summary>
        /// A null display name makes Xlib use the DISPLAY environment variable. When no server
        /// answers, the result is null.
        /// </summary>
        public static XConnection? Open()
        {
            var d = XOpenDisplay(null);
            return d == IntPtr.Zero ? null : new XConnection(d);
        }

        /// <summary>
        /// Looks only at the direct children of the root window and returns 0, which is no valid
        /// window, when none has the title.
        /// </summary>
        public ulong FindWindow(string title)
        {
            XFlush(display);
            XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out uint count);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    // Xlib's window ids are C longs, 8 bytes each on 64-bit Linux, hence the step
                    // of 8.
                    ulong w = (ulong)Marshal.ReadInt64(children, i * 8);
                    if (XFetchName(display, w, out var name) == 0 || name == IntPtr.Zero) continue;
                    string? text = Marshal.PtrToStringUTF8(name);
                    // The title was copied into a managed string above, so Xlib's buffer can be
                    // released before the comparison.
                    XFree(name);
                    if (text == title) return w;
                }
                return 0;
            }
            finally
            {
                if (children != IntPtr.Zero) XFree(children);
            }
        }

        public void SendClose(ulong window)
        {
            // XClientMessageEvent inside the 192-byte XEvent union, as laid out on a 64-bit machine.
            var e = new byte[192];
            // The fields lie at these offsets: type 0, send_event 16, window 32, message_type 40,
            // format 48, data 56. The gaps hold the serial number and the display pointer, which
            // stay zero here.
            BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(0), ClientMessage);
            BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(16), 1);
            BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(32), window);
            BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(40), XInternAtom(display, "WM_PROTOCOLS", 0));
            // The format says how the data is divided: 32 stands for an array of C longs, whose
            // first entry carries the WM_DELETE_WINDOW atom.
            BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(48), 32);
            BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(56), XInternAtom(display, "WM_DELETE_WINDOW", 0));
            // With an empty event mask the server delivers the event to the client that created
            // the window, whatever events it has selected.
            XSendEvent(display, window, 0, 0, e);
            // XSendEvent only queues the request; without the flush it could sit in this
            // connection's buffer while the frames run on.
            XFlush(display);
        }

        public void Dispose() => XCloseDisplay(display);

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")]
        private static extern int XQueryTree(IntPtr display, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
        [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, ulong w, out IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
        [DllImport("libX11.so.6")] private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
        [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, ulong w, int propagate, long mask, byte[] e);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    }
}
