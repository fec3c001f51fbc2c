/*
 * Plays the piano game through a PianoFixture and checks what a child would see and hear: the
 * strip of notes, the timer bar, the error sequence, hints, the free piano, the computer keyboard
 * and the camera. Each test builds its own fixture, in most cases calls Ready() to pass the half
 * second in which notes cannot be played, then drives input and simulated time through piano.Host.
 * Results are read from the Play_control component, the host's sound and text logs, the settings
 * store and Config. Config is static, so its state is not tied to one fixture; read it only after
 * the test has built its own.
 */
using Tinkerlo.Games.Piano;
using Xunit;

namespace Tinkerlo.Tests.Piano;

public class GameTests
{
    /// <summary>
    /// With nothing stored the game starts at level 0, and winning must store 1. The test follows
    /// that song from the first frame to the win, so the steps depend on each other.
    /// </summary>
    [Fact]
    public void A_new_installation_teaches_twinkle_and_a_win_stores_the_next_song()
    {
        using var piano = new PianoFixture();
        var play = piano.Play;
        Assert.Equal(0, play.LEVEL);
        Assert.Equal(14, play.NOTES_TO_WIN);
        Assert.Equal(14, play.zonaNotas!.ChildCount);
        for (int i = 0; i < 14; i++)
        {
            // Notes count from 1 while names, labels and colours are indexed from 0, hence note -
            // 1: the third note is 5 and uses index 4.
            var note = Config.data_little_star_1[i];
            var cell = piano.Cell(i);
            Assert.True(cell.Find(Config.NoteNames[note - 1])!.ActiveSelf);
            // Counting over all the names shows that the other names are off, not just that the
            // right one is on.
            Assert.Single(Config.NoteNames, n => cell.Find(n)!.ActiveSelf);
            var label = cell.Find("txt")!.GetComponent<Label>()!;
            Assert.Equal(Config.NoteLabels[note - 1], label.Text);
            Assert.Equal(play.arrayColors[note - 1].ToColor(), label.Color);
        }
        Assert.True(piano.Cell(0).Find("tecla")!.ActiveSelf);
        // The timer hangs under the cell of the due note, so its parent tells which note is being
        // timed.
        Assert.Same(piano.Cell(0).Find("posTimer"), play.timerObject!.Parent);

        // During the first half second the notes cannot be played yet.
        Assert.Equal(Game_statu.stop, Config.game_statu);
        piano.Tap(0);
        Assert.Equal(0, piano.Sounds(PianoFixture.Note(0)));
        Assert.Equal(0, play.POS_NOTA_ACTUAL);

        piano.Ready();
        Assert.Equal(Game_statu.play_free, Config.game_statu);
        // The end of the range is exclusive: indices 0 to 12 are played and the fourteenth note is
        // left. POS_NOTA_ACTUAL is the index of the due note, so it now reads 13.
        piano.PlayNotes(Config.data_little_star_1[..13]);
        Assert.Equal(13, play.POS_NOTA_ACTUAL);
        Assert.False(piano.Cell(12).ActiveSelf);
        Assert.DoesNotContain("You WIn!!!", piano.Host.Log.Lines);

        piano.Tap(0);
        Assert.Contains("You WIn!!!", piano.Host.Log.Lines);
        Assert.Equal(1, piano.Stored);
        Assert.Equal(1, piano.Sounds("applause"));
        Assert.Equal(Game_statu.stop, Config.game_statu);
        // The two waits bracket the delay of the win layer: still hidden after 2.8 s, shown by 3.1
        // s.
        piano.Host.Seconds(2.8f);
        Assert.False(play.WinLayer!.ActiveSelf);
        piano.Host.Seconds(0.3f);
        Assert.True(play.WinLayer!.ActiveSelf);
        // Nothing plays after the win.
        int before = piano.Host.Audio.Log.Count;
        piano.Tap(4);
        Assert.Equal(before, piano.Host.Audio.Log.Count);
    }

    /// <summary>
    /// With 6, the only frame comes after the sixth press; with 2, frames follow the second, fourth
    /// and sixth. The song opens with 1, 1, so A is pressed twice within one frame and both presses
    /// must count.
    /// </summary>
    [Theory]
    // The keys typed so fast that all of them fall in one frame, then two by two.
    [InlineData(6)]
    [InlineData(2)]
    public void Keys_typed_faster_than_the_frames_each_play_their_note_in_order(int perFrame)
    {
        using var piano = new PianoFixture().Ready();
        // Ordered as the piano keys are, so note n is typed with home[n - 1].
        Key[] home = [Key.A, Key.S, Key.D, Key.F, Key.G, Key.H, Key.J, Key.K];
        var notes = Config.data_little_star_1.Take(6).ToArray();
        for (int i = 0; i < notes.Length; i++)
        {
            piano.Host.Input.Press(home[notes[i] - 1]);
            if ((i + 1) % perFrame == 0) piano.Host.Frame();
        }
        piano.Host.Frame();
        Assert.Equal(6, piano.Play.POS_NOTA_ACTUAL);
        // Comparing the whole sequence catches lost, doubled and swapped notes. The prefix filter
        // leaves out clips that are not piano notes.
        Assert.Equal(notes.Select(n => PianoFixture.Note(n - 1)), piano.Host.Audio.Names.Where(n => n.StartsWith("piano-")));
    }

    /// <summary>
    /// Index 29 is the highest level that is accepted, as 30 already falls back in the test below.
    /// A win there must store 0 and not 30.
    /// </summary>
    [Fact]
    public void The_last_song_wraps_to_the_first()
    {
        using var piano = new PianoFixture(stored: 29).Ready();
        Assert.Same(Config.data_nana, piano.Play.CurrentSong);
        foreach (var n in Config.data_nana)
        {
            // Relies on the digit keys having consecutive enum values: n = 3 gives Digit3. The
            // frame after each press lets the game handle the notes one at a time.
            piano.Host.Press(Key.Digit1 + (n - 1));
            piano.Host.Frame();
        }
        Assert.Contains("You WIn!!!", piano.Host.Log.Lines);
        Assert.Equal(0, piano.Stored);
    }

    /// <summary>
    /// The valid levels are 0 to 29, so -1 and 30 sit just outside each end and 1000 far beyond.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(30)]
    [InlineData(1000)]
    public void A_stored_level_out_of_range_plays_the_first_song_and_says_so_once(int stored)
    {
        using var piano = new PianoFixture(stored: stored);
        Assert.Equal(0, Config.practice_song_index);
        Assert.Same(Config.data_little_star_1, piano.Play.CurrentSong);
        // The message is recognised by the name of the settings key. Exactly one line may hold it,
        // so a warning repeated in each frame would fail here.
        Assert.Single(piano.Host.Log.Lines, l => l.Contains("GAME5_PIANO"));
    }

    [Fact]
    public void The_timer_bar_empties_over_five_seconds_and_is_full_at_each_new_note()
    {
        using var piano = new PianoFixture().Ready();
        var bar = piano.Play.progress_bar!;
        // The countdown starts when the note becomes playable, not at loading. Ready() waits 0.6
        // s, so about 0.1 s of 5 has run and the bar stands near 0.98; counted from loading it
        // would be 0.88.
        Assert.InRange(bar.FillAmount, 0.96f, 1f);
        piano.Host.Seconds(2.5f);
        // About 2.6 s have run by now, which leaves 0.48, within the tolerance of 0.03.
        Assert.Equal(0.5f, bar.FillAmount, 0.03f);
        piano.Tap(0);
        Assert.Equal(1f, bar.FillAmount, 0.02f);
        Assert.Same(piano.Cell(1).Find("posTimer"), piano.Play.timerObject!.Parent);
        Assert.False(piano.Cell(0).ActiveSelf);
    }

    [Fact]
    public void No_key_for_five_seconds_restarts_the_song_with_the_error_sequence()
    {
        using var piano = new PianoFixture().Ready();
        var play = piano.Play;
        piano.PlayNotes([1, 1, 5]);
        Assert.Equal(3, play.POS_NOTA_ACTUAL);
        // 4.9 s and then 0.2 s bracket the limit of five seconds, which is counted from the last
        // right note and not from the start of the song.
        piano.Host.Seconds(4.9f);
        Assert.Equal(0, piano.Sounds("error"));
        piano.Host.Seconds(0.2f);
        Assert.Equal(1, piano.Sounds("error"));
        Assert.True(play.RELOAD_LAYER!.ActiveSelf);
        Assert.Equal(Game_statu.stop, Config.game_statu);
        piano.Host.Seconds(0.2f);
        Assert.True(play.piano3D!.GetComponent<ShakeAnimation>()!.Enabled);

        // Playable again 2.6 s after the error, from the first note, same level.
        piano.Host.Seconds(2.1f);
        // The error came about 0.1 s before the end of the earlier wait, so this is roughly 2.4 s
        // after it. The next wait leads to 2.7 s, past the 2.6 s at which play resumes.
        Assert.Equal(Game_statu.stop, Config.game_statu);
        piano.Host.Seconds(0.3f);
        Assert.Equal(Game_statu.play_free, Config.game_statu);
        Assert.Equal(0, play.POS_NOTA_ACTUAL);
        // Fourteen again, not more: the old cells must be gone once the new ones are in place.
        Assert.Equal(14, play.zonaNotas!.ChildCount);
        Assert.True(piano.Cell(0).ActiveSelf);
        Assert.False(play.piano3D!.GetComponent<ShakeAnimation>()!.Enabled);
        Assert.Equal(0, play.LEVEL);
        // The fixture returns -99 when nothing is stored, so this shows that a failed song writes
        // no level.
        Assert.Equal(-99, piano.Stored);
        // The overlay outlasts the lock on the keys: it is checked about 3.1 s after the error,
        // when the song can already be played.
        piano.Host.Seconds(0.4f);
        Assert.False(play.RELOAD_LAYER!.ActiveSelf);
    }

    [Fact]
    public void A_wrong_key_shows_the_error_at_once()
    {
        using var piano = new PianoFixture().Ready();
        piano.Tap(2);
        // A wrong key still sounds its own note, and the error clip comes in addition to it.
        Assert.Equal(1, piano.Sounds(PianoFixture.Note(2)));
        Assert.Equal(1, piano.Sounds("error"));
        Assert.True(piano.Play.RELOAD_LAYER!.ActiveSelf);
        // Long enough for the whole error sequence, yet too short for the next timeout, which
        // would raise the overlay again about 7.6 s after the error.
        piano.Host.Seconds(3.2f);
        Assert.False(piano.Play.RELOAD_LAYER!.ActiveSelf);
        Assert.Equal(0, piano.Play.POS_NOTA_ACTUAL);
    }

    /// <summary>
    /// The song begins 1, 1, 5, 5, 6. After two notes the hint belongs on key 4, stays there for
    /// the repeated 5 and then moves to key 5.
    /// </summary>
    [Fact]
    public void Hints_shake_the_current_key_and_only_it_plays()
    {
        using var piano = new PianoFixture().Ready();
        var play = piano.Play;
        piano.PlayNotes([1, 1]);
        piano.Host.Tap("BtnHelp");
        Assert.False(play.helpButton!.ActiveSelf);
        Assert.True(play.HELP_ACTIVE);
        Assert.Equal(Game_statu.play_practice, Config.game_statu);
        var sol = piano.Key(4);
        Assert.True(sol.is_shaking);
        Assert.True(sol.Owner.GetChild(0).ActiveSelf);
        Assert.True(sol.animator!.Enabled);
        // Exactly one key may shake, or the child could not tell which one is due.
        Assert.Equal(1, Enumerable.Range(0, 8).Count(i => piano.Key(i).is_shaking));

        // Another key is silent and is not judged.
        piano.Tap(2);
        Assert.Equal(0, piano.Sounds(PianoFixture.Note(2)));
        Assert.Equal(0, piano.Sounds("error"));

        // The shaking key plays; on release the hint moves on (5 then 6 in the song).
        piano.Tap(4);
        Assert.Equal(3, play.POS_NOTA_ACTUAL);
        // The fourth note is the same as the third, so the hint stays on this key although the
        // song has advanced.
        Assert.True(sol.is_shaking);
        piano.Tap(4);
        Assert.Equal(4, play.POS_NOTA_ACTUAL);
        Assert.False(sol.is_shaking);
        Assert.False(sol.Owner.GetChild(0).ActiveSelf);
        Assert.True(piano.Key(5).is_shaking);

        // The hint survives an error: after the timeout it returns on the first note's key.
        piano.Host.Seconds(5.1f);
        Assert.Equal(1, piano.Sounds("error"));
        Assert.Equal(0, Enumerable.Range(0, 8).Count(i => piano.Key(i).is_shaking));
        piano.Host.Seconds(3.0f);
        Assert.True(piano.Key(0).is_shaking);
        Assert.Equal(Game_statu.play_practice, Config.game_statu);
    }

    /// <summary>
    /// Free mode is entered in the middle of the song and with hints on, to show that it clears the
    /// hints, stops the judging and later returns to the first note.
    /// </summary>
    [Fact]
    public void The_free_piano_plays_every_key_without_judging_and_its_button_brings_the_song_back()
    {
        using var piano = new PianoFixture().Ready();
        var play = piano.Play;
        piano.PlayNotes([1, 1, 5]);
        piano.Host.Tap("BtnHelp");
        piano.Host.Tap("BtnFree");
        Assert.True(play._FREE_MODE);
        Assert.False(play.PanelNotes!.ActiveSelf);
        Assert.False(play.helpButton!.ActiveSelf);
        Assert.False(play.freeButton!.GetChild(1).ActiveSelf);
        Assert.False(play.HELP_ACTIVE);
        Assert.Equal(0, Enumerable.Range(0, 8).Count(i => piano.Key(i).is_shaking));

        for (int k = 0; k < 8; k++) piano.Tap(k);
        // Longer than the five-second limit, so a timer still running in free mode would be heard
        // as an error below.
        piano.Host.Seconds(8f);
        int[] expected = [3, 1, 1, 1, 2, 1, 1, 1]; // do, do and sol were played before
        for (int k = 0; k < 8; k++) Assert.Equal(expected[k], piano.Sounds(PianoFixture.Note(k)));
        Assert.Equal(0, piano.Sounds("error"));
        // The position stays where the song was left; it goes back to 0 only on the return to the
        // song.
        Assert.Equal(3, play.POS_NOTA_ACTUAL);

        // Back to the song: from its first note, without the error sound or overlay, hints off.
        piano.Host.Tap("BtnFree");
        Assert.False(play._FREE_MODE);
        Assert.True(play.PanelNotes!.ActiveSelf);
        Assert.False(play.RELOAD_LAYER!.ActiveSelf);
        piano.Host.Seconds(1.05f);
        Assert.Equal(0, play.POS_NOTA_ACTUAL);
        Assert.Equal(14, play.zonaNotas!.ChildCount);
        Assert.Equal(Game_statu.play_free, Config.game_statu);
        // The buttons come back later than the notes: the state is checked at 1.05 s and the
        // buttons at 1.45 s.
        piano.Host.Seconds(0.4f);
        Assert.True(play.helpButton!.ActiveSelf);
        Assert.True(play.freeButton!.GetChild(1).ActiveSelf);
        Assert.Equal(0, piano.Sounds("error"));
        Assert.False(play.HELP_ACTIVE);
    }

    /// <summary>
    /// The second tap on the button leaves free mode and starts the rebuild, and the keys are
    /// tapped before it ends. If they were judged, key 0 would advance the song and key 3 would set
    /// off the error.
    /// </summary>
    [Fact]
    public void A_key_pressed_while_the_strip_is_rebuilt_does_not_break_it()
    {
        using var piano = new PianoFixture().Ready();
        piano.Host.Tap("BtnFree");
        piano.Host.Tap("BtnFree");
        // Keys still sound in this moment, but nothing is judged against the cells going away.
        piano.Tap(0);
        piano.Tap(3);
        Assert.Empty(piano.Host.Log.Errors);
        piano.Host.Seconds(1.5f);
        Assert.Equal(14, piano.Play.zonaNotas!.ChildCount);
        Assert.Equal(0, piano.Play.POS_NOTA_ACTUAL);
        Assert.Equal(0, piano.Sounds("error"));
    }

    /// <summary>
    /// The view depends on width divided by height, and wider screens get a smaller angle. The rows
    /// pair up by result: 2.2 and 2.6 give 56, about 1.78 and 1.7 give 62, 1.6 and 1.5 give 64,
    /// 1.33 and 1 give 72.
    /// </summary>
    [Theory]
    [InlineData(2200, 1000, 56f)]
    [InlineData(2600, 1000, 56f)]
    [InlineData(1920, 1080, 62f)]
    [InlineData(1700, 1000, 62f)]
    [InlineData(1600, 1000, 64f)]
    [InlineData(1500, 1000, 64f)]
    [InlineData(1330, 1000, 72f)]
    [InlineData(1000, 1000, 72f)]
    public void The_field_of_view_follows_the_screen_shape(int width, int height, float fov)
    {
        using var piano = new PianoFixture(width: width, height: height);
        Assert.Equal(fov, Tinkerlo.Platform.Rendering.Camera.Main!.FieldOfView);
    }

    [Theory]
    [InlineData(Key.A, 0)]
    [InlineData(Key.S, 1)]
    [InlineData(Key.D, 2)]
    [InlineData(Key.F, 3)]
    [InlineData(Key.G, 4)]
    [InlineData(Key.H, 5)]
    [InlineData(Key.J, 6)]
    [InlineData(Key.K, 7)]
    [InlineData(Key.Digit1, 0)]
    [InlineData(Key.Digit4, 3)]
    [InlineData(Key.Digit8, 7)]
    public void The_computer_keyboard_presses_the_keys_like_a_finger(Key key, int index)
    {
        using var piano = new PianoFixture().Ready();
        piano.Host.Press(key);
        Assert.Equal(1, piano.Sounds(PianoFixture.Note(index)));
        // do is the first note: right key advances, any other is the error.
        Assert.Equal(index == 0 ? 1 : 0, piano.Play.POS_NOTA_ACTUAL);
        Assert.Equal(index == 0 ? 0 : 1, piano.Sounds("error"));
        piano.Host.Seconds(0.6f);
        // A released key settles at 15 degrees, but the error sequence straightens the keys, so a
        // wrong one is back at 0.
        Assert.Equal(index == 0 ? 15f : 0f, piano.PivotAngle(index), 0.1f);
    }
}
