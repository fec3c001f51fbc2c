using System.Diagnostics;

namespace Tinkerlo.Desktop.Tests;

/// <summary>
/// A sound server of the test's own: PulseAudio with one null sink, on a socket in a folder of
/// its own, so it never meets the desktop's server or another test's. The app plays into it
/// (given <see cref="Env"/>), and <see cref="Record"/> hears the sink's monitor. Without
/// PulseAudio the test skips itself with what to install (fails where window tests are required).
/// </summary>
public sealed class PulseServer : IDisposable
{
    const string Hint = "PulseAudio is not installed: apt-get install pulseaudio pulseaudio-utils";
    public const int Rate = 44100;

    readonly string _exe, _dir;
    Process? _server;
    string Socket => Path.Combine(_dir, "S");

    PulseServer(string exe, string dir)
    {
        _exe = exe;
        _dir = dir;
    }

    static string? Tool(string name) => new[] { "/usr/bin/" + name, "/usr/local/bin/" + name }.FirstOrDefault(File.Exists);

    /// <summary>A server of the test's own; with <paramref name="running"/> false, only its socket's name until <see cref="Launch"/>.</summary>
    public static PulseServer Start(bool running = true)
    {
        var exe = Tool("pulseaudio");
        if (exe == null || Tool("parec") == null) XvfbFixture.Missing(Hint);
        var server = new PulseServer(exe, Directory.CreateTempSubdirectory("tinkerlo-pulse-").FullName);
        if (running) server.Launch();
        return server;
    }

    public void Launch()
    {
        // A killed server leaves its socket behind.
        File.Delete(Socket);
        var psi = Psi(_exe, _dir);
        foreach (var a in new[]
        {
            "--daemonize=no", "--exit-idle-time=-1", "-n", "--disallow-exit", "--disable-shm=true",
            "--load=module-null-sink sink_name=rec",
            $"--load=module-native-protocol-unix socket={Socket} auth-anonymous=1",
        }) psi.ArgumentList.Add(a);
        var p = _server = Process.Start(psi)!;
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        for (int i = 0; i < 100 && !File.Exists(Socket) && !p.HasExited; i++) Thread.Sleep(50);
        if (!File.Exists(Socket))
        {
            Dispose();
            XvfbFixture.Missing("PulseAudio did not start its socket in " + _dir);
        }
    }

    /// <summary>A new server on the same socket, as when the desktop restarts its sound server.</summary>
    public void Restart()
    {
        Kill();
        _server?.Dispose();
        Launch();
    }

    /// <summary>The server's own home and runtime folder: nothing of the desktop's is read or changed.</summary>
    static ProcessStartInfo Psi(string exe, string dir)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["HOME"] = dir;
        psi.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(dir, "run");
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        return psi;
    }

    /// <summary>What the app needs to play into this server.</summary>
    public IEnumerable<KeyValuePair<string, string?>> Env() => [new("PULSE_SERVER", "unix:" + Socket)];

    /// <summary>Starts recording the sink's monitor: mono floats at 44.1 kHz.</summary>
    public Recording Record()
    {
        var psi = Psi(Tool("parec")!, _dir);
        psi.Environment["PULSE_SERVER"] = "unix:" + Socket;
        foreach (var a in new[] { "--device=rec.monitor", "--raw", "--format=float32le", $"--rate={Rate}", "--channels=1", "--latency-msec=20" })
            psi.ArgumentList.Add(a);
        return new Recording(Process.Start(psi)!);
    }

    /// <summary>The server dies at once, as when it crashes.</summary>
    public void Kill()
    {
        if (_server is { HasExited: false }) _server.Kill();
        _server?.WaitForExit(5000);
    }

    public void Dispose()
    {
        Kill();
        _server?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public sealed class Recording : IDisposable
    {
        readonly Process _p;
        readonly MemoryStream _data = new();
        readonly Task _reading;
        long _bytes;

        internal Recording(Process p)
        {
            _p = p;
            _p.StandardError.ReadToEndAsync();
            _reading = Task.Run(() =>
            {
                var buffer = new byte[16384];
                var from = p.StandardOutput.BaseStream;
                int n;
                while ((n = from.Read(buffer)) > 0)
                {
                    lock (_data) _data.Write(buffer, 0, n);
                    Interlocked.Add(ref _bytes, n);
                }
            });
        }

        /// <summary>Waits until the monitor delivers samples: parec takes a moment to connect on a busy machine.</summary>
        public void WaitUntilRunning()
        {
            for (int i = 0; i < 200 && Interlocked.Read(ref _bytes) == 0 && !_p.HasExited; i++) Thread.Sleep(50);
            if (Interlocked.Read(ref _bytes) == 0) throw new InvalidOperationException("parec recorded nothing");
        }

        /// <summary>Ends the recording; gives the samples heard.</summary>
        public float[] Stop()
        {
            // parec sends what it has in small pieces: a moment's wait takes in the last.
            Thread.Sleep(200);
            if (!_p.HasExited) _p.Kill();
            _reading.Wait(5000);
            byte[] bytes;
            lock (_data) bytes = _data.ToArray();
            var samples = new float[bytes.Length / 4];
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
            return samples;
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill();
            _p.Dispose();
        }
    }
}
