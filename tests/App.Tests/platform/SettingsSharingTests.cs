using System.Diagnostics;
using System.Text.Json.Nodes;
using Xunit;

namespace Tinkerlo.Tests.Platform;

/// <summary>
/// Copies of the app sharing one settings folder, as real processes (a double-click on the
/// launcher starts a second one): neither undoes what the other saved.
/// </summary>
public sealed class SettingsSharingTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tinkerlo-share-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string File1 => Path.Combine(_dir, "settings.json");

    JsonObject OnDisk() => JsonNode.Parse(File.ReadAllText(File1))!.AsObject();

    /// <summary>A second copy driven line by line; every answer is awaited, nothing is timed.</summary>
    sealed class Copy : IDisposable
    {
        readonly Process _p;

        public Copy(string dir)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SettingsWriter.dll"));
            psi.ArgumentList.Add(dir);
            psi.ArgumentList.Add("--commands");
            _p = Process.Start(psi)!;
        }

        public void WaitReady() => Assert.Equal("ready", Answer());

        public string Send(string command)
        {
            _p.StandardInput.WriteLine(command);
            _p.StandardInput.Flush();
            return Answer();
        }

        string Answer()
        {
            // Generous: a copy that hangs fails the test instead of hanging it.
            var line = _p.StandardOutput.ReadLineAsync(TestContext.Current.CancellationToken).AsTask();
            Assert.True(line.Wait(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken), "the copy did not answer");
            return line.Result ?? "(ended)";
        }

        public void Dispose()
        {
            _p.StandardInput.Close();
            if (!_p.WaitForExit(30000)) _p.Kill();
            _p.Dispose();
        }
    }

    [Fact]
    public void A_window_opened_before_another_one_won_a_level_never_takes_the_level_back()
    {
        File.WriteAllText(File1, "{ \"GAME1\": 0, \"SOUND_ON\": 1 }");
        using var a = new Copy(_dir);
        using var b = new Copy(_dir);
        a.WaitReady();
        b.WaitReady();
        Assert.Equal("0", b.Send("get GAME1"));

        // A wins three road levels while B sits in the menu.
        foreach (var level in new[] { 1, 2, 3 }) Assert.Equal("ok", a.Send($"progress GAME1 {level}"));
        // B changes something else, and wins its own (stale) first level.
        Assert.Equal("ok", b.Send("set SOUND_ON 0"));
        Assert.Equal((3, 0), ((int)OnDisk()["GAME1"]!, (int)OnDisk()["SOUND_ON"]!));
        Assert.Equal("ok", b.Send("progress GAME1 1"));
        Assert.Equal("ok", b.Send("progress GAME1 2"));
        Assert.Equal(3, (int)OnDisk()["GAME1"]!);
        // B has caught up: from here its wins count again, and its view follows A's.
        Assert.Equal("ok", b.Send("progress GAME1 3"));
        Assert.Equal("ok", b.Send("progress GAME1 4"));
        Assert.Equal(4, (int)OnDisk()["GAME1"]!);

        // The grown-ups' corner lowers a level on purpose, and a game that ends its last level starts over.
        Assert.Equal("ok", a.Send("set GAME1 1"));
        Assert.Equal(1, (int)OnDisk()["GAME1"]!);
        // A saved, and so reads what B saved.
        Assert.Equal("0", a.Send("get SOUND_ON"));
        Assert.Equal("ok", a.Send("progress GAME2 29"));
        Assert.Equal("ok", a.Send("progress GAME2 0"));
        Assert.Equal(0, (int)OnDisk()["GAME2"]!);
        Assert.Equal(["settings.json", "settings.json.lock"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData(5, 13)]
    [InlineData(int.MaxValue - 3, int.MaxValue)]
    public void Eight_starts_at_once_each_count_once(int before, int after)
    {
        File.WriteAllText(File1, $"{{ \"RATE_COUNT\": {before}, \"GAME1\": 7 }}");
        var copies = Enumerable.Range(0, 8).Select(_ => new Copy(_dir)).ToList();
        try
        {
            // All eight have read the file before any of them counts.
            foreach (var c in copies) c.WaitReady();
            var answers = copies.AsParallel().Select(c => c.Send("add RATE_COUNT 1")).ToList();
            Assert.All(answers, a => Assert.Equal("ok", a));
        }
        finally
        {
            foreach (var c in copies) c.Dispose();
        }
        Assert.Equal(after, (int)OnDisk()["RATE_COUNT"]!);
        Assert.Equal(7, (int)OnDisk()["GAME1"]!);
        Assert.Equal(["settings.json", "settings.json.lock"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_copy_stuck_while_holding_the_lock_delays_a_save_but_never_loses_it()
    {
        var log = new CapturingLogger();
        Log.Logger = log;
        try
        {
            var s = new FileSettingsStore(File1);
            using (new FileStream(File1 + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            {
                s.SetProgress("GAME1", 4);
                s.SetProgress("GAME1", 5);
            }
            Assert.False(s.WritesFailed);
            Assert.Equal(5, (int)OnDisk()["GAME1"]!);
            Assert.Contains("saving without it", Assert.Single(log.Entries).Message);
        }
        finally { Log.Logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance; }
    }
}
