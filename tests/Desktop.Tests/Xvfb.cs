using System.Diagnostics;
using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>A virtual screen for the real-window tests, started once for all of them.</summary>
public sealed class XvfbFixture : IDisposable
{
    readonly Process? _server;
    public string? Display { get; }
    public string? Problem { get; }

    public XvfbFixture()
    {
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null)
        {
            Problem = "Xvfb is not installed (apt-get install xvfb)";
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

    public void Require() => Assert.True(Display != null, "No virtual screen: " + Problem);

    /// <summary>Runs xdotool on the virtual screen (real X events, as a mouse and keyboard send them).</summary>
    public void Xdo(params string[] args)
    {
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        Assert.True(xdotool != null, "xdotool is not installed (apt-get install xdotool)");
        var psi = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10000), "xdotool hung: " + string.Join(" ", args));
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(" ", args)}: {errors.Result}");
    }

    public void Dispose()
    {
        if (_server is { HasExited: false }) { _server.Kill(); _server.WaitForExit(5000); }
        _server?.Dispose();
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<XvfbFixture> { }
