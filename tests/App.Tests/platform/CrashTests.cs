/*
 * Starts a writer process on one directory, follows the numbers it prints, kills it up to 14 ms
 * after the first new one, and compares GAME1 on disk with the last number seen. The directory is
 * kept between rounds, so the value may only hold or grow from kill to kill.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Xunit;

namespace Tinkerlo.Tests.Platform;

/// <summary>Progress written by a process that is killed at random moments is never lost or broken.</summary>
public sealed class CrashTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tinkerlo-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Killing_the_writer_leaves_the_old_or_the_new_value_never_a_broken_file()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "SettingsWriter.dll");
        Assert.True(File.Exists(writer), "SettingsWriter.dll is built next to the tests");
        var rng = new Random(11);
        var file = Path.Combine(_dir, "settings.json");
        int kills = 0, lastOnDisk = 0;
        var clock = Stopwatch.StartNew();
        while (kills < 200 && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(_dir);
            using var p = Process.Start(psi)!;
            // Begins at the value on disk, so a writer killed before it prints anything is still
            // compared with a real number.
            int reported = lastOnDisk;
            // ReadLine blocks, so it gets its own thread, which ends when the killed process's
            // output closes.
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null)
                    if (int.TryParse(line, out var v)) Volatile.Write(ref reported, v);
            });
            reader.Start();
            // Wait until it writes, then a random moment more.
            var wait = Stopwatch.StartNew();
            while (Volatile.Read(ref reported) == lastOnDisk && wait.ElapsedMilliseconds < 10000) Thread.Sleep(1);
            Thread.Sleep(rng.Next(0, 15));
            p.Kill();
            p.WaitForExit();
            // Lets the reader drain lines still in the pipe; otherwise the number seen could lag
            // more than one save behind the file.
            reader.Join(5000);
            kills++;

            var text = File.ReadAllText(file);
            var json = JsonNode.Parse(text)!.AsObject();
            int onDisk = (int)json["GAME1"]!;
            int saw = Volatile.Read(ref reported);
            // The file holds the last value the writer confirmed, or the one it was saving.
            Assert.InRange(onDisk, saw, saw + 1);
            Assert.True(onDisk >= lastOnDisk, "progress went back");
            Assert.False(File.Exists(file + ".corrupt"), "a file was found broken");
            lastOnDisk = onDisk;
        }
        // Keeps a slow machine from passing on a handful of rounds when the 60 seconds run out.
        Assert.True(kills >= 20, $"only {kills} kills in time");
    }
}
