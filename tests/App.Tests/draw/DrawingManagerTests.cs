/*
 * Checks the drawing manager by playing a user: strokes, taps and drags go in through a simulated
 * host, frames are run, and the manager's state, the lines, the toys and the physics world are
 * then read back. Every test builds its own DrawFixture, so a limit or mode set on the manager or
 * the line template ends with that test. Settings go in before the stroke they should affect, and
 * input is followed by at least one frame before its effect is asserted. The isDeleting flag is
 * the exception to that isolation, as it is static on the manager.
 */
using System.Numerics;
using Quibworks;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Draw;

/// <summary>The manager: budgets, modes, gravity, freeze, clean, items and the bin.</summary>
public class DrawingManagerTests
{
    [Fact]
    public void The_total_budget_cuts_a_stroke_and_then_refuses_new_ones()
    {
        using var f = new DrawFixture();
        f.Manager.maxTotalLength = 10;
        // With 9.5 of 10 already spent, only half a unit is left for a stroke that asks for eight.
        // The line must therefore end near 0.5, and the ranges below leave room for a slight
        // overshoot.
        f.Manager.totalLength = 9.5f;
        // The button stays down, so a null currentDrawing below means the budget ended the stroke,
        // not the release.
        f.Stroke([new Vector2(-4, 0), new Vector2(4, 0)], settle: 2, lift: false);
        Assert.Null(f.Manager.currentDrawing);
        var line = Assert.Single(f.Lines);
        Assert.InRange(line.length, 0.49f, 0.52f);
        Assert.InRange(f.Manager.totalLength, 9.99f, 10.02f);
        // The held press has to be released and seen by a frame first, so that the next stroke
        // starts from a new press and only the spent budget can refuse it.
        f.Host.Input.Up();
        f.Host.Frame();
        f.Stroke(new Vector2(-4, 2), new Vector2(4, 2));
        Assert.Single(f.Lines);
    }

    [Fact]
    public void A_line_ends_on_its_own_at_its_length_limit()
    {
        using var f = new DrawFixture();
        // Set on the template because new lines take their limits from it. The total budget is a
        // separate limit on the manager.
        f.Template.maxLength = 2;
        f.Stroke([new Vector2(-4, 0), new Vector2(4, 0)], settle: 2, lift: false);
        Assert.Null(f.Manager.currentDrawing);
        f.Host.Input.Up();
        f.Host.Frame();
        // The first leg alone is about 4.12 long (4 across, 1 up), so the limit of 2 falls inside
        // it. Both lines must reach 2, which shows that the limit is counted afresh for each line.
        f.Stroke(new Vector2(-4, 2), new Vector2(0, 3), new Vector2(4, 2));
        Assert.Equal(2, f.Lines.Count);
        foreach (var l in f.Lines) Assert.InRange(l.length, 1.99f, 2.02f);
    }

    [Fact]
    public void A_tap_leaves_no_line_and_costs_nothing()
    {
        using var f = new DrawFixture();
        f.Host.Tap(f.Screen(new Vector2(1, 1)));
        f.Host.Frame();
        Assert.Empty(f.Lines);
        Assert.Equal(0f, f.Manager.totalLength);
        Assert.Null(f.Manager.currentDrawing);
    }

    [Fact]
    public void A_two_point_stroke_is_destroyed_but_its_length_is_counted()
    {
        using var f = new DrawFixture();
        f.Host.Input.Down(f.Screen(new Vector2(0, 0)));
        f.Host.Frame();
        // A short move, lifted where the pointer body stands: two points.
        f.Host.Input.Move(f.Screen(new Vector2(0.15f, 0)));
        var d = f.Manager.currentDrawing!;
        // Stops at the frame that brings the second point, before a third can be added. The cap of
        // six frames makes a stroke that never grows fail at the assertion instead of looping
        // forever.
        for (int i = 0; i < 6 && d.pointsCount < 2; i++) f.Host.Frame();
        Assert.Equal(2, d.pointsCount);
        // Read before the release, because the line is destroyed by it. The exact comparison at
        // the end shows that the release adds no length and that destroying the line refunds none.
        float length = d.length;
        Assert.True(length > 0);
        var body = f.Manager.pointer!.Position;
        f.Host.Input.Up(at: f.Screen(new Vector2(body.X, body.Y)));
        f.Host.Frame();
        Assert.Empty(f.Lines);
        Assert.True(d.Owner.IsDestroyed);
        Assert.Equal(length, f.Manager.totalLength);
    }

    [Fact]
    public void Tilt_gravity_follows_the_device_and_switching_off_restores_earth_gravity()
    {
        using var f = new DrawFixture();
        f.Host.Input.Acceleration = new Vector3(0.5f, -0.5f, -0.7f);
        f.Host.Tap("Canvas/BtnGravity");
        Assert.True(f.Manager.gravityActivated);
        // X and Y of the device's acceleration are scaled by 9 and Z is ignored: 0.5 becomes 4.5
        // and -0.5 becomes -4.5.
        Assert.Equal(new Vector2(4.5f, -4.5f), f.World.Gravity);
        Assert.Equal(f.Manager.selectedColor, f.Host.Find("Canvas/BtnGravity").GetComponent<Tinkerlo.Platform.UI.Image>()!.Color);
        f.Host.Tap("Canvas/BtnGravity");
        Assert.False(f.Manager.gravityActivated);
        Assert.Equal(new Vector2(0, -9.81f), f.World.Gravity);
        // The device is still tilted during these frames, so unchanged gravity shows that the tilt
        // is no longer being read.
        f.Host.Frame(5);
        Assert.Equal(new Vector2(0, -9.81f), f.World.Gravity);
    }

    [Fact]
    public void Freezing_stops_every_body_and_a_second_press_gives_their_speeds_back()
    {
        using var f = new DrawFixture();
        // A press on an empty board must not count as a freeze, or the next press, with two toys
        // present, would release them instead of stopping them.
        f.Manager.OnClickFreeze();
        Assert.Empty(f.Manager.freezableElementList);

        var ball = f.AddItem(0);
        ball.Position = new Vector3(-3, 2, ball.Position.Z);
        var box = f.AddItem(1);
        f.Host.Seconds(0.3f);
        var bodies = new[] { ball.GetComponent<Rigidbody2D>()!, box.GetComponent<Rigidbody2D>()! };
        var speeds = bodies.Select(b => b.Velocity).ToArray();
        // After 0.3 s of free fall a toy moves at nearly 3 units a second. Without this check,
        // bodies at rest would pass the comparison of restored speeds while proving nothing.
        Assert.All(speeds, v => Assert.True(v.Length() > 1f));

        f.Manager.OnClickFreeze();
        var held = bodies.Select(b => b.Owner.Position).ToArray();
        f.Host.Seconds(0.5f);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(held[i], bodies[i].Owner.Position);
            Assert.Equal(Vector2.Zero, bodies[i].Velocity);
        }

        f.Manager.OnClickFreeze();
        for (int i = 0; i < 2; i++)
        {
            Assert.False(f.Manager.freezableElementList[i].isFreeze);
            Assert.True(Vector2.Distance(speeds[i], bodies[i].Velocity) < 1e-3f);
        }
        f.Host.Frame(5);
        Assert.True(ball.Position.Y < held[0].Y);
    }

    [Fact]
    public void A_fixed_line_first_in_the_list_does_not_jam_the_freeze_toggle()
    {
        using var f = new DrawFixture();
        // Paint mode 0 makes fixed lines, and drawing one before the toy is added puts it first in
        // the list. The toggle must still alternate: presses 0 and 2 freeze the ball, 1 and 3
        // release it.
        f.Manager.OnClickPaintMode(0);
        f.Stroke(new Vector2(-6, 2), new Vector2(-3, 2));
        var ball = f.AddItem(0);
        var body = ball.GetComponent<Rigidbody2D>()!;
        Assert.Equal(2, f.Manager.freezableElementList.Count);
        for (int press = 0; press < 4; press++)
        {
            f.Manager.OnClickFreeze();
            bool frozen = press % 2 == 0;
            Assert.Equal(frozen ? RigidbodyConstraints2D.FreezeAll : RigidbodyConstraints2D.None, body.Constraints);
        }
        // Thawing must not turn the fixed line into a falling one.
        Assert.Equal(BodyType2D.Static, f.Lines[0].rigidbody2!.BodyType);
    }

    [Fact]
    public void Clean_removes_lines_and_items_but_keeps_the_template_and_the_spent_budget()
    {
        using var f = new DrawFixture();
        f.Stroke(new Vector2(-3, 0), new Vector2(-1, 0));
        f.Stroke(new Vector2(1, 2), new Vector2(3, 2));
        f.AddItem(2);
        float spent = f.Manager.totalLength;
        Assert.Equal(2, f.Lines.Count);
        f.Host.Tap("Canvas/BtnClean");
        f.Host.Frame();
        Assert.Empty(f.Lines);
        Assert.Empty(f.Items);
        // The template sits in the same list as the drawn lines, so Clean has to skip it. The
        // stroke at the end shows that new lines can still be made from it.
        Assert.Equal(f.Template, Assert.Single(f.Manager.drawingList));
        Assert.False(f.Template.Owner.IsDestroyed);
        Assert.Equal(spent, f.Manager.totalLength);
        f.Stroke(new Vector2(-3, 0), new Vector2(-1, 0));
        Assert.Single(f.Lines);
    }

    [Fact]
    public void The_item_menu_drops_the_chosen_toy_and_pauses_drawing_while_open()
    {
        using var f = new DrawFixture();
        f.Host.Tap("Canvas/BtnItems");
        Assert.True(f.Manager.layerItems!.ActiveSelf);
        // The press is held so that the menu is still open when the absence of a line is checked;
        // the lift is what closes it.
        f.Stroke([new Vector2(-6, -2), new Vector2(-4, -2)], settle: 3, lift: false);
        Assert.Null(f.Manager.currentDrawing);
        Assert.Empty(f.Lines);
        // Lifting on the dim backdrop closes the menu.
        f.Host.Input.Up();
        f.Host.Frame(2);
        Assert.False(f.Manager.layerItems.ActiveSelf);
        Assert.Empty(f.Lines);
        f.Host.Tap("Canvas/BtnItems");
        f.Host.Tap("Canvas/LayerItems/Card/BtnItem3");
        Assert.False(f.Manager.layerItems.ActiveSelf);
        var car = Assert.Single(f.Items);
        Assert.Equal("Car", car.Name);
        // The toy starts falling as soon as it appears, so the tolerance allows for the short drop
        // before this check.
        Assert.True(Vector2.Distance(new Vector2(0, 4), new Vector2(car.Position.X, car.Position.Y)) < 0.05f);
        Assert.Equal(5, f.Host.Audio.Names.Count(n => n == Sounds.Click.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_item_dropped_on_the_bin_is_deleted_and_elsewhere_falls_again(bool onBin)
    {
        using var f = new DrawFixture();
        var ball = f.AddItem(0);
        // Gives the ball time to land, so that the press on its position a moment later still hits
        // it.
        f.Host.Seconds(1.5f);
        var bin = f.Host.Find("Canvas/DeleteZone");
        var from = f.Screen(new Vector2(ball.Position.X, ball.Position.Y));
        // Both targets are in screen coordinates: the bin's rectangle already is, while the free
        // spot is a world point that has to be converted.
        var to = onBin ? bin.Rect!.WorldRect.Center : f.Screen(new Vector2(-4, 2));
        f.Host.Input.Down(from);
        f.Host.Frame();
        Assert.True(Quib_DrawingManager.isDeleting);
        Assert.True(bin.ActiveSelf);
        Assert.False(f.Host.Find("Canvas/BtnClean").ActiveSelf);
        Assert.Equal(BodyType2D.Kinematic, ball.GetComponent<Rigidbody2D>()!.BodyType);
        // Ten moves with a frame after each, so the toy is dragged across step by step rather than
        // jumping to the target.
        for (int i = 1; i <= 10; i++)
        {
            f.Host.Input.Move(Vector2.Lerp(from, to, i / 10f));
            f.Host.Frame();
        }
        Assert.Empty(f.Lines);
        f.Host.Input.Up();
        f.Host.Frame(2);
        Assert.False(Quib_DrawingManager.isDeleting);
        Assert.False(bin.ActiveSelf);
        Assert.True(f.Host.Find("Canvas/BtnClean").ActiveSelf);
        Assert.Equal(onBin, ball.IsDestroyed);
        Assert.Equal(onBin, f.Host.Audio.Names.Contains(Sounds.Remove.Name));
        if (!onBin)
        {
            Assert.Equal(BodyType2D.Dynamic, ball.GetComponent<Rigidbody2D>()!.BodyType);
            float y = ball.Position.Y;
            f.Host.Seconds(0.3f);
            // Free fall over 0.3 s covers about 0.44 units, so a drop of 0.1 is enough to show
            // that the toy is dynamic again.
            Assert.True(ball.Position.Y < y - 0.1f);
        }
    }

    [Fact]
    public void While_an_item_is_dragged_no_stroke_starts_and_lines_do_not_age()
    {
        using var f = new DrawFixture();
        f.Template.lifeTime = 3;
        f.Manager.OnClickPaintMode(0);
        f.Stroke(new Vector2(-6, 2), new Vector2(-3, 2));
        var line = Assert.Single(f.Lines);
        var ball = f.AddItem(0);
        f.Host.Seconds(1.5f);
        // The line's lifeTime field itself counts down, so about half of the 3 seconds is left
        // here.
        float left = line.lifeTime;
        f.Host.Input.Down(f.Screen(new Vector2(ball.Position.X, ball.Position.Y)));
        f.Host.Frame();
        // 300 frames are five seconds at 60 a second, longer than the whole lifetime, so a line
        // that aged during the drag would be gone.
        for (int i = 0; i < 300; i++)
        {
            f.Host.Input.Move(f.Screen(new Vector2(2 + MathF.Sin(i * 0.05f), 1)));
            f.Host.Frame();
        }
        Assert.Equal(left, line.lifeTime);
        Assert.Single(f.Lines);
        f.Host.Input.Up();
        f.Host.Frame();
        // Brackets the expiry: the line is still there about 0.2 s before its remaining time is up
        // and gone about 0.2 s after.
        f.Host.Seconds(left - 0.2f);
        Assert.Single(f.Lines);
        f.Host.Seconds(0.4f);
        Assert.Empty(f.Lines);
    }

    [Fact]
    public void The_pointer_body_pushes_a_toy_aside_while_a_stroke_is_drawn()
    {
        using var f = new DrawFixture();
        var ball = f.AddItem(0);
        f.Host.Seconds(1.5f);
        var start = ball.Position;
        // The stroke starts three units left of the ball and ends 1.5 past where its centre was,
        // so the pointer body has to run into it.
        f.Stroke(new Vector2(start.X - 3, start.Y), new Vector2(start.X + 1.5f, start.Y));
        Assert.True(ball.Position.X > start.X + 0.3f, $"ball at {ball.Position.X}, was {start.X}");
    }
}
