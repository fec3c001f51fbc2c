using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>
/// A screen for the real-window tests, started once for all of them: a virtual screen when Xvfb
/// is installed, else the desktop's own display. Without either (or without xdotool, for the
/// tests that click) a test skips itself and says what to install; CI sets
/// TINKERLO_WINDOW_TESTS=required, and there a missing tool fails the test instead.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    readonly Process? _server;
    public string? Display { get; }
    public string? Problem { get; }

    static bool Required => Environment.GetEnvironmentVariable("TINKERLO_WINDOW_TESTS") == "required";

    public XvfbFixture()
    {
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null)
        {
            var desktop = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(desktop) && !Required) Display = desktop;
            else Problem = "Xvfb is not installed: apt-get install xvfb xauth";
            return;
        }
        for (int n = 90; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited; i++) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _server = p;
                Display = $":{n}";
                return;
            }
            if (!p.HasExited) p.Kill();
        }
        Problem = "no free display number for Xvfb";
    }

    public Dictionary<string, string?> Env() => new() { ["DISPLAY"] = Display, ["WAYLAND_DISPLAY"] = null };

    /// <summary>Skips the test (fails it where the tests are required) when there is no screen.</summary>
    public void Require()
    {
        if (Display == null) Missing("No screen for the real-window tests. " + Problem);
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    internal static void Missing(string what)
    {
        if (Required) Assert.Fail(what);
        Assert.Skip(what);
    }

    /// <summary>Runs xdotool on the virtual screen (real X events, as a mouse and keyboard send them); gives what it printed.</summary>
    public string Xdo(params string[] args)
    {
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool == null) Missing("xdotool is not installed: apt-get install xdotool");
        Require();
        var psi = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30000), "xdotool hung: " + string.Join(" ", args));
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(" ", args)}: {errors.Result}");
        return output;
    }

    /// <summary>Asks the app's window to close, as its close button does.</summary>
    public void AskToClose()
    {
        var id = Xdo("search", "--onlyvisible", "--name", "^Tinkerlo").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(id);
        WmDelete(Display!, long.Parse(id[0]));
    }

    /// <summary>What the screen shows now, (r, g, b) at [x, y] with row 0 at the top, as <see cref="Png"/> has it: what a child sees, not what the app saved.</summary>
    public unsafe (byte R, byte G, byte B)[,] Grab(int width, int height)
    {
        Require();
        var d = XOpenDisplay(Display!);
        Assert.NotEqual(IntPtr.Zero, d);
        try
        {
            var image = XGetImage(d, XDefaultRootWindow(d), 0, 0, (uint)width, (uint)height, ~0UL, 2 /* ZPixmap */);
            Assert.NotEqual(IntPtr.Zero, image);
            // The XImage's fields: its pixels at 16, the bytes in a row at 44, the bits a pixel at
            // 48; its own destroy function at 96 (XDestroyImage is a macro).
            byte* data = *(byte**)(image + 16);
            int stride = *(int*)(image + 44), bits = *(int*)(image + 48);
            Assert.Equal(32, bits);
            var pixels = new (byte, byte, byte)[width, height];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    byte* p = data + y * stride + x * 4;
                    pixels[x, y] = (p[2], p[1], p[0]);
                }
            ((delegate* unmanaged<IntPtr, int>)*(IntPtr*)(image + 96))(image);
            return pixels;
        }
        finally { XCloseDisplay(d); }
    }

    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, ref ClientMessage e);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    [StructLayout(LayoutKind.Sequential)]
    struct ClientMessage
    {
        public int Type;
        public IntPtr Serial;
        public int SendEvent;
        public IntPtr Display, Window, MessageType;
        public int Format;
        public IntPtr Data0, Data1, Data2, Data3, Data4;
        // XEvent is a union of 24 longs.
        public IntPtr Pad0, Pad1, Pad2, Pad3, Pad4, Pad5, Pad6, Pad7, Pad8, Pad9, Pad10, Pad11;
    }

    /// <summary>What a window manager sends when the window's close button is pressed.</summary>
    static void WmDelete(string display, long window)
    {
        var d = XOpenDisplay(display);
        Assert.NotEqual(IntPtr.Zero, d);
        var e = new ClientMessage
        {
            Type = 33, // ClientMessage
            Window = (IntPtr)window,
            MessageType = XInternAtom(d, "WM_PROTOCOLS", false),
            Format = 32,
            Data0 = XInternAtom(d, "WM_DELETE_WINDOW", false),
        };
        XSendEvent(d, (IntPtr)window, false, IntPtr.Zero, ref e);
        XCloseDisplay(d);
    }

    public void Dispose()
    {
        if (_server is { HasExited: false }) { _server.Kill(); _server.WaitForExit(5000); }
        _server?.Dispose();
        // A killed server leaves its lock and socket behind; left there, they use up the display numbers.
        if (_server != null && Display is [':', .. var n])
            foreach (var f in new[] { $"/tmp/.X{n}-lock", $"/tmp/.X11-unix/X{n}" })
                try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<XvfbFixture> { }
