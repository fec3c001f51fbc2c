using System.Diagnostics;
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
