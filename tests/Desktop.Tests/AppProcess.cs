/*
 * Starts the built desktop app as a child process through the dotnet host, so that tests judge it
 * by its exit code and printed text. Run waits for the app to end and returns everything at once,
 * while Start hands back a live Running whose log grows as the app prints. Both go through
 * StartInfo, which finds the app with AppDll and that in turn with RepoRoot, so the app must
 * already be built. The caller owns a Running and must dispose it, or the app may outlive the
 * test.
 */
using System.Diagnostics;

namespace Tinkerlo.Desktop.Tests;

/// <summary>Runs the built executable with options and collects what it printed.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public string All => Output + Errors;
    }

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test's output folder to the first folder holding the solution file;
            // above the file system's root the parent is null, which ends the loop and leads to
            // the exception.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tinkerlo.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Repository root not found.");
        }
    }

    /// <summary>The app's own build output, next to the test's (same configuration).</summary>
    public static string AppDll
    {
        get
        {
            // The configuration is the name of the folder above the framework's: a base directory
            // of bin/Debug/net10.0/ gives Debug.
            var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
            var dll = Path.Combine(RepoRoot, "src", "Desktop", "bin", config, "net10.0", "Tinkerlo.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("Build the app first.", dll);
            return dll;
        }
    }

    /// <summary>The app left running, its log lines collected as they come, for tests that drive it from outside.</summary>
    public sealed class Running : IDisposable
    {
        readonly Process _p;
        readonly List<string> _lines = new();

        internal Running(Process p)
        {
            _p = p;
            // Handlers run on other threads, so each touch of the list takes its lock. A null Data
            // marks the end of a stream, not a line.
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
        }

        public int LineCount { get { lock (_lines) return _lines.Count; } }
        public string Log { get { lock (_lines) return string.Join("\n", _lines); } }

        /// <summary>Waits for a line containing the text, among those from line <paramref name="from"/> on; gives its index or -1.</summary>
        public int WaitFor(string text, int from = 0, double seconds = 15)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (true)
            {
                // The lock covers one scan and is released before the sleep, so the handlers can
                // add lines between scans.
                lock (_lines)
                    for (int i = from; i < _lines.Count; i++)
                        if (_lines[i].Contains(text)) return i;
                if (DateTime.UtcNow > until || _p.HasExited) return -1;
                Thread.Sleep(10);
            }
        }

        /// <summary>Waits for the app to end by itself; gives its exit code, or null when it is still running.</summary>
        public int? WaitForExit(double seconds)
        {
            if (!_p.WaitForExit(TimeSpan.FromSeconds(seconds))) return null;
            // The timed wait can return before the redirected output is drained; this second wait
            // lasts until both streams have ended, so Log is complete afterwards.
            _p.WaitForExit();
            return _p.ExitCode;
        }

        public void Dispose()
        {
            if (!_p.HasExited) { _p.Kill(entireProcessTree: true); _p.WaitForExit(5000); }
            _p.Dispose();
        }
    }

    public static Running Start(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var psi = StartInfo(args, env);
        return new Running(Process.Start(psi)!);
    }

    static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string?>? env)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A null value removes an inherited variable, any other replaces it, and variables not
        // named here pass through from the test's own environment.
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        return psi;
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        using var p = Process.Start(StartInfo(args, env))!;
        // Both reads start before the wait, because an app that fills an unread pipe would block
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The app did not finish: " + string.Join(" ", args));
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
