/*
 * Checks the keys themselves: whether they fit the window, when a press counts, how far the pivot
 * turns and how shaking starts and stops. The angle tells the state of a key: 0 degrees is
 * straight, as before play or after an error, 11 is held down and 15 is released. Tests that read
 * a settled angle wait first, mostly 0.6 s, so that the turn has ended. Input goes through
 * piano.Host, and a frame after each change lets the keys receive it.
 */
using Tinkerlo.Games.Piano;
using Xunit;

namespace Tinkerlo.Tests.Piano;

public class KeyTests
{
    [Theory]
    [InlineData(600, 900)]
    [InlineData(720, 1000)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_whole_piano_fits_the_window_under_the_notes_and_each_name_fits_its_key(int width, int height)
    {
        using var piano = new PianoFixture(width: width, height: height);
        piano.Host.Frame();
        var cam = Camera.Main!;
        // The lower edge of the note strip; heights grow upwards here, so the piano must end below
        // this value.
        float strip = piano.Play.PanelNotes!.Rect!.WorldRect.Y;
        foreach (var name in new[] { "CheekL", "CheekR" })
        {
            var o = piano.Host.Find("Piano/" + name);
            var r = LayoutCheck.Project(cam, o.Position - o.LossyScale / 2, o.Position + o.LossyScale / 2)!.Value;
            // Keys a finger's width come first: on a narrow window the case loses a little of each
            // side (8 keys of a finger's width and the case around them need 1.17 times 8 fingers).
            float cut = width < height ? 0.1f * width : 0;
            // On a window of 600 by 900 the cut is 60, so the case may span -60 to 660. Wide
            // windows allow no cut.
            Assert.True(r.X >= -cut && r.XMax <= width + cut, $"{name} spans {r.X}..{r.XMax} of {width}");
            if (width < height) Assert.True(r.YMax <= strip && r.Y >= 0, $"{name} spans {r.Y}..{r.YMax}, the notes start at {strip}");
        }
        for (int i = 0; i < 8; i++)
        {
            var key = piano.Key(i).Owner;
            var body = key.Find("Body")!;
            var k = LayoutCheck.Project(cam, body.Position - body.LossyScale / 2, body.Position + body.LossyScale / 2)!.Value;
            // Font sizes are given for a height of 1080, so they are scaled to the window: a size
            // of 54 is 45 px at a height of 900.
            float text = key.Find("Label")!.GetComponent<WorldLabel>()!.FontSize * height / 1080f;
            // Three letters of a bold face are a little under twice as wide as they are high.
            Assert.True(1.9f * text <= k.Width * 0.9f, $"key {i}: a name {text} px high on a key {k.Width} px wide");
        }
    }

    // The first note of the song is do, so a press of key 0 that is reported advances the song.
    [Theory]
    [InlineData(Game_statu.stop, false, false, 0f, 0f)]
    [InlineData(Game_statu.stop, true, false, 0f, 0f)]
    [InlineData(Game_statu.play_free, false, true, 11f, 15f)]
    [InlineData(Game_statu.play_free, true, true, 11f, 15f)]
    [InlineData(Game_statu.play_practice, false, false, 0f, 0f)]
    [InlineData(Game_statu.play_practice, true, true, 11f, 15f)]
    [InlineData(Game_statu.main, false, false, 0f, 0f)]
    [InlineData(Game_statu.main, true, true, 11f, 15f)]
    [InlineData(Game_statu.choose_song, false, false, 0f, 0f)]
    public void A_press_counts_only_when_the_state_lets_the_key_play(Game_statu state, bool shaking, bool plays, float pressed, float released)
    {
        using var piano = new PianoFixture().Ready();
        var key = piano.Key(0);
        piano.Play.HELP_ACTIVE = state == Game_statu.play_practice;
        // Set only after Ready(), because the game sets the state itself when the song becomes
        // playable and would overwrite an earlier value.
        Config.game_statu = state;
        if (shaking) key.start_shake();

        // Down and Up are sent separately, unlike a tap, so that the angle can be read while the
        // key is held.
        piano.Host.Input.Down(piano.KeyPoint(0));
        piano.Host.Frame();
        Assert.Equal(plays ? 1 : 0, piano.Sounds(PianoFixture.Note(0)));
        Assert.Equal(plays ? 1 : 0, piano.Play.POS_NOTA_ACTUAL);
        piano.Host.Seconds(0.6f);
        Assert.Equal(pressed, piano.PivotAngle(0), 0.1f);

        piano.Host.Input.Up();
        piano.Host.Frame();
        piano.Host.Seconds(0.6f);
        // A press that did not count leaves the key at 0 on release too; it does not go to 15.
        Assert.Equal(released, piano.PivotAngle(0), 0.1f);
        if (state == Game_statu.play_practice && shaking)
        {
            // The hint has moved to the next note's key, which is do again.
            Assert.True(key.is_shaking);
            Assert.Equal(1, Enumerable.Range(0, 8).Count(i => piano.Key(i).is_shaking));
        }
    }

    [Fact]
    public void In_free_play_one_release_brings_every_key_back_to_rest()
    {
        using var piano = new PianoFixture().Ready();
        piano.Tap(0);
        piano.Host.Seconds(0.6f);
        for (int k = 0; k < 8; k++) Assert.Equal(15f, piano.PivotAngle(k), 0.1f);
        // The second note is do again, so key 3 is wrong and sets off the error.
        piano.Tap(3);
        piano.Host.Seconds(0.2f);
        // The error straightens every key; in the free piano a release puts them all back at rest.
        for (int k = 0; k < 8; k++) Assert.Equal(0f, piano.PivotAngle(k), 0.1f);
        // Lets the error sequence, 2.6 s until the song is playable, run out before free mode is
        // entered.
        piano.Host.Seconds(3f);
        piano.Host.Tap("BtnFree");
        piano.Tap(6);
        piano.Host.Seconds(0.6f);
        for (int k = 0; k < 8; k++) Assert.Equal(15f, piano.PivotAngle(k), 0.1f);
    }

    [Fact]
    public void Sliding_off_a_key_releases_it_at_once_and_does_not_press_the_next()
    {
        using var piano = new PianoFixture().Ready();
        var input = piano.Host.Input;
        input.Down(piano.KeyPoint(0));
        piano.Host.Frame();
        piano.Host.Seconds(0.6f);
        Assert.Equal(11f, piano.PivotAngle(0), 0.1f);

        input.Move(piano.KeyPoint(1));
        piano.Host.Frame();
        piano.Host.Seconds(0.6f);
        Assert.Equal(15f, piano.PivotAngle(0), 0.1f);
        Assert.Equal(0, piano.Sounds(PianoFixture.Note(1)));
        // Sliding off moves only the key that was left; the others go to 15 when the finger is
        // lifted, as checked below.
        Assert.Equal(0f, piano.PivotAngle(1), 0.1f);

        input.Up();
        piano.Host.Frame();
        piano.Host.Seconds(0.6f);
        for (int k = 0; k < 8; k++) Assert.Equal(15f, piano.PivotAngle(k), 0.1f);
        // Key 1 would be wrong here, since do is due again, so a press caused by the slide would
        // also be heard as an error.
        Assert.Equal(0, piano.Sounds("error"));
    }

    [Fact]
    public void Force_reset_straightens_the_pivot_at_once_even_during_a_press()
    {
        using var piano = new PianoFixture().Ready();
        var key = piano.Key(0);
        piano.Tap(0);
        // Three frames are too few for the turn to finish, so the reset arrives while the pivot is
        // still moving.
        piano.Host.Frame(3);
        key.ForceReset();
        Assert.Equal(0f, piano.PivotAngle(0), 0.001f);
        // Waiting out the usual time shows that the turn was cancelled; otherwise it would go on
        // towards 15.
        piano.Host.Seconds(0.6f);
        Assert.Equal(0f, piano.PivotAngle(0), 0.001f);
    }

    [Fact]
    public void Shaking_shows_the_marker_and_runs_the_animation_until_stopped()
    {
        using var piano = new PianoFixture().Ready();
        var key = piano.Key(6);
        // Taken before the shake, so the last check can show that stopping restores the exact
        // rotation and not just any still pose.
        var rest = key.Owner.LocalEulerAngles;
        key.start_shake();
        piano.Host.Seconds(0.3f);
        Assert.True(key.Owner.GetChild(0).ActiveSelf);
        Assert.NotEqual(rest, key.Owner.LocalEulerAngles);
        key.stop_shake();
        Assert.False(key.is_shaking);
        Assert.False(key.Owner.GetChild(0).ActiveSelf);
        Assert.Equal(rest, key.Owner.LocalEulerAngles);
    }

    /// <summary>
    /// Free mode is needed because neither key is the due do: in the song they would set off the
    /// error, which straightens the keys. Separate finger numbers keep the two presses apart.
    /// </summary>
    [Fact]
    public void Two_fingers_play_two_keys_together_in_the_free_piano()
    {
        using var piano = new PianoFixture().Ready();
        piano.Host.Tap("BtnFree");
        var input = piano.Host.Input;
        input.Down(piano.KeyPoint(2), finger: 0);
        input.Down(piano.KeyPoint(6), finger: 1);
        piano.Host.Frame();
        Assert.Equal(1, piano.Sounds(PianoFixture.Note(2)));
        Assert.Equal(1, piano.Sounds(PianoFixture.Note(6)));
        piano.Host.Seconds(0.6f);
        Assert.Equal(11f, piano.PivotAngle(2), 0.1f);
        Assert.Equal(11f, piano.PivotAngle(6), 0.1f);
        input.Up(0);
        input.Up(1);
        piano.Host.Frame();
        piano.Host.Seconds(0.6f);
        Assert.Equal(15f, piano.PivotAngle(2), 0.1f);
        Assert.Equal(15f, piano.PivotAngle(6), 0.1f);
    }
}
