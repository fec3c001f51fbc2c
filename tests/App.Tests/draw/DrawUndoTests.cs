/*
 * Checks undo by playing short scripts of strokes, toys, sweeps and undos against a simple model.
 * The model keeps the set of objects expected on the board and a stack of steps, and the two
 * boards must match after every operation. Further tests cover what the model leaves out:
 * positions, ink budget and freeze after a restored sweep, a toy destroyed before the undo, and
 * input that arrives mid-stroke or on the button itself.
 */
using System.Numerics;
using Quibworks;
using Xunit;

namespace Tinkerlo.Tests.Draw;

/// <summary>The undo button and keys: lines, items and whole swept boards come back one step at a time.</summary>
public class DrawUndoTests
{
    /// <summary>
    /// Swept objects count as gone once inactive, even if they still exist. The sets hold the
    /// objects themselves, so an undo that made lookalikes would not match.
    /// </summary>
    static HashSet<SceneObject> Board(DrawFixture f) =>
        f.Lines.Select(l => l.Owner).Concat(f.Items).Where(o => o.ActiveInHierarchy).ToHashSet();

    /// <summary>
    /// Lines and items share the row counter, which keeps strokes 0.7 apart: in "LLI" the lines lie
    /// at y 3 and 2.3, and the item is number 2.
    /// </summary>
    static void Do(DrawFixture f, char op, ref int row)
    {
        switch (op)
        {
            case 'L':
                float y = 3f - 0.7f * row++;
                f.Stroke(new Vector2(-3, y), new Vector2(3, y));
                break;
            case 'I': f.AddItem(row++ % 4); break;
            case 'C': f.Host.Tap("Canvas/BtnClean"); break;
            case 'U': f.Host.Tap("Canvas/BtnUndo"); break;
            case 'B': f.Host.Press(Key.Backspace); break;
            case 'Z':
                f.Host.Input.Hold(Key.Control, true);
                f.Host.Press(Key.Z);
                // Control is let go again, or the letters that follow in the script would be
                // played with it held.
                f.Host.Input.Hold(Key.Control, false);
                break;
        }
    }

    // L line, I item, C broom, U undo button, B Backspace, Z Ctrl+Z.
    [Theory]
    [InlineData("LLU")]
    [InlineData("LIBB")]
    [InlineData("LLICU")]
    [InlineData("LLICUUUU")]
    [InlineData("LCLUUL")]
    [InlineData("LICLICZZZZZZ")]
    [InlineData("UUB")]
    [InlineData("LCCUU")]
    public void Each_undo_takes_back_one_step_and_a_sweep_comes_back_whole(string ops)
    {
        using var f = new DrawFixture();
        f.Manager.OnClickPaintMode(0);
        var board = new HashSet<SceneObject>();
        // Each step fills one side only: the object added, or the whole board as it was before a
        // sweep.
        var history = new Stack<(SceneObject? Added, HashSet<SceneObject>? Swept)>();
        int row = 0;
        foreach (char op in ops)
        {
            var before = Board(f);
            Do(f, op, ref row);
            f.Host.Frame();
            var now = Board(f);
            switch (op)
            {
                case 'L' or 'I':
                    // Single also fails when one stroke or click leaves two objects behind.
                    var added = Assert.Single(now.Except(before));
                    board.Add(added);
                    history.Push((added, null));
                    break;
                case 'C':
                    // Sweeping an empty board is no step. In "LCCUU" the second sweep records
                    // nothing, so the first undo brings the line back and the second removes it.
                    // The set is copied because the board is cleared next.
                    if (board.Count > 0) history.Push((null, new HashSet<SceneObject>(board)));
                    board.Clear();
                    break;
                default:
                    // With no steps left, as in "UUB", an undo must leave the board as it is.
                    if (history.TryPop(out var step))
                    {
                        if (step.Swept != null) board = new HashSet<SceneObject>(step.Swept);
                        else board.Remove(step.Added!);
                    }
                    break;
            }
            Assert.Equal(board, now);
        }
    }

    [Fact]
    public void A_swept_board_comes_back_where_it_lay_and_keeps_its_budget_and_freeze()
    {
        using var f = new DrawFixture();
        f.Manager.OnClickPaintMode(0);
        f.Stroke(new Vector2(-3, 1), new Vector2(3, 1));
        var ball = f.AddItem(0);
        // Lets the ball move before the freeze, so the positions noted below come from a board in
        // play.
        f.Host.Seconds(1.5f);
        f.Manager.OnClickFreeze();
        var line = f.Lines[0];
        var linePos = line.Owner.Position;
        var ballPos = ball.Position;
        float spent = f.Manager.totalLength;

        f.Host.Tap("Canvas/BtnClean");
        Assert.Empty(Board(f));
        // Hiding the ball is not enough: its body must leave the physics world, or other toys
        // could bump into something unseen.
        Assert.Null(f.World.World.BodyList.FirstOrDefault(b => b.Tag is Rigidbody2D r && r.Owner == ball));

        f.Host.Tap("Canvas/BtnUndo");
        Assert.Equal(linePos, line.Owner.Position);
        Assert.Equal(ballPos, ball.Position);
        Assert.Contains(line, f.Manager.drawingList);
        Assert.Equal(spent, f.Manager.totalLength);
        // Still frozen: the ball hangs where it was and stays listed for the next unfreeze.
        f.Host.Seconds(0.5f);
        // Half a second is ample for a loose ball to fall, so an exact match shows that the freeze
        // survived.
        Assert.Equal(ballPos, ball.Position);
        Assert.Contains(ball.GetComponent<Quib_FreezableElement>()!, f.Manager.freezableElementList);
        // A new line bumps into the restored one, so it is solid again.
        Assert.True(Quib_Drawing.PointTest(new Vector2(0, 1), ~0));
    }

    [Fact]
    public void An_item_thrown_in_the_bin_is_skipped_and_the_step_before_it_is_taken_back()
    {
        using var f = new DrawFixture();
        f.Manager.OnClickPaintMode(0);
        f.Stroke(new Vector2(-3, 1), new Vector2(3, 1));
        var ball = f.AddItem(0);
        // Destroyed directly, not by an undo. The single tap below must still reach the line,
        // leaving the board empty.
        ball.Destroy();
        f.Host.Frame();
        f.Host.Tap("Canvas/BtnUndo");
        Assert.Empty(Board(f));
    }

    [Fact]
    public void A_key_during_a_stroke_does_nothing_and_the_buttons_own_press_is_no_line()
    {
        using var f = new DrawFixture();
        f.Manager.OnClickPaintMode(0);
        f.Stroke(new Vector2(-3, 1), new Vector2(3, 1));
        // The finger stays down, so the key press below lands in the middle of the second stroke.
        f.Stroke([new Vector2(-3, -1), new Vector2(3, -1)], settle: 2, lift: false);
        f.Host.Press(Key.Backspace);
        // The unfinished stroke is left out of the count; 1 means the first line survived the key.
        Assert.Equal(1, f.Lines.Count(l => l != f.Manager.currentDrawing));
        f.Host.Input.Up();
        f.Host.Frame();
        Assert.Equal(2, f.Lines.Count);

        // A wobbly press on the button would be a stroke of its own; it is dropped, not undone.
        var button = f.Host.ScreenPoint(f.Host.Find("Canvas/BtnUndo"));
        f.Host.Input.Down(button);
        f.Host.Frame();
        // Slides 36 pixels in six frames, enough movement for the press to be taken as drawing.
        for (int i = 1; i <= 6; i++) { f.Host.Input.Move(button + new Vector2(i * 6, 0)); f.Host.Frame(); }
        f.Host.Input.Up();
        f.Host.Frame(2);
        var left = Assert.Single(f.Lines);
        // The lines lay at y 1 and -1. Keeping the one at 1 shows that the undo took the newer
        // line, and not a stroke made by the press.
        Assert.Equal(1f, left.startPosition.Y, 1);
    }
}
