using Xunit;

namespace Tinkerlo.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tinkerlo-settings-" + Guid.NewGuid().ToString("N"));
    readonly CapturingLogger _log = new();

    public SettingsStoreTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Logger = _log;
    }

    public void Dispose()
    {
        Log.Logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        Directory.Delete(_dir, recursive: true);
    }

    string File1 => Path.Combine(_dir, "settings.json");

    [Fact]
    public void Values_survive_a_restart_and_no_temporary_file_is_left()
    {
        var a = new FileSettingsStore(File1);
        a.SetInt("GAME1", 7);
        a.SetString("AD_UNIT_ID", "x/y");
        var b = new FileSettingsStore(File1);
        Assert.Equal(7, b.GetInt("GAME1"));
        Assert.Equal("x/y", b.GetString("AD_UNIT_ID"));
        Assert.Equal(3, b.GetInt("MISSING", 3));
        Assert.Equal(["settings.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("{ \"GAME1\": 4, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\0\0\0\0")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_logged_once_and_defaults_are_used(string content)
    {
        File.WriteAllText(File1, content);
        var s = new FileSettingsStore(File1);
        Assert.Equal(0, s.GetInt("GAME1"));
        Assert.True(File.Exists(File1 + ".corrupt"));
        Assert.Equal(content, File.ReadAllText(File1 + ".corrupt"));
        Assert.Single(_log.Errors);
        // The app goes on and its next write makes a good file again.
        s.SetInt("GAME1", 2);
        Assert.Equal(2, new FileSettingsStore(File1).GetInt("GAME1"));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_overwrite_the_first_one_kept_aside()
    {
        File.WriteAllText(File1, "broken one");
        _ = new FileSettingsStore(File1);
        File.WriteAllText(File1, "broken two");
        _ = new FileSettingsStore(File1);
        Assert.Equal("broken one", File.ReadAllText(File1 + ".corrupt"));
        Assert.Equal("broken two", File.ReadAllText(File1 + ".1.corrupt"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_logged_once_and_values_stay_in_memory()
    {
        // A plain file where the folder should be: no write can succeed, even for root.
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var s = new FileSettingsStore(Path.Combine(blocker, "settings.json"));
        s.SetInt("GAME2", 5);
        s.SetInt("GAME2", 6);
        Assert.Equal(6, s.GetInt("GAME2"));
        Assert.True(s.WritesFailed);
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_logged_leaves_no_temporary_file_and_saving_resumes_once_it_is_gone()
    {
        Directory.CreateDirectory(File1);
        var s = new FileSettingsStore(File1);
        s.SetInt("GAME5_PIANO", 3);
        s.SetInt("GAME5_PIANO", 4);
        Assert.Equal(4, s.GetInt("GAME5_PIANO"));
        Assert.Single(_log.Errors);
        Assert.Equal(["settings.json"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
        // Nothing earned in the meantime is lost once the file can be written again.
        Directory.Delete(File1);
        s.SetInt("GAME2", 1);
        Assert.False(s.WritesFailed);
        Assert.Equal(4, new FileSettingsStore(File1).GetInt("GAME5_PIANO"));
    }

    [Fact]
    public void Whole_numbers_in_quotes_are_read_as_numbers_and_saved_as_numbers()
    {
        File.WriteAllText(File1, "{ \"GAME1\": \"4\", \"RATE_COUNT\": \" 12 \", \"GAME2\": \"-3\" }");
        var s = new FileSettingsStore(File1);
        Assert.Equal(4, s.GetInt("GAME1"));
        Assert.Equal(12, s.GetInt("RATE_COUNT"));
        s.SetInt("GAME1", 5);
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(File1))!.AsObject();
        Assert.Equal(5, (int)saved["GAME1"]!);
        Assert.Equal(12, (int)saved["RATE_COUNT"]!);
        // A key not read yet is written back as it came.
        Assert.Equal("-3", (string)saved["GAME2"]!);
        Assert.Empty(_log.Entries);
        Assert.Equal(["settings.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("2.5", "a fraction (2.5)")]
    [InlineData("true", "true")]
    [InlineData("null", "null")]
    [InlineData("[1, 2]", "a list")]
    [InlineData("{ \"level\": 3 }", "a group of values")]
    [InlineData("\"four\"", "the text \"four\"")]
    [InlineData("1e400", "a number too large (1e400)")]
    [InlineData("99999999999", "a number too large (99999999999)")]
    public void A_value_the_app_cannot_read_is_warned_once_and_the_file_is_kept_aside_before_it_is_rewritten(string value, string what)
    {
        var original = $"{{\n  \"GAME1\": {value},\n  \"PARENT_NOTE\": [\"keep\", {{ \"me\": 2.5 }}],\n  \"GAME2\": 7\n}}";
        File.WriteAllText(File1, original);
        // An earlier copy is never overwritten.
        File.WriteAllText(File1 + ".corrupt", "an earlier copy");
        var s = new FileSettingsStore(File1);
        Assert.Equal(0, s.GetInt("GAME1"));
        Assert.Equal(0, s.GetInt("GAME1"));
        var warning = Assert.Single(_log.Entries).Message;
        Assert.StartsWith($"Setting \"GAME1\" is {what}, not a whole number: using 0", warning);
        Assert.Equal(original, File.ReadAllText(File1));

        s.SetInt("GAME2", 8);
        Assert.Equal("an earlier copy", File.ReadAllText(File1 + ".corrupt"));
        Assert.Equal(original, File.ReadAllText(File1 + ".1.corrupt"));
        Assert.Equal(File1 + ".1.corrupt", s.KeptAside);
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(File1))!.AsObject();
        Assert.Equal(["PARENT_NOTE", "GAME2"], saved.Select(p => p.Key));
        Assert.Equal("[\"keep\",{\"me\":2.5}]", saved["PARENT_NOTE"]!.ToJsonString());
        // One copy a run: later saves add none.
        s.SetInt("GAME2", 9);
        Assert.Equal(3, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void Keys_the_app_does_not_know_are_written_back_unchanged_and_nothing_is_kept_aside()
    {
        const string unknown = "{ \"note\": \"Dani's – día 1\", \"list\": [1, 2.5, true, null, \"x\"], \"big\": 123456789012345678901234567890, \"f\": -0.5e-3, \"deep\": [[[{\"a\": {}}]]] }";
        File.WriteAllText(File1, unknown[..^1] + ", \"GAME1\": 3 }");
        var s = new FileSettingsStore(File1);
        Assert.Equal(3, s.GetInt("GAME1"));
        s.SetInt("GAME1", 4);
        var before = System.Text.Json.Nodes.JsonNode.Parse(unknown)!.AsObject();
        var after = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(File1))!.AsObject();
        foreach (var (k, v) in before) Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(v, after[k]), k);
        Assert.Equal(4, (int)after["GAME1"]!);
        Assert.Contains("día", File.ReadAllText(File1));
        Assert.Empty(_log.Entries);
        Assert.Null(s.KeptAside);
    }

    [Fact]
    public void A_hand_edited_file_with_comments_and_a_trailing_comma_is_read_and_kept_aside_before_its_comments_go()
    {
        var original = "\uFEFF{\n  // Mia finished level 4\n  \"GAME1\": 4, /* piano */ \"GAME5_PIANO\": 2,\n}\n";
        File.WriteAllText(File1, original);
        var s = new FileSettingsStore(File1);
        Assert.Equal((4, 2), (s.GetInt("GAME1"), s.GetInt("GAME5_PIANO")));
        Assert.Contains("comments", Assert.Single(_log.Entries).Message);
        s.SetInt("GAME1", 5);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(original), File.ReadAllBytes(File1 + ".corrupt"));
        Assert.Equal(2, new FileSettingsStore(File1).GetInt("GAME5_PIANO"));
    }

    [Theory]
    [InlineData(FileSettingsStore.MaxBytes + 1, false)]
    [InlineData(FileSettingsStore.MaxBytes, true)]
    public void A_file_over_one_mebibyte_is_not_read_but_kept_aside(long size, bool read)
    {
        // A valid file padded to the size with spaces.
        var head = "{ \"GAME1\": 6 }"u8.ToArray();
        using (var fs = File.Create(File1))
        {
            fs.Write(head);
            fs.Write(Enumerable.Repeat((byte)' ', (int)(size - head.Length)).ToArray());
        }
        var s = new FileSettingsStore(File1);
        Assert.Equal(read ? 6 : 0, s.GetInt("GAME1"));
        Assert.Equal(!read, File.Exists(File1 + ".corrupt"));
        if (!read)
        {
            Assert.Equal(size, new FileInfo(File1 + ".corrupt").Length);
            Assert.Contains("kept aside", Assert.Single(_log.Errors));
        }
    }

    [Fact]
    public void A_huge_file_costs_no_memory()
    {
        // 300 MiB without writing them: a sparse file.
        using (var fs = File.Create(File1)) fs.SetLength(300L << 20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var s = new FileSettingsStore(File1);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used < 1 << 20, $"{used} bytes allocated");
        Assert.Contains("300 MiB", Assert.Single(_log.Errors));
        s.SetInt("GAME1", 1);
        Assert.Equal(1, new FileSettingsStore(File1).GetInt("GAME1"));
    }

    [Fact]
    public async Task A_pipe_in_place_of_the_file_does_not_hang_the_start()
    {
        if (!OperatingSystem.IsLinux()) return;
        using (var p = System.Diagnostics.Process.Start("mkfifo", [File1])) await p.WaitForExitAsync(TestContext.Current.CancellationToken);
        var load = Task.Run(() => new FileSettingsStore(File1), TestContext.Current.CancellationToken);
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken)));
        Assert.Equal(0, (await load).GetInt("GAME1"));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(29, 29)]
    [InlineData(30, 0)]
    [InlineData(-1, 0)]
    [InlineData(int.MaxValue, 0)]
    public void Stored_levels_outside_the_table_play_level_zero(int stored, int played)
    {
        Settings.Store = new MemorySettingsStore();
        Settings.SetInt("GAME1", stored);
        Assert.Equal(played, Settings.GetLevel("GAME1", 30));
        Assert.Equal(stored != played, _log.Entries.Count == 1);
        Assert.Equal(stored, Settings.GetInt("GAME1"));
    }
}
