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
    public void A_folder_in_place_of_the_file_is_logged_and_the_app_goes_on()
    {
        Directory.CreateDirectory(File1);
        var s = new FileSettingsStore(File1);
        s.SetInt("GAME5_PIANO", 3);
        Assert.Equal(3, s.GetInt("GAME5_PIANO"));
        Assert.NotEmpty(_log.Errors);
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
