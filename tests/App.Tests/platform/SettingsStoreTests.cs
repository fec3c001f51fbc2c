/*
 * Exercises FileSettingsStore against real files in a temporary folder that each test gets for
 * itself, and ends with a check of the level lookup in Settings over an in-memory store. A test
 * typically puts some content at the settings path, opens a store on it, reads or saves, and then
 * opens a second store on the same path to stand for the next start of the app. The process-wide
 * logger is swapped for a capturing one during each test, so the number and wording of messages
 * are checked along with the values and the files left behind.
 */
using Xunit;

namespace Tinkerlo.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs that overlap from sharing a folder. Nothing exists at this path
    /// until the constructor creates it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tinkerlo-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the counts of entries start
    /// at zero even between rows of one theory.
    /// </summary>
    readonly CapturingLogger _log = new();

    public SettingsStoreTests()
    {
        Directory.CreateDirectory(_dir);
        // Has to be in place before a test opens a store, because many of the expected messages
        // come from loading the file in the store's constructor.
        Log.Logger = _log;
    }

    public void Dispose()
    {
        // The static logger is put back before the folder is deleted, so a delete that throws does
        // not leave later tests logging into this one's list.
        Log.Logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        Directory.Delete(_dir, recursive: true);
    }

    string File1 => Path.Combine(_dir, "settings.json");

    /// <summary>What is in the folder besides the lock file every copy of the app shares.</summary>
    string[] Files() => [.. Directory.GetFileSystemEntries(_dir).Select(f => Path.GetFileName(f)!).Where(n => n != "settings.json.lock").Order()];

    [Fact]
    public void Values_survive_a_restart_and_no_temporary_file_is_left()
    {
        var a = new FileSettingsStore(File1);
        a.SetInt("GAME1", 7);
        a.SetString("AD_UNIT_ID", "x/y");
        // This instance shares no variable with the first one, so what it returns has come through
        // the file.
        var b = new FileSettingsStore(File1);
        Assert.Equal(7, b.GetInt("GAME1"));
        Assert.Equal("x/y", b.GetString("AD_UNIT_ID"));
        Assert.Equal(3, b.GetInt("MISSING", 3));
        Assert.Equal(["settings.json"], Files());
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("[1, 2, 3]")]
    [InlineData("// only a comment")]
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
        // WriteAllText creates or truncates, so this works whether or not the first store left
        // something at the path.
        File.WriteAllText(File1, "broken two");
        _ = new FileSettingsStore(File1);
        Assert.Equal("broken one", File.ReadAllText(File1 + ".corrupt"));
        // The number goes before the suffix: the first copy is settings.json.corrupt, and with
        // that name taken the next is settings.json.1.corrupt.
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
        // A second failing save is what gives the single-error check below its meaning: the
        // failure is reported once, not once per save.
        s.SetInt("GAME2", 6);
        Assert.Equal(6, s.GetInt("GAME2"));
        Assert.True(s.WritesFailed);
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_logged_leaves_no_temporary_file_and_saving_resumes_once_it_is_gone()
    {
        // A directory with the file's own name blocks both reading and replacing it, while the
        // parent folder stays writable, so a temporary file could be created and left over.
        Directory.CreateDirectory(File1);
        var s = new FileSettingsStore(File1);
        s.SetInt("GAME5_PIANO", 3);
        s.SetInt("GAME5_PIANO", 4);
        Assert.Equal(4, s.GetInt("GAME5_PIANO"));
        Assert.Single(_log.Errors);
        // Files() lists directories too, so the one name here is the blocking folder itself. A
        // leftover temporary file would show up as a second name.
        Assert.Equal(["settings.json"], Files());
        // Nothing earned in the meantime is lost once the file can be written again.
        Directory.Delete(File1);
        // Only GAME2 is set here, yet GAME5_PIANO must reach the disk as well: a save writes the
        // values held in memory, including those whose own saves failed.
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
        // Casting a JsonNode to int throws when the node is a JSON string, so these two lines
        // check the stored type as well as the value. RATE_COUNT was only read, never set, and
        // still goes from " 12 " to 12.
        Assert.Equal(5, (int)saved["GAME1"]!);
        Assert.Equal(12, (int)saved["RATE_COUNT"]!);
        // A key not read yet is written back as it came.
        Assert.Equal("-3", (string)saved["GAME2"]!);
        Assert.Empty(_log.Entries);
        Assert.Equal(["settings.json"], Files());
    }

    /// <summary>
    /// The second column is the wording the warning must use for the value. Both number rows fail
    /// on size: 99999999999 is above int.MaxValue (2147483647), and 1e400 is beyond even a double.
    /// </summary>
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
        // Asked twice on purpose: the second read must return the default again without adding a
        // second warning.
        Assert.Equal(0, s.GetInt("GAME1"));
        var warning = Assert.Single(_log.Entries).Message;
        Assert.StartsWith($"Setting \"GAME1\" is {what}, not a whole number: using 0", warning);
        // Reading alone leaves the file untouched, byte order and layout included. The copy is
        // made only when a save is about to replace it.
        Assert.Equal(original, File.ReadAllText(File1));

        s.SetInt("GAME2", 8);
        Assert.Equal("an earlier copy", File.ReadAllText(File1 + ".corrupt"));
        Assert.Equal(original, File.ReadAllText(File1 + ".1.corrupt"));
        Assert.Equal(File1 + ".1.corrupt", s.KeptAside);
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(File1))!.AsObject();
        // GAME1 is gone because its value could not be read and none was set in its place. The
        // other keys keep their order from the file.
        Assert.Equal(["PARENT_NOTE", "GAME2"], saved.Select(p => p.Key));
        Assert.Equal("[\"keep\",{\"me\":2.5}]", saved["PARENT_NOTE"]!.ToJsonString());
        // One copy a run: later saves add none.
        s.SetInt("GAME2", 9);
        // The three are settings.json, the earlier .corrupt and this run's .1.corrupt, as Files()
        // leaves out the lock file.
        Assert.Equal(3, Files().Length);
    }

    [Fact]
    public void Keys_the_app_does_not_know_are_written_back_unchanged_and_nothing_is_kept_aside()
    {
        const string unknown = "{ \"note\": \"Dani's – día 1\", \"list\": [1, 2.5, true, null, \"x\"], \"big\": 123456789012345678901234567890, \"f\": -0.5e-3, \"deep\": [[[{\"a\": {}}]]] }";
        // Cuts the closing brace off the sample and adds GAME1 behind it, so the same constant
        // serves as file content and, parsed alone, as the expected result.
        File.WriteAllText(File1, unknown[..^1] + ", \"GAME1\": 3 }");
        var s = new FileSettingsStore(File1);
        Assert.Equal(3, s.GetInt("GAME1"));
        s.SetInt("GAME1", 4);
        var before = System.Text.Json.Nodes.JsonNode.Parse(unknown)!.AsObject();
        var after = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(File1))!.AsObject();
        foreach (var (k, v) in before) Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(v, after[k]), k);
        Assert.Equal(4, (int)after["GAME1"]!);
        // Checked on the raw text, because an escaped í would parse to the same string and pass
        // the comparison above while being unreadable to someone editing by hand.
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
        // Compared as bytes because ReadAllText strips a byte order mark and would hide its loss
        // from the copy.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(original), File.ReadAllBytes(File1 + ".corrupt"));
        Assert.Equal(2, new FileSettingsStore(File1).GetInt("GAME5_PIANO"));
    }

    /// <summary>
    /// The two rows sit on either side of the limit: exactly MaxBytes is still read, and one byte
    /// more is not.
    /// </summary>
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
            // The full length shows that the copy holds the entire file, not just the part up to
            // the limit.
            Assert.Equal(size, new FileInfo(File1 + ".corrupt").Length);
            Assert.Contains("kept aside", Assert.Single(_log.Errors));
        }
    }

    /// <summary>
    /// Each row gives the broken text, a part of the expected message, and whether GAME1 survives.
    /// It survives when its own entry is whole, as in the file cut off inside "GAME5, and is lost
    /// when its value is the broken one or when it stands after the closing brace, as in the last
    /// row.
    /// </summary>
    [Theory]
    [InlineData("{ \"GAME1\": NaN, \"GAME2\": 5 }", "\"GAME1\" holds \"NaN\" (not JSON), which cannot be written back", false)]
    [InlineData("{ \"GAME1\": -Infinity,\n \"GAME2\": 5 }", "\"-Infinity\" (not JSON)", false)]
    [InlineData("{ \"GAME2\": 5, \"GAME1\": 0x10 }", "\"0x10\" (not JSON)", false)]
    [InlineData("{ \"GAME1\": [DEEP], \"GAME2\": 5 }", "values nested deeper than 64 levels", false)]
    [InlineData("{ \"GAME1\": 4, \"GA\u00a4E\": 1, \"GAME2\": 5 }", "line 1 holds \"\"GA\uFFFDE\": 1\", which is no \"key\": value entry", true)]
    [InlineData("{ \"GAME1\": 4,\n \"GAME2\": 5,\n \"GAME5", "it ends before its last '}' (line 3)", true)]
    [InlineData("{ \"GAME2\": 5, , \"GAME1\": 4 }", "a ',' with no entry before it", true)]
    [InlineData("{ \"GAME2\": 5 }\n{ \"GAME1\": 4 }", "something follows the settings at line 2", false)]
    public void One_entry_that_is_not_json_costs_that_entry_alone_and_the_file_is_kept_aside_once(string text, string note, bool game1Kept)
    {
        // "¤" stands for a byte that is never UTF-8; DEEP for 70 nested lists.
        var original = System.Text.Encoding.UTF8.GetBytes(text.Replace("DEEP", new string('[', 70) + new string(']', 70)))
            .SelectMany(b => b == 0xC2 ? Array.Empty<byte>() : b == 0xA4 ? [(byte)0xFF] : [b]).ToArray();
        // Written as bytes because a string could not carry the lone 0xFF: encoding it as UTF-8
        // would turn it into a valid sequence.
        File.WriteAllBytes(File1, original);
        var s = new FileSettingsStore(File1);
        Assert.Equal(5, s.GetInt("GAME2"));
        Assert.Empty(_log.Errors);
        Assert.Contains(_log.Entries, e => e.Message.Contains(note));

        s.SetInt("GAME5_PIANO", 1);
        // The second save checks that the first one's copy is enough: another copy would appear in
        // the list of files below.
        s.SetInt("GAME5_PIANO", 2);
        Assert.Equal(["settings.json", "settings.json.corrupt"], Files());
        Assert.Equal(original, File.ReadAllBytes(File1 + ".corrupt"));
        // What is saved is strict JSON and reads back without a word.
        using (System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(File1))) { }
        _log.Clear();
        var again = new FileSettingsStore(File1);
        Assert.Equal((5, 2), (again.GetInt("GAME2"), again.GetInt("GAME5_PIANO")));
        // A dropped entry must be absent from the saved file, not present with a default, so the
        // key itself is looked up rather than its value.
        Assert.Equal(game1Kept, again.HasKey("GAME1"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_file_of_one_mebibyte_is_saved_so_that_the_next_start_reads_it()
    {
        // Compact, as a tool would write it, with room for the key the app adds: indenting it on
        // save would take it past the limit.
        long size = FileSettingsStore.MaxBytes - 16;
        var sb = new System.Text.StringBuilder("{\"GAME1\":6");
        // Stops about 40 characters short, and one entry adds far fewer than that, so there is
        // still room for the pad entry that brings the text to the exact size.
        for (int i = 0; sb.Length < size - 40; i++) sb.Append($",\"k{i}\":{i}");
        // The count of x is worked out after the opening of the pad entry has been appended, so
        // sb.Length already includes it. The 2 is for the closing quote and brace. The text is all
        // ASCII, so characters equal bytes.
        sb.Append(",\"pad\":\"").Append('x', (int)size - sb.Length - 2).Append("\"}");
        File.WriteAllText(File1, sb.ToString());
        Assert.Equal(size, new FileInfo(File1).Length);
        var s = new FileSettingsStore(File1);
        s.SetInt("GAME2", 1);
        Assert.InRange(new FileInfo(File1).Length, 1, FileSettingsStore.MaxBytes);
        var again = new FileSettingsStore(File1);
        Assert.Equal((6, 1, 1000), (again.GetInt("GAME1"), again.GetInt("GAME2"), again.GetInt("k1000")));
        Assert.True(_log.Entries.Count == 0, string.Join("\n", _log.Lines));
        Assert.Null(again.KeptAside);
    }

    [Fact]
    public void Text_that_grows_when_saved_is_left_out_only_after_the_file_is_kept_aside()
    {
        // Characters outside the first plane are escaped when written: 4 bytes become 12.
        var original = "{ \"GAME1\": 6, \"note\": \"" + string.Concat(Enumerable.Repeat("😀", 200_000)) + "\" }";
        File.WriteAllText(File1, original);
        var s = new FileSettingsStore(File1);
        s.SetInt("GAME2", 1);
        Assert.InRange(new FileInfo(File1).Length, 1, FileSettingsStore.MaxBytes);
        Assert.Equal(original, File.ReadAllText(File1 + ".corrupt"));
        Assert.Contains("left out", Assert.Single(_log.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning).Message);
        var again = new FileSettingsStore(File1);
        Assert.Equal((6, 1), (again.GetInt("GAME1"), again.GetInt("GAME2")));
    }

    /// <summary>
    /// The second and third rows would wrap around in plain int arithmetic; the counter must stay
    /// at the end of the range instead. The last row adds to a number stored in quotes: 7 becomes
    /// 8.
    /// </summary>
    [Theory]
    [InlineData("41", 1, 42)]
    [InlineData("2147483647", 1, int.MaxValue)]
    [InlineData("-2147483648", -1, int.MinValue)]
    [InlineData("\"7\"", 1, 8)]
    public void Counters_add_up_and_stop_at_the_ends_of_the_range(string stored, int delta, int expected)
    {
        File.WriteAllText(File1, $"{{ \"RATE_COUNT\": {stored} }}");
        var s = new FileSettingsStore(File1);
        s.AddInt("RATE_COUNT", delta);
        Assert.Equal(expected, s.GetInt("RATE_COUNT"));
        Assert.Equal(expected, new FileSettingsStore(File1).GetInt("RATE_COUNT"));
    }

    [Fact]
    public void A_copy_that_does_not_fit_on_a_full_disk_leaves_no_file_and_saving_resumes_once_there_is_room()
    {
        if (!OperatingSystem.IsLinux()) return;
        var small = Directory.CreateDirectory(Path.Combine(_dir, "small")).FullName;
        // The skip comes before the try block, so a mount that failed is never unmounted.
        if (Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", small) != 0) Assert.Skip("needs root, to mount a 64 KiB tmpfs");
        // The finally block must unmount before Dispose runs, since a folder with something
        // mounted on it cannot be deleted.
        try
        {
            var file = Path.Combine(small, "settings.json");
            // GAME1 appears twice. The later value, 4, is the one expected at the end, and the
            // repeated key gives the store a reason to keep the file aside before rewriting it.
            const string original = "{ \"GAME1\": 3, \"GAME1\": 4, \"GAME2\": 2 }";
            File.WriteAllText(file, original);
            var s = new FileSettingsStore(file);
            var filler = Path.Combine(small, "filler");
            try
            {
                // A buffer size of 1 turns buffering off, so a full disk shows as an IOException
                // from Write inside the loop, which is the loop's only way out.
                using var fs = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
                var block = new byte[4096];
                while (true) fs.Write(block);
            }
            catch (IOException) { }

            for (int v = 3; v < 50; v++) s.SetInt("GAME2", v);
            Assert.True(s.WritesFailed);
            Assert.Single(_log.Errors);
            // Neither a partial .corrupt copy nor a temporary file may remain after 47 failed
            // saves. The raw listing is used here because Files() looks only at the outer folder.
            Assert.Equal(["filler", "settings.json", "settings.json.lock"], Directory.GetFiles(small).Select(f => Path.GetFileName(f)!).Order());

            File.Delete(filler);
            s.SetInt("GAME2", 50);
            Assert.False(s.WritesFailed);
            Assert.Equal(original, File.ReadAllText(file + ".corrupt"));
            Assert.Equal((4, 50), (new FileSettingsStore(file).GetInt("GAME1"), new FileSettingsStore(file).GetInt("GAME2")));
        }
        finally { Run("umount", small); }
    }

    /// <summary>
    /// Runs a tool to its end and returns its exit code. Error output is read to the end before
    /// waiting, because a child that fills the pipe would block and never exit.
    /// </summary>
    static int Run(string tool, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>
    /// An absolute XDG_CONFIG_HOME is used as it is. A relative one is ignored in favour of .config
    /// under HOME, and with none usable, a HOME that is missing or relative is an error rather than
    /// a path resolved against the current folder.
    /// </summary>
    [Theory]
    [InlineData("/etc/xdg-here", "{dir}", "/etc/xdg-here/tinkerlo", null)]
    [InlineData("relative/config", "{dir}", "{dir}/.config/tinkerlo", null)]
    [InlineData(null, "{dir}/gone", null, "the home folder '{dir}/gone' does not exist (HOME)")]
    [InlineData("", "somewhere", null, "the home folder \"somewhere\" is not a full path (HOME)")]
    public void The_settings_folder_never_depends_on_the_current_folder(string? xdg, string home, string? folder, string? error)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The lookup is passed in as a function, so the real environment variables of the test
        // process are neither read nor changed.
        string? Env(string name) => name switch { "XDG_CONFIG_HOME" => xdg, "HOME" => home.Replace("{dir}", _dir), _ => null };
        if (error == null) Assert.Equal(folder!.Replace("{dir}", _dir), FileSettingsStore.DefaultDirectory(Env));
        else Assert.Equal(error.Replace("{dir}", _dir), Assert.Throws<DirectoryNotFoundException>(() => FileSettingsStore.DefaultDirectory(Env)).Message);
    }

    [Fact]
    public void A_huge_file_costs_no_memory()
    {
        // 300 MiB without writing them: a sparse file.
        using (var fs = File.Create(File1)) fs.SetLength(300L << 20);
        // This counter covers the current thread only, so tests running in parallel do not disturb
        // it. The store has to be opened on this same thread for the difference to mean anything.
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
        // Opening a named pipe for reading normally blocks until something opens it for writing,
        // and nothing does so here.
        using (var p = System.Diagnostics.Process.Start("mkfifo", [File1])) await p.WaitForExitAsync(TestContext.Current.CancellationToken);
        // Loaded on another thread so that a blocked open fails the check below after 10 seconds
        // instead of hanging the test run.
        var load = Task.Run(() => new FileSettingsStore(File1), TestContext.Current.CancellationToken);
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken)));
        Assert.Equal(0, (await load).GetInt("GAME1"));
    }

    /// <summary>
    /// With 30 levels the valid range is 0 to 29, so 29 is played as stored while 30 and -1 fall
    /// back to 0.
    /// </summary>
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
        // The fallback applies to the returned level only: the stored number stays as it was.
        Assert.Equal(stored, Settings.GetInt("GAME1"));
    }
}
