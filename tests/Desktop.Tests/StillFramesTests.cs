using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>Which live frames the window draws: what changed at once, what stays the same rarely, idle motion at half rate.</summary>
public sealed class StillFramesTests
{
    const double Frame = 1.0 / 60;

    /// <summary>Plays 60 Hz frames: the fingerprint and input of each from the function given; the frames drawn.</summary>
    static List<int> Drawn(int frames, Func<int, (ulong Shown, bool Input)> at)
    {
        var still = new StillFrames();
        var drawn = new List<int>();
        for (int f = 0; f < frames; f++)
        {
            var (shown, input) = at(f);
            if (still.ShouldDraw(shown, input, f * Frame)) drawn.Add(f);
        }
        return drawn;
    }

    [Fact]
    public void A_still_window_draws_its_first_frame_then_once_a_second()
    {
        Assert.Equal([0, 60, 120, 180], Drawn(200, _ => (7, false)));
    }

    [Fact]
    public void A_change_after_a_long_pause_is_drawn_in_its_own_frame()
    {
        // The first touch after ten still seconds moves something: that very frame is drawn.
        var drawn = Drawn(602, f => (f < 600 ? 1UL : 2UL, f == 600));
        Assert.Contains(600, drawn);
        Assert.DoesNotContain(601, drawn);
        // A change with no touch (a timer's) is drawn at once too.
        Assert.Contains(600, Drawn(601, f => (f < 600 ? 1UL : 2UL, false)));
    }

    [Fact]
    public void Motion_goes_at_full_rate_near_input_and_at_half_rate_long_after_it()
    {
        var drawn = Drawn(600, f => ((ulong)f, f == 0));
        int idleFrom = (int)(StillFrames.IdleAfter * 60) + 1;
        Assert.Equal(Enumerable.Range(0, idleFrom), drawn.TakeWhile(f => f < idleFrom));
        var late = drawn.Where(f => f >= idleFrom + 2).ToList();
        Assert.All(late.Zip(late.Skip(1)), p => Assert.Equal(2, p.Second - p.First));
        // Held fingers keep it at full rate.
        Assert.Equal(600, Drawn(600, f => ((ulong)f, true)).Count);
    }
}
