using Tinkerlo.Games.Piano;
using Xunit;

namespace Tinkerlo.Tests.Piano;

/// <summary>The guided piano's rules driven alone, without a scene.</summary>
public class ProgressTests
{
    // do, sol, mi: keys 0, 4 and 2.
    static readonly int[] Song = [1, 5, 3];

    static SongProgress Started(bool gentle, int level = 3, int levels = 30)
    {
        var song = new SongProgress(level, levels, gentle);
        song.Begin(Song);
        Assert.Equal(NoteStep.Next, song.Advance());
        return song;
    }

    /// <summary>A digit presses that key; "w" waits 4.9 s, "t" waits past the note's 5 s; "b" lays the song out again.</summary>
    static NoteStep Do(SongProgress song, string e) => e switch
    {
        "w" => song.Tick(4.9f),
        "t" => song.Tick(5.01f),
        "b" => Begin(song),
        _ => song.Press(int.Parse(e)),
    };

    static NoteStep Begin(SongProgress song)
    {
        song.Begin(Song);
        return song.Advance();
    }

    [Theory]
    [InlineData(false, "0 4 2", "Next Next Won", 2, 4)]
    [InlineData(false, "0 1", "Next Restart", 1, 3)]
    [InlineData(false, "0 w t", "Next None Restart", 1, 3)]
    // A restart keeps the level and starts from the first note.
    [InlineData(false, "0 4 7 b 0", "Next Next Restart Next Next", 1, 3)]
    // Gentle: a wrong key is refused and the note waits; time plays the note and moves on.
    [InlineData(true, "0 1 1 4 2", "Next Refused Refused Next Won", 2, 4)]
    [InlineData(true, "t t", "MovedOn MovedOn", 2, 3)]
    // The last note is never played by time: only the child's key wins.
    [InlineData(true, "t t t t 2", "MovedOn MovedOn Held Held Won", 2, 4)]
    // A won song has no note due: nothing is judged and the clock stands.
    [InlineData(false, "0 4 2 2 t", "Next Next Won None None", 2, 4)]
    [InlineData(true, "0 4 2 1 t", "Next Next Won None None", 2, 4)]
    public void Presses_and_the_clock_move_the_song_as_the_rules_say(bool gentle, string events, string steps, int position, int level)
    {
        var song = Started(gentle);
        var got = events.Split(' ').Select(e => Do(song, e).ToString());
        Assert.Equal(steps, string.Join(' ', got));
        Assert.Equal(position, song.Position);
        Assert.Equal(level, song.Level);
        Assert.Equal(steps.Split(' ').Contains("Won"), song.Finished);
    }

    [Theory]
    [InlineData(0, 30, 1)]
    [InlineData(28, 30, 29)]
    [InlineData(29, 30, 0)]
    [InlineData(0, 1, 0)]
    public void A_win_moves_the_level_to_the_next_song_and_after_the_last_to_the_first(int level, int levels, int next)
    {
        var song = Started(false, level, levels);
        Assert.Equal(next, song.NextLevel);
        foreach (var n in Song) song.Press(Note.KeyOf(n));
        Assert.True(song.Finished);
        Assert.Equal(next, song.Level);
    }

    [Fact]
    public void The_clock_gives_each_note_five_seconds_and_questions_change_nothing()
    {
        var song = Started(true);
        Assert.Equal(1f, song.Fill);
        song.Tick(2.5f);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0.5f, song.Fill, 0.001f);
            Assert.Equal(0, song.DueKey);
            Assert.Equal(NoteStep.Refused, song.Judge(3));
            Assert.Equal(NoteStep.Next, song.Judge(0));
            Assert.False(song.IsLast);
        }
        Assert.Equal(0, song.Position);
        // A refused key leaves the clock running; the right key gives the next note its full time.
        song.Press(3);
        Assert.Equal(0.5f, song.Fill, 0.001f);
        song.Press(0);
        Assert.Equal(1f, song.Fill);
        Assert.Equal(4, song.DueKey);

        // Not gentle, the time running out empties the clock and leaves the note due for the restart.
        var strict = Started(false);
        Assert.Equal(NoteStep.Restart, strict.Tick(6f));
        Assert.Equal(0f, strict.Fill);
        Assert.Equal(0, strict.DueKey);
    }

    [Fact]
    public void Before_a_song_is_laid_out_no_note_is_due()
    {
        var song = new SongProgress(0, 30, false);
        Assert.Equal(Note.NoKey, song.DueKey);
        Assert.Equal(NoteStep.None, song.Press(0));
        Assert.Equal(NoteStep.None, song.Tick(10f));
        song.Begin(Song);
        Assert.Equal(SongProgress.NotStarted, song.Position);
        Assert.Equal(NoteStep.None, song.Press(0));
    }
}
