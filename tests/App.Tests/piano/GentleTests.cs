/*
 * Checks the gentle mode, which the fixture turns on by storing 1 under Play_control.GentleKey
 * before the scene loads. A wrong key then plays "no" and wiggles the due key, and a timeout plays
 * the due note and moves on. The last test leaves the setting out and gets the usual restart.
 */
using Tinkerlo.Games.Piano;
using Xunit;

namespace Tinkerlo.Tests.Piano;

/// <summary>The gentle piano of the grown-ups' corner: a wrong key is answered softly and the song waits.</summary>
public class GentleTests
{
    static readonly int[] Song = Config.data_little_star_1;

    /// <summary>
    /// Returns a key index that is wrong for the note: note 1 belongs to key 0, so it gets key 1,
    /// and other notes get key 0.
    /// </summary>
    static int WrongKey(int note) => note == 1 ? 1 : 0;

    [Fact]
    public void A_wrong_key_says_no_and_wiggles_the_due_key_and_the_song_waits_for_the_right_one()
    {
        using var piano = new PianoFixture(gentle: true).Ready();
        piano.PlayNotes(Song[..3]);
        piano.Tap(WrongKey(Song[3]));
        Assert.Equal(3, piano.Play.POS_NOTA_ACTUAL);
        Assert.False(piano.Play.RELOAD_LAYER!.ActiveSelf);
        Assert.Equal(1, piano.Sounds("no"));
        Assert.Equal(0, piano.Sounds("error"));
        Assert.True(piano.Key(Song[3] - 1).Owner.GetComponent<Wiggle>()!.Running);
        // The song goes on at once with the right key, without the error sequence's wait.
        piano.Host.Frame();
        piano.PlayNotes(Song[3..]);
        Assert.Contains("You WIn!!!", piano.Host.Log.Lines);
        Assert.Equal(1, piano.Stored);
    }

    [Fact]
    public void Time_moves_the_song_on_but_the_last_note_waits_for_the_child()
    {
        using var piano = new PianoFixture(gentle: true).Ready();
        piano.Host.Seconds(5.2f);
        Assert.Equal(1, piano.Play.POS_NOTA_ACTUAL);
        // No key was tapped, so this sound comes from the game playing the timed-out note itself.
        Assert.Equal(1, piano.Sounds(PianoFixture.Note(Song[0] - 1)));
        // Skips the first note, already played by the timeout, and leaves out the last.
        piano.PlayNotes(Song[1..^1]);
        Assert.Equal(Song.Length - 1, piano.Play.POS_NOTA_ACTUAL);
        // Spans two five-second limits, so a last note that timed out would have won by now.
        piano.Host.Seconds(11f);
        Assert.Equal(Song.Length - 1, piano.Play.POS_NOTA_ACTUAL);
        Assert.DoesNotContain("You WIn!!!", piano.Host.Log.Lines);
        Assert.Equal(-99, piano.Stored);
        piano.Tap(Song[^1] - 1);
        Assert.Contains("You WIn!!!", piano.Host.Log.Lines);
    }

    [Fact]
    public void With_hints_on_the_hint_moves_with_a_timed_out_note()
    {
        using var piano = new PianoFixture(gentle: true).Ready();
        piano.Play.ShowHelp();
        piano.PlayNotes(Song[..2]);
        int due = Song[2] - 1;
        Assert.True(piano.Key(due).is_shaking);
        piano.Host.Seconds(5.2f);
        int next = Song[3] - 1;
        Assert.Equal(3, piano.Play.POS_NOTA_ACTUAL);
        Assert.True(piano.Key(next).is_shaking);
        // The third and fourth notes are both 5, so the same key must go on shaking.
        Assert.Equal(next == due, piano.Key(due).is_shaking);
    }

    [Fact]
    public void Off_by_default_a_wrong_key_starts_the_song_again()
    {
        using var piano = new PianoFixture().Ready();
        piano.PlayNotes(Song[..3]);
        piano.Tap(WrongKey(Song[3]));
        Assert.True(piano.Play.RELOAD_LAYER!.ActiveSelf);
        piano.Host.Seconds(3f);
        Assert.Equal(0, piano.Play.POS_NOTA_ACTUAL);
    }
}
