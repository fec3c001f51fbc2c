using Xunit;
using Step = Tinkerlo.Desktop.StillLayer.Step;

namespace Tinkerlo.Desktop.Tests;

/// <summary>When a flat camera's still things are drawn from their picture, and when that picture is made again.</summary>
public sealed class StillLayerTests
{
    const int Many = StillLayer.FewestVertices;

    [Theory]
    [InlineData(true, Many, 10f, 10f, true)]        // what moves lies in the still things' plane: drawn over them
    [InlineData(true, Many, 10f, 9f, true)]
    [InlineData(true, Many, 10f, 10.5f, false)]     // something moving behind a still thing would show through it
    [InlineData(true, Many - 1, 10f, 9f, false)]    // too little that holds still to pay for a copy of the window
    [InlineData(false, Many, 10f, 9f, false)]       // a camera with depth to it, a sky, or one drawn over another
    public void The_layer_is_used_only_where_drawing_over_it_shows_the_same(bool flat, int vertices, float stillNearest, float movingFarthest, bool fits)
    {
        Assert.Equal(fits, new StillLayer().Fits(flat, vertices, stillNearest, movingFarthest));
        Assert.False(new StillLayer { Off = true }.Fits(flat, vertices, stillNearest, movingFarthest));
    }

    [Fact]
    public void The_picture_is_made_once_the_still_things_held_and_reused_until_they_change()
    {
        var layer = new StillLayer();
        var steps = new ulong[] { 1, 1, 1, 1, 2, 3, 3, 3, 1, 1 }.Select(layer.Next).ToArray();
        Assert.Equal(
            [Step.Direct, Step.Make, Step.Reuse, Step.Reuse, Step.Direct, Step.Direct, Step.Make, Step.Reuse, Step.Direct, Step.Make],
            steps);
    }

    [Fact]
    public void A_mended_picture_is_reused_for_the_still_things_it_now_shows()
    {
        var layer = new StillLayer();
        layer.Next(1);
        Assert.Equal(Step.Make, layer.Next(1));
        layer.Mended(2);
        Assert.Equal(2UL, layer.Made);
        Assert.Equal(Step.Reuse, layer.Next(2));
        Assert.Equal(Step.Direct, layer.Next(3));
    }

    [Fact]
    public void Frames_without_the_layer_keep_its_picture_a_while_then_let_it_go()
    {
        var layer = new StillLayer();
        layer.Next(5);
        layer.Next(5);
        Assert.False(layer.EndFrame());
        Assert.Equal(5UL, layer.Made);
        // A moment when it does not fit (a toy passing behind a line) keeps the picture for when it fits again.
        layer.Skip();
        Assert.False(layer.EndFrame());
        Assert.Equal(Step.Reuse, layer.Next(5));
        Assert.False(layer.EndFrame());
        // Frames that draw no flat camera at all (the board left for another scene) let it go in the end.
        for (int i = 1; i < StillLayer.ForgetAfter; i++) Assert.False(layer.EndFrame());
        Assert.True(layer.EndFrame());
        Assert.Null(layer.Made);
        // Once let go, the still things must hold again before a new picture is made.
        Assert.Equal(Step.Direct, layer.Next(5));
        Assert.Equal(Step.Make, layer.Next(5));
    }
}
