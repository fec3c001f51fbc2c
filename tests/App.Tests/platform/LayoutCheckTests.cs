/*
 * Tests the two halves of the layout check separately. The table of cases hands made-up rectangles
 * to Problems and looks at the messages, with no scene at all. The other test builds a real canvas
 * step by step and looks at the names Collect returns after each step, so every stage builds on
 * the one before.
 */
using System.Numerics;
using Xunit;

namespace Tinkerlo.Tests.Platform;

/// <summary>The layout check finds each kind of fault and lets sound layouts through.</summary>
public class LayoutCheckTests
{
    const int W = 1000, H = 600;
    /// <summary>
    /// The y axis points up: a control 100 high at y 520 ends at 620, past the 600 of H, and that
    /// is the cut at the top.
    /// </summary>
    static LayoutItem Control(string name, float x, float y, float w = 100, float h = 100, string? group = null) =>
        new(name, new RectF(x, y, w, h), LayoutRole.Control, null, group);
    static LayoutItem Area(float x, float y, float w, float h) => new("area", new RectF(x, y, w, h), LayoutRole.PlayArea);

    /// <summary>
    /// The last value is a part of the expected message, or null for a sound layout. Touching edges
    /// are sound: in the first case one control ends at x 100 where the next begins. At x 90 the
    /// two share a strip 10 wide and are at fault, unless both carry the same group.
    /// </summary>
    public static TheoryData<string, LayoutItem[], string?> Cases() => new()
    {
        { "apart", [Control("a", 0, 0), Control("b", 100, 0), Area(300, 0, 400, 400)], null },
        { "cut at the right", [Control("a", 950, 0)], "cut by the window's edge" },
        { "cut at the top", [Control("a", 0, 520)], "cut by the window's edge" },
        { "too small", [Control("a", 0, 0, 100, 50)], "smaller than 60 px" },
        { "overlapping", [Control("a", 0, 0), Control("b", 90, 20)], "lie over each other" },
        { "over the play area", [Control("a", 0, 0), Area(80, 80, 300, 300)], "covers the play area" },
        { "one group may overlap", [Control("k1", 0, 0, group: "keys"), Control("k2", 90, 0, group: "keys")], null },
        { "different groups may not", [Control("k1", 0, 0, group: "keys"), Control("k2", 90, 0, group: "pads")], "lie over each other" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Finds_each_kind_of_fault(string name, LayoutItem[] items, string? fault)
    {
        var problems = LayoutCheck.Problems(items, W, H);
        // Exactly one message is allowed for a fault, so an overlapping pair may not be reported
        // once from each side.
        if (fault == null) Assert.True(problems.Count == 0, name + ": " + string.Join("; ", problems));
        else Assert.True(problems.Count == 1 && problems[0].Contains(fault), name + ": " + string.Join("; ", problems));
    }

    [Fact]
    public void Collects_shown_buttons_and_nothing_under_a_backdrop()
    {
        // The host sets the window's size.
        using var host = new TestHost(width: W, height: H);
        var scene = new Scene("Check");
        var canvas = Canvas.Create(scene);
        Button(canvas.Owner, "A", new Vector2(20, -20));
        var hidden = Button(canvas.Owner, "Hidden", new Vector2(300, -20));
        hidden.SetActive(false);
        // Names are paths from the canvas down, which tells apart buttons of the same name under
        // different parents.
        Assert.Equal(["Canvas/A"], LayoutCheck.Collect(scene).Select(i => i.Name));

        // A dialog's backdrop covers the window and takes the touches: only what is on it counts.
        var dim = Ui.Image(canvas.Owner, "Dim", Color.Black.WithAlpha(0.5f));
        dim.Owner.Rect!.Fill();
        Button(dim.Owner, "Yes", new Vector2(400, -200));
        Assert.Equal(["Canvas/Dim/Yes"], LayoutCheck.Collect(scene).Select(i => i.Name));

        // A question smaller than the window, tagged as a dialog, hides what was drawn before it too.
        var ask = Ui.Image(dim.Owner, "Ask", Color.White);
        ask.Owner.Rect!.Place(new Vector2(0, 1), new Vector2(500, 300), new Vector2(300, -150));
        LayoutTag.Add(ask.Owner, LayoutRole.Dialog);
        Button(ask.Owner, "Sure", new Vector2(20, -20));
        Assert.Equal(["Canvas/Dim/Ask/Sure"], LayoutCheck.Collect(scene).Select(i => i.Name));
    }

    static SceneObject Button(SceneObject parent, string name, Vector2 at)
    {
        var img = Ui.Image(parent, name, Color.White);
        img.Owner.Rect!.Place(new Vector2(0, 1), new Vector2(120), at);
        // This component is what makes the image count: Dim and Ask are images without it and are
        // absent from the expected names.
        img.Owner.AddComponent<Button>();
        return img.Owner;
    }
}
