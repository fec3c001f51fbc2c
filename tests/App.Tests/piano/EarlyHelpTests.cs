using Tinkerlo.Games.Piano;
using Xunit;

namespace Tinkerlo.Tests.Piano;

/// <summary>Help tapped before the song is ready: the hint comes as soon as it is, and the keys never fall silent.</summary>
public class EarlyHelpTests
{
    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.3f)]
    public void Help_before_the_first_note_is_ready_shows_the_hint_once_it_is(float after)
    {
        using var piano = new PianoFixture();
        piano.Host.Seconds(after);
        piano.Host.Tap("BtnHelp");
        Assert.True(piano.Play.HELP_ACTIVE);
        Assert.DoesNotContain(Enumerable.Range(0, 8), i => piano.Key(i).is_shaking);

        piano.Host.Seconds(0.6f);
        // The first note of the song (do) shakes, and only it.
        Assert.True(piano.Key(0).is_shaking);
        Assert.Single(Enumerable.Range(0, 8), i => piano.Key(i).is_shaking);
        Assert.Equal(Game_statu.play_practice, Config.game_statu);

        piano.Tap(0);
        Assert.Equal(1, piano.Sounds(PianoFixture.Note(0)));
        Assert.Equal(1, piano.Play.POS_NOTA_ACTUAL);
        // No timeout error while the child follows the hints.
        piano.PlayNotes(Config.data_little_star_1[1..5]);
        Assert.Equal(5, piano.Play.POS_NOTA_ACTUAL);
        Assert.Equal(0, piano.Sounds("error"));
    }

    [Fact]
    public void Help_during_the_error_sequence_brings_the_hint_when_the_song_is_playable_again()
    {
        using var piano = new PianoFixture().Ready();
        piano.Tap(2);
        Assert.Equal(1, piano.Sounds("error"));
        piano.Host.Seconds(1.0f);
        piano.Host.Tap("BtnHelp");
        piano.Host.Seconds(2.0f);
        Assert.True(piano.Key(0).is_shaking);
        piano.Tap(0);
        Assert.Equal(1, piano.Play.POS_NOTA_ACTUAL);
        Assert.Equal(1, piano.Sounds("error"));
    }
}
