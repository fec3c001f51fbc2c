/*
 * Opens the gate and both pages of the corner in windows from small to very wide, including an
 * upright one, and measures their buttons. Check does the measuring for one screen: inside the
 * window, large enough, and apart from each other. A frame is stepped after each change before
 * positions are read.
 */
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Shell;

/// <summary>The grown-ups' screens fit every window and keep big controls.</summary>
public class GrownUpLayoutTests
{
    [Theory]
    [InlineData(480, 300)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(600, 900)]
    public void Every_control_is_inside_the_window_and_large(int width, int height)
    {
        using var host = new TestHost(width: width, height: height);
        host.Load("MainMenu");
        host.Frame();
        // A tenth of the shorter side: 30 pixels at 480 by 300, 72 at 1280 by 720.
        float least = 0.1f * Math.Min(width, height);
        GrownUpGate.Open(() => { });
        host.Frame();
        Check(host, "GrownUpGate", width, height, least);
        var corner = GrownUpCorner.Open();
        host.Frame();
        Check(host, "GrownUpCorner", width, height, least);
        corner.TurnPage();
        host.Frame();
        Check(host, "GrownUpCorner", width, height, least);
        var menuButton = host.Find("Canvas/BtnGrownUps").Rect!.WorldRect;
        Assert.True(Math.Min(menuButton.Width, menuButton.Height) >= least - 0.5f, $"menu's corner button {menuButton}");
    }

    static void Check(TestHost host, string screen, int width, int height, float least)
    {
        var root = Runtime.Overlay.Find(screen)!;
        var rects = new List<(string, RectF)>();
        foreach (var o in root.SelfAndDescendants())
        {
            // Buttons on the hidden page are skipped; they may share places with visible ones,
            // which is why the caller turns the page and checks again.
            if (o.GetComponent<Button>() == null || !o.ActiveInHierarchy) continue;
            var r = o.Rect!.WorldRect;
            rects.Add((o.Name, r));
            // Half a pixel of slack allows for rounding in the layout.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{screen}/{o.Name} {r} leaves {width}x{height}");
            Assert.True(Math.Min(r.Width, r.Height) >= least - 0.5f, $"{screen}/{o.Name} {r} is smaller than {least}");
        }
        Assert.NotEmpty(rects);
        // Buttons must not cover each other.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, ra) = rects[i];
                var (b, rb) = rects[j];
                // Two rectangles overlap only if they do so on both axes. The strict comparison
                // lets buttons touch edge to edge.
                bool overlap = ra.X < rb.XMax && rb.X < ra.XMax && ra.Y < rb.YMax && rb.Y < ra.YMax;
                Assert.False(overlap, $"{screen}: {a} {ra} overlaps {b} {rb}");
            }
    }
}
