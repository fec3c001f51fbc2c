/*
 * Tests the daily play limit: counting seconds, the break screen that covers the game when they
 * run out, the grown-up's way past it and the setting itself. Playing prepares a store with a
 * limit and seconds already used, starts a host on it and fixes the clock, so a test can begin
 * just short of the limit. The clock is static and is replaced again to move past midnight. The
 * store outlives a host, which is how a restart is imitated.
 */
using System.Globalization;
using System.Numerics;
using Tinkerlo.Games.Sand;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Shell;

/// <summary>The play-time limit and its break screen.</summary>
public class PlayTimeTests
{
    /// <summary>
    /// The day stored by Playing has to match this date, or the seconds would be taken for another
    /// day's and start again from zero.
    /// </summary>
    static readonly DateTime Noon = new(2026, 5, 1, 12, 0, 0);

    /// <summary>A host whose clock reads a fixed noon, with some play already counted today.</summary>
    static TestHost Playing(int minutes, int playedSeconds, string scene = "Game3_Sand", MemorySettingsStore? store = null)
    {
        // A caller passes its own store when it needs the count to survive the host.
        store ??= new MemorySettingsStore();
        store.SetInt(PlayTime.MinutesKey, minutes);
        store.SetString(PlayTime.DayKey, "2026-05-01");
        store.SetInt(PlayTime.SecondsKey, playedSeconds);
        var host = new TestHost(width: 1280, height: 720, store: store);
        // The host's start read the count by the real clock: read it again by the test's.
        WallClock.Now = () => Noon;
        PlayTime.Install();
        host.Load(scene);
        host.Frame();
        return host;
    }

    [Fact]
    public void When_the_time_is_up_the_move_is_finished_then_the_break_covers_the_game()
    {
        // Starts at 898 of 900 seconds, so the limit passes during the three seconds the pointer
        // is held down below.
        using var host = Playing(15, 15 * 60 - 2);
        // A stroke under way when the time runs out is finished first.
        host.Input.Down(new Vector2(640, 400));
        host.Seconds(3f);
        Assert.Null(BreakScreen.Shown);
        host.Input.Up();
        host.Frame(2);
        Assert.NotNull(BreakScreen.Shown);
        Assert.Contains("Play time is up after 15 minutes", host.Log.Lines);
        // The count may run slightly past 900, since the stroke was allowed to finish.
        Assert.InRange(host.Store.GetInt(PlayTime.SecondsKey), 15 * 60, 15 * 60 + 5);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains(host.Audio.Names, n => n == "break");

        // The child can neither close it nor leave under it: no close button, Esc does nothing, taps stay on it.
        Assert.Null(host.Find("BreakScreen").SelfAndDescendants().FirstOrDefault(o => o.Name == "BtnClose"));
        host.Press(Key.Escape);
        host.Seconds(1f);
        Assert.NotNull(BreakScreen.Shown);
        Assert.Equal("Game3_Sand", SceneManager.ActiveSceneName);
        // Counted before the tap on the canvas below, so that a stroke drawn beneath the break
        // would show up as one more.
        int strokes = host.Component<SandUndo>().Count;
        host.Tap(new Vector2(700, 300));
        Assert.Equal(strokes, host.Component<SandUndo>().Count);
    }

    [Fact]
    public void A_grown_up_closes_the_break_through_the_gate_and_grants_another_period()
    {
        // All 1800 seconds are already used, so the break appears without any waiting, here over
        // the menu.
        using var host = Playing(30, 30 * 60, "MainMenu");
        host.Frame();
        Assert.NotNull(BreakScreen.Shown);
        host.Tap("BreakScreen/BtnGrownUps");
        var gate = GrownUpGate.Shown!;
        // Types the gate's answer digit by digit by stepping from Digit0: the character 7 is 7
        // past the character 0 and gives Digit7.
        foreach (var c in gate.Answer.ToString(CultureInfo.InvariantCulture)) host.Press(Key.Digit0 + (c - '0'));
        host.Press(Key.Enter);
        host.Frame();
        Assert.Null(BreakScreen.Shown);
        Assert.Equal(1f, Time.TimeScale);
        // The new period is granted by setting the day's count back to zero, not by raising the
        // limit.
        Assert.InRange(host.Store.GetInt(PlayTime.SecondsKey), 0, 1);
        host.Seconds(60f);
        Assert.Null(BreakScreen.Shown);
    }

    [Fact]
    public void A_restart_the_same_day_keeps_the_break_and_the_next_day_starts_fresh()
    {
        var store = new MemorySettingsStore();
        // The first host is disposed before the second one starts, so the two share nothing but
        // the store.
        using (var host = Playing(45, 45 * 60, store: store))
        {
            host.Frame();
            Assert.NotNull(BreakScreen.Shown);
        }
        // Playing writes the count into the store, so the saved value is handed back to it
        // unchanged.
        using (var again = Playing(45, store.GetInt(PlayTime.SecondsKey), store: store))
        {
            again.Frame();
            Assert.NotNull(BreakScreen.Shown);
            // Past midnight the break goes by itself, and the day's count starts again.
            WallClock.Now = () => Noon.AddHours(12.5);
            // Noon plus 12.5 hours is half past midnight, so the stored day no longer matches the
            // clock.
            again.Frame(2);
            Assert.Null(BreakScreen.Shown);
            Assert.Equal("2026-05-02", store.GetString(PlayTime.DayKey));
            Assert.InRange(store.GetInt(PlayTime.SecondsKey), 0, 1);
        }
    }

    /// <summary>
    /// 0 means no limit, however long the play. 60 minutes are 3600 seconds, so 3540 is still
    /// within them. 7 is not one of the choices and counts as no limit, with a log entry. 15
    /// minutes are 900 seconds, long passed at 5000.
    /// </summary>
    [Theory]
    [InlineData(0, 5000, false)]
    [InlineData(60, 59 * 60, false)]
    [InlineData(7, 5000, false)]
    [InlineData(15, 5000, true)]
    public void The_limit_is_off_by_default_and_only_its_choices_count(int minutes, int played, bool breaks)
    {
        using var host = Playing(minutes, played);
        host.Frame(3);
        Assert.Equal(breaks, BreakScreen.Shown != null);
        if (minutes == 7) Assert.Contains(host.Log.Entries, e => e.Message.StartsWith("Stored \"PLAY_MINUTES\" = 7"));
    }

    [Fact]
    public void The_corner_cycles_the_choices_and_stores_each_at_once()
    {
        using var host = new TestHost(width: 1280, height: 720);
        host.Load("MainMenu");
        host.Frame();
        GrownUpCorner.Open();
        host.Frame();
        var seen = new List<string>();
        // With nothing stored, the cycle starts from no limit, and the fifth tap comes back to it
        // as 0.
        foreach (int expected in new[] { 15, 30, 45, 60, 0 })
        {
            host.Tap("GrownUpCorner/Card/RowPlayTime/BtnPlayTime");
            // The default of -1 tells a stored 0 from a value that was not written.
            Assert.Equal(expected, host.Store.GetInt(PlayTime.MinutesKey, -1));
            seen.Add(host.Find("GrownUpCorner/Card/RowPlayTime/BtnPlayTime/Text").GetComponent<Label>()!.Text);
        }
        Assert.Equal(["15 min", "30 min", "45 min", "60 min", "No limit"], seen);
    }
}
