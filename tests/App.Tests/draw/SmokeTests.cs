/*
 * Draws one slanted stroke through DrawFixture and checks that it yields a single line with
 * fixtures on its body, which then drops over 0.3 units within half a second.
 */
using System.Numerics;
using Quibworks;
using Tinkerlo.Platform;
using Xunit;

namespace Tinkerlo.Tests.Draw;

public class SmokeTests
{
    [Fact]
    public void A_stroke_becomes_a_falling_body()
    {
        using var f = new DrawFixture();
        f.Stroke(new Vector2(-2, 1), new Vector2(2, 1.5f));
        var line = Assert.Single(f.Lines);
        Assert.True(line.pointsCount >= 3);
        Assert.True(line.rigidbody2!.FixtureCount > 0);
        float y0 = line.Owner.Position.Y;
        f.Host.Seconds(0.5f);
        Assert.True(line.Owner.Position.Y < y0 - 0.3f, $"{line.Owner.Position.Y} vs {y0}");
    }
}
