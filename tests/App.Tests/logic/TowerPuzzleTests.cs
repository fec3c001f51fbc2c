/*
 * Tests TowerPuzzle without a scene: which pictures it builds, how it avoids wrong pictures equal
 * to the tower, and how the progress bar moves. Make supplies a seeded generator, and each Build
 * then overwrites the tower, the four pictures and their order. Order puts the right picture first
 * and the three wrong ones after it, while Redrawn keeps counting across builds.
 */
using Tinkerlo.Games.Logic;
using Xunit;

namespace Tinkerlo.Tests.Logic;

/// <summary>The cube-tower rules on their own, drawing from a seeded generator.</summary>
public class TowerPuzzleTests
{
    const int E = TowerPuzzle.Empty;

    /// <summary>
    /// The generator is handed over as a function, so the seed alone fixes the sequence of draws.
    /// </summary>
    static TowerPuzzle Make(int seed, int colours = 4) => new(new Random(seed).Next, colours);

    static int[] LayerOf(int[,] picture, int layer) => Enumerable.Range(0, 9).Select(j => picture[layer, j]).ToArray();

    /// <summary>
    /// Only difficulty 0 has two layers here; the unknown value -1 gets three, like the upper
    /// levels.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(-1, 3)]
    public void Each_puzzle_has_one_exact_picture_and_three_wrong_ones_sharing_a_new_pattern(int difficulty, int layers)
    {
        Assert.Equal(layers, TowerPuzzle.LayerCount(difficulty));
        for (int seed = 1; seed <= 20; seed++)
        {
            var p = Make(seed);
            for (int n = 0; n < 25; n++)
            {
                // Redrawn is a running count, so its value before the build tells whether this
                // puzzle needed a redraw.
                int redrawn = p.Redrawn;
                // Build returns how many wrong pictures still equal the tower after its redraws; 0
                // means the puzzle is sound.
                Assert.Equal(0, p.Build(layers));
                Assert.Equal([0, 1, 2, 3], p.Order.Order());
                Assert.True(p.IsRight(p.RightPicture));
                Assert.True(p.ShowsTower(p.RightPicture, layers));
                var wrong = p.Order.Skip(1).ToArray();
                Assert.All(wrong, w => Assert.False(p.IsRight(w)));
                Assert.All(wrong, w => Assert.False(p.ShowsTower(w, layers)));
                for (int i = 0; i < layers; i++)
                {
                    var tower = LayerOf(p.Tower, i);
                    Assert.InRange(tower.Count(c => c != E), 0, 6);
                    Assert.All(tower, c => Assert.InRange(c, E, 3));
                    // Without a redraw the three wrong pictures have the same cubes in other colours.
                    if (p.Redrawn == redrawn)
                    {
                        // Colours are reduced to filled or empty, so three pictures with the same
                        // cubes give one distinct string.
                        var holes = wrong.Select(w => string.Concat(LayerOf(p.Picture[w], i).Select(c => c == E ? '.' : '#'))).Distinct();
                        Assert.Single(holes);
                    }
                }
                // The layers a puzzle leaves out stay empty.
                for (int i = layers; i < TowerPuzzle.MaxLayers; i++)
                    Assert.All(p.Picture.Append(p.Tower), pic => Assert.All(LayerOf(pic, i), c => Assert.Equal(E, c)));
            }
        }
    }

    [Fact]
    public void The_same_seed_draws_the_same_puzzles_and_every_colour_and_place_comes_up()
    {
        var a = Make(7);
        var b = Make(7);
        var seen = new HashSet<int>();
        var places = new int[9];
        // Two generators with one seed are stepped together, so a draw made in only one of them
        // would set the later puzzles apart.
        for (int n = 0; n < 50; n++)
        {
            a.Build(3);
            b.Build(3);
            Assert.Equal(a.Order, b.Order);
            Assert.Equal(a.Tower, b.Tower);
            for (int k = 0; k < 4; k++) Assert.Equal(a.Picture[k], b.Picture[k]);
            foreach (var c in a.Tower) seen.Add(c);
            for (int j = 0; j < 9; j++) if (a.Tower[0, j] != E) places[j]++;
        }
        Assert.Equal([E, 0, 1, 2, 3], seen.Order());
        // In 50 puzzles no place of the first layer may be nearly always empty or nearly always
        // filled.
        Assert.All(places, n => Assert.InRange(n, 5, 45));
        var c8 = Make(8);
        c8.Build(3);
        // A fresh generator is needed, because the first one with seed 7 is already 50 puzzles
        // along.
        var c7 = Make(7);
        c7.Build(3);
        Assert.NotEqual(c7.Tower, c8.Tower);
    }

    [Fact]
    public void A_wrong_picture_equal_to_the_tower_is_drawn_again_and_a_pattern_that_cannot_differ_gives_up()
    {
        // One colour and one cube among fifteen places: wrong pictures often match the tower.
        var p = Make(5, colours: 1);
        p.Pattern = [1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        for (int n = 0; n < 200; n++)
        {
            Assert.Equal(0, p.Build(2));
            Assert.All(p.Order.Skip(1), w => Assert.False(p.ShowsTower(w, 2)));
        }
        Assert.True(p.Redrawn > 20, $"the fixture should produce duplicates, got {p.Redrawn}");

        var empty = Make(1);
        empty.Pattern = new int[15];
        // The three wrong pictures all fail, and each has used its full number of redraws, which
        // the next line counts.
        Assert.Equal(3, empty.Build(3));
        Assert.Equal(3 * TowerPuzzle.MaxRedraws, empty.Redrawn);
    }

    /// <summary>
    /// Right adds 0.12, wrong takes 0.05 at level 1, and the bar stops at both ends: RWWW would
    /// reach -0.03 and gives 0, twelve right answers would reach 1.44 and give 1.
    /// </summary>
    [Theory]
    [InlineData(1, "RRRRRRRR", 0.96f)]
    [InlineData(1, "RRRRRRRRR", 1f)]
    [InlineData(1, "RWRRRRRRRR", 1f)]
    [InlineData(1, "RWRWRRRRRRR", 0.98f)]
    [InlineData(1, "WW", 0f)]
    [InlineData(1, "RWWW", 0f)]
    [InlineData(0, "RWWWR", 0.24f)]
    [InlineData(2, "RWWWR", 0.24f)]
    [InlineData(1, "RRRRRRRRRRRR", 1f)]
    public void The_bar_grows_by_right_answers_and_only_the_normal_level_charges_wrong_ones(int difficulty, string answers, float fill)
    {
        float bar = 0;
        foreach (var a in answers) bar = TowerPuzzle.ProgressAfter(bar, a == 'R', difficulty);
        Assert.Equal(fill, bar, 4);
        Assert.InRange(bar, 0f, 1f);
    }
}
