/*
 * Checks the gate that keeps children out: a number to type, a pause after a wrong try, a longer
 * one after three, and an action that runs only on the right answer. The tests read the expected
 * number from gate.Answer and enter it through keypad taps or key presses, so input takes the same
 * path as a player's. Time is moved by stepping the host's frames, and WallClock is replaced where
 * a pause must outlast a restart.
 */
using System.Numerics;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Shell;

public class GrownUpGateTests
{
    static TestHost Menu(int width = 1280, int height = 720)
    {
        var host = new TestHost(width: width, height: height);
        host.Load("MainMenu");
        host.Frame();
        return host;
    }

    /// <summary>
    /// Finds the key by its object name, "Key" and its face. Single throws if no key or more than
    /// one matches, so a renamed key fails clearly.
    /// </summary>
    static void TapKey(TestHost host, GrownUpGate gate, string face) =>
        host.Tap(gate.Keys.Single(k => k.Owner.Name == "Key" + face).Owner);

    static void TypeOnKeypad(TestHost host, GrownUpGate gate, string digits)
    {
        foreach (var c in digits) TapKey(host, gate, c.ToString());
        TapKey(host, gate, "OK");
    }

    static string Answer(GrownUpGate gate) => gate.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_grown_up_types_the_number_on_the_keypad_and_reaches_the_corner()
    {
        using var host = Menu();
        host.Tap("BtnGrownUps");
        var gate = GrownUpGate.Shown!;
        // From 1000 up the number has four digits and no leading zero, so its text is exactly what
        // must be typed.
        Assert.InRange(gate.Answer, 1000, 9999);
        Assert.Null(GrownUpCorner.Shown);
        TypeOnKeypad(host, gate, Answer(gate));
        host.Frame();
        Assert.Null(GrownUpGate.Shown);
        Assert.NotNull(GrownUpCorner.Shown);
    }

    [Fact]
    public void Keyboard_digits_backspace_and_enter_work_and_do_not_reach_the_menu()
    {
        using var host = Menu();
        var menuKeys = host.Component<MenuKeys>();
        // Gives the menu a selected entry, so an Enter that leaked through the gate would open
        // something and change the scene checked at the end.
        menuKeys.selected = 0;
        int passed = 0;
        var gate = GrownUpGate.Open(() => passed++);
        string answer = Answer(gate);
        // Adding the digit to Digit0 relies on the digit keys having consecutive values.
        host.Press(Key.Digit0 + (answer[0] - '0'));
        // A stray digit that Backspace must remove, or the entry would not equal the answer.
        host.Press(Key.Digit9);
        host.Press(Key.Backspace);
        foreach (var c in answer[1..]) host.Press(Key.Digit0 + (c - '0'));
        Assert.Equal(answer, gate.Entry);
        host.Press(Key.Enter);
        host.Frame(3);
        Assert.Equal(1, passed);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void A_wrong_try_waits_then_shows_a_new_number()
    {
        using var host = Menu();
        int passed = 0;
        var gate = GrownUpGate.Open(() => passed++);
        int first = gate.Answer;
        // A number that cannot equal the answer: 1234 gives 2235, and 9500 gives 500 + 1001 =
        // 1501.
        string wrong = ((first % 9000) + 1000 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        TypeOnKeypad(host, gate, wrong);
        Assert.True(gate.Waiting);
        Assert.Equal("", gate.Entry);
        // Keys do nothing during the pause, not even the right number.
        TypeOnKeypad(host, gate, first.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, passed);
        // Longer than the short pause; the gate then shows a new number, so the one already seen
        // is of no more use.
        host.Seconds(2.5f);
        Assert.False(gate.Waiting);
        Assert.NotEqual(first, gate.Answer);
        TypeOnKeypad(host, gate, Answer(gate));
        Assert.Equal(1, passed);
    }

    [Fact]
    public void Three_wrong_tries_in_a_row_make_a_long_wait_that_closing_does_not_skip()
    {
        using var host = Menu();
        var gate = GrownUpGate.Open(() => { });
        for (int i = 0; i < 3; i++)
        {
            // Types 1111 unless that happens to be the answer, so the try is certain to be wrong.
            TypeOnKeypad(host, gate, gate.Answer == 1111 ? "2222" : "1111");
            host.Seconds(2.5f);
        }
        // The same 2.5 seconds ended the first two pauses but not the third.
        Assert.True(gate.Waiting);
        gate.Close();
        host.Frame();
        var again = GrownUpGate.Open(() => { });
        Assert.True(again.Waiting);
        // With the 2.5 seconds already waited this makes a little over 10, enough for the long
        // pause to end on the newly opened gate.
        host.Seconds(8f);
        Assert.False(again.Waiting);
    }

    /// <summary>
    /// The long pause lasts until some point between 9 and 11 seconds of wall-clock time, counted
    /// across the restart.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(9, true)]
    [InlineData(11, false)]
    public void Wrong_tries_and_their_pause_survive_a_restart(int secondsLater, bool stillWaiting)
    {
        var now = new DateTime(2026, 5, 1, 10, 0, 0);
        var store = new MemorySettingsStore();
        using (var first = new TestHost(store: store))
        {
            // The lambda reads the variable, not a copy, so moving now later moves the clock. Time
            // stands still here while frames are stepped.
            WallClock.Now = () => now;
            first.Load("MainMenu");
            first.Frame();
            var gate = GrownUpGate.Open(() => { });
            for (int i = 0; i < 3; i++)
            {
                TypeOnKeypad(first, gate, gate.Answer == 1111 ? "2222" : "1111");
                // No wait after the third try: the first host ends just as the long pause begins.
                if (i < 2) first.Seconds(2.5f);
            }
        }
        now = now.AddSeconds(secondsLater);
        using var host = new TestHost(store: store);
        WallClock.Now = () => now;
        // Loads the tries again once the test's clock is in place, so that the remaining pause is
        // measured against it.
        GrownUpGate.LoadWrongTries();
        host.Load("MainMenu");
        host.Frame();
        var again = GrownUpGate.Open(() => { });
        Assert.Equal(stillWaiting, again.Waiting);
        // The count came back too: one more wrong try is a long pause again, not a short one.
        host.Seconds(11f);
        TypeOnKeypad(host, again, again.Answer == 1111 ? "2222" : "1111");
        // Five seconds would outlast a short pause, so still waiting shows that the long one
        // applies.
        host.Seconds(5f);
        Assert.True(again.Waiting);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_close_button_and_escape_close_without_passing(bool escape)
    {
        using var host = Menu();
        int passed = 0;
        GrownUpGate.Open(() => passed++);
        if (escape) host.Press(Key.Escape);
        else host.Tap("GrownUpGate/Card/BtnClose");
        host.Frame();
        Assert.Null(GrownUpGate.Shown);
        Assert.Equal(0, passed);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Share_and_the_rating_prompts_yes_leave_the_app_only_through_the_gate()
    {
        using var host = Menu();
        var opener = new RecordingOpener();
        // Records addresses instead of opening them, so the test can see whether anything left the
        // app.
        Links.Opener = opener;
        host.Tap("BtnShare");
        Assert.Null(Runtime.Overlay.Find("Toast"));
        var gate = GrownUpGate.Shown!;
        TypeOnKeypad(host, gate, Answer(gate));
        Assert.NotNull(Runtime.Overlay.Find("Toast"));

        host.Component<MainMenu>().openRateDialog();
        host.Tap("Canvas/RateDialog/Card/BtnYes");
        Assert.Empty(opener.Opened);
        // The prompt stays up until the gate is passed, so closing the gate would not lose the
        // question.
        Assert.True(host.Find("Canvas/RateDialog").ActiveSelf);
        gate = GrownUpGate.Shown!;
        TypeOnKeypad(host, gate, Answer(gate));
        Assert.Single(opener.Opened);
        Assert.False(host.Find("Canvas/RateDialog").ActiveSelf);
    }

    /// <summary>
    /// A child at the keypad: fast random taps anywhere, digits, Enter and Backspace on the
    /// keyboard, for an hour of play; each time the gate is closed it is opened again.
    /// </summary>
    [Fact]
    public void Random_taps_and_keys_never_pass()
    {
        using var host = Menu(1024, 768);
        host.FrameTime = 1f / 20f;
        // A fixed seed makes a failure repeatable.
        var rng = new Random(12345);
        int passed = 0, opened = 0, tries = 0;
        int lastAnswer = -1;
        Key[] keys = [Key.Enter, Key.Backspace, Key.Escape, Key.Digit0, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4,
            Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9, Key.Space];
        // 72000 steps of at least one frame at 1/20 second make 3600 seconds or more; a tap takes
        // two frames.
        for (int step = 0; step < 72000; step++)
        {
            var gate = GrownUpGate.Shown;
            if (gate == null) { gate = GrownUpGate.Open(() => passed++); opened++; }
            // Counts the different numbers met, whether they changed after a wrong try or came
            // with a newly opened gate.
            if (gate.Answer != lastAnswer) { tries++; lastAnswer = gate.Answer; }
            if (rng.NextDouble() < 0.8)
            {
                // Mostly on the keypad, as a child drawn to the big buttons would.
                var target = rng.NextDouble() < 0.85 ? gate.Keys[rng.Next(gate.Keys.Count)].Owner.Rect!.WorldRect.Center
                    : new Vector2(rng.Next(Screen.Width), rng.Next(Screen.Height));
                // Press and release fall in separate frames, as they would with a real finger.
                host.Input.Down(target);
                host.Frame();
                host.Input.Up();
            }
            else host.Input.Press(keys[rng.Next(keys.Length)]);
            host.Frame();
        }
        Assert.Equal(0, passed);
        Assert.Null(GrownUpCorner.Shown);
        // Shows that the run really submitted or reopened often; a gate that ignored all input
        // would otherwise pass.
        Assert.True(tries > 100, $"only {tries} numbers were tried");
    }
}
