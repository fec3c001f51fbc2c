/*
 * Tests the arithmetic game at two depths: MathRules and PickChoices with chosen numbers, and
 * Game6_Math played in a TestHost by taps and keys. Start loads the scene and picks a difficulty,
 * after which the game holds an operation in arrayOpNumeros, its answer in RESULTAT_OP and the
 * offered numbers in arrayNumBtns. The helpers find right and wrong buttons from those fields, and
 * a right answer replaces them with the next operation, so indexes have to be looked up again
 * after each one. The difficulty is static and outlives a game object.
 */
using System.Numerics;
using Tinkerlo.Games.Arithmetic;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Arithmetic;

public class MathTests
{
    /// <summary>Loads the scene and starts it through the difficulty panel, as a child would.</summary>
    static Game6_Math Start(TestHost host, int difficulty)
    {
        host.Load("Game6_Math");
        host.Frame();
        host.Tap("BtnDiff" + difficulty);
        var game = host.Component<Game6_Math>();
        // Confirms that the tap arrived; otherwise later checks would run against a difficulty
        // left by another test.
        Assert.Equal(difficulty, MainMenu.DIFFICULTY);
        Assert.True(game.HasOperation);
        return game;
    }

    static SceneObject Btn(Game6_Math game, int i) => game.arrayBtnOptions!.GetChild(i);

    /// <summary>
    /// The search stops at ButtonCount, since the easy level shows four of the six buttons. It
    /// gives -1 if the answer is missing.
    /// </summary>
    static int RightIndex(Game6_Math game) => Array.IndexOf(game.arrayNumBtns, game.RESULTAT_OP, 0, game.ButtonCount);

    /// <summary>
    /// Finds a wrong button that can still be pressed. The skip is counted down last in the
    /// condition, so right or disabled buttons do not use it up: 0 gives the first such button, 1
    /// the second.
    /// </summary>
    static int WrongIndex(Game6_Math game, int skip = 0)
    {
        for (int i = 0; i < game.ButtonCount; i++)
            if (game.arrayNumBtns[i] != game.RESULTAT_OP && Btn(game, i).GetComponent<Button>()!.Interactable && skip-- == 0) return i;
        throw new InvalidOperationException("no wrong button left");
    }

    static void AnswerRight(TestHost host, Game6_Math game) => host.Tap(Btn(game, RightIndex(game)));

    static float Fill(Game6_Math game) => game.imgProgreso!.FillAmount;

    [Theory]
    [InlineData(0, 10, 10)]
    [InlineData(1, 50, 10)]
    [InlineData(3, 100, 50)]
    public void The_rules_alone_draw_every_kind_of_a_level_within_its_ranges(int difficulty, int terms, int factors)
    {
        // The rules draw from a shared generator, so seeding it makes the 400 operations
        // repeatable.
        GameRandom.Seed(5);
        var level = MathRules.LevelOf(difficulty);
        // The easy list repeats addition and subtraction to fill four entries, so no other kind
        // can be drawn from it.
        int[] kinds = level == MathLevel.Easy ? [0, 1, 0, 1] : [0, 1, 2, 3];
        var seen = new HashSet<Operation>();
        for (int i = 0; i < 400; i++)
        {
            var (a, b, r, kind) = MathRules.Make(level, kinds);
            seen.Add(kind);
            // Division is checked by multiplying back, which also proves that it leaves no
            // remainder. The limit applies to the result and the divisor, so the dividend may be
            // much larger: with 50 and 50 it is 2500.
            bool ok = kind switch
            {
                Operation.Addition => a <= terms && b <= terms && r == a + b,
                Operation.Subtraction => a <= terms && b <= a && r == a - b,
                Operation.Multiplication => a <= factors && b <= factors && r == a * b,
                _ => r <= factors && b <= factors && a == r * b,
            };
            // The second number is at least 1 for each kind, which keeps zero from being a
            // divisor.
            Assert.True(ok && a >= 0 && b >= 1, $"{a} {kind} {b} = {r}");
        }
        Assert.Equal(level == MathLevel.Easy ? 2 : 4, seen.Count);
    }

    [Fact]
    public void Worked_example_of_the_offsets()
    {
        // Offsets are taken away and added in turn: 7-3=4, 7+12=19, 7-5=2, 7+1=8. The fifth would
        // give 7-9=-2, so it is added instead for 16, and the last gives 7+2=9.
        Assert.Equal([4, 19, 2, 8, 16, 9], MathRules.ChoicesAround(7, [3, 12, 5, 1, 9, 2]));
    }

    /// <summary>
    /// The offsets give 4, 19, 2, 8, 16 and 9, and the answer 7 takes the place of the 4. The easy
    /// level keeps the first four of these, hence 2, 7, 8 and 19 when sorted.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 2, 7, 8, 9, 16, 19 })]
    [InlineData(2, new[] { 2, 7, 8, 9, 16, 19 })]
    [InlineData(0, new[] { 2, 7, 8, 19 })]
    public void The_answer_replaces_the_first_choice_and_the_buttons_are_shuffled(int difficulty, int[] expected)
    {
        using var host = new TestHost();
        MainMenu.DIFFICULTY = difficulty;
        var game = new Game6_Math { arrayNumAleatoris = [3, 12, 5, 1, 9, 2, 4, 6, 7, 8, 10, 15] };
        var orders = new HashSet<string>();
        for (int run = 0; run < 40; run++)
        {
            game.PickChoices(7);
            // Cut to the number of buttons in use before comparing, so entries beyond them do not
            // matter.
            var shown = game.arrayNumBtns[..expected.Length];
            Assert.Equal(expected, shown.Order().ToArray());
            orders.Add(string.Join(",", shown));
        }
        // The sorted numbers are the same in each run, so the order is what shows the shuffle.
        Assert.True(orders.Count > 5, "the choices should come in many orders");
    }

    /// <summary>
    /// Collects the positions of the cells painted in exactly this colour. Both colours are
    /// compared as Color32, so tiny differences between float values do not matter.
    /// </summary>
    static HashSet<int> Cells(SceneObject? grid, string panel, Color32 color)
    {
        var p = grid!.Find(panel)!;
        var set = new HashSet<int>();
        for (int i = 0; i < p.ChildCount; i++)
            if (p.GetChild(i).GetComponent<Image>()!.Color.ToColor32() == color) set.Add(i);
        return set;
    }

    /// <summary>
    /// Cells are numbered row by row, ten to a row: 2 rows of 3 are 0, 1, 2, 10, 11 and 12.
    /// </summary>
    static HashSet<int> RowsOf(int rows, int perRow) =>
        Enumerable.Range(0, rows).SelectMany(r => Enumerable.Range(0, perRow).Select(c => 10 * r + c)).ToHashSet();

    static HashSet<int> Span(int n) => Enumerable.Range(0, n).ToHashSet();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Every_operation_keeps_its_rules_and_its_grids_match_it(int difficulty)
    {
        // Difficulties above 2 must behave like 2, so 5 is expected to follow the same limits.
        int level = System.Math.Min(difficulty, 2);
        int rMax = level switch { 0 => 10, 1 => 50, _ => 100 };
        int fMax = level == 1 ? 10 : 50;
        var kinds = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            using var host = new TestHost(seed);
            var game = Start(host, level);
            // Set after the start, because the panel was tapped at the capped level and 5 is to
            // reach the game as it is.
            MainMenu.DIFFICULTY = difficulty;
            // With help on, the result grid is filled for each operation and can be checked.
            game.HELP_ACTIVE = true;
            for (int op = 0; op < 60; op++)
            {
                game.CrearOperacion();
                int a = game.arrayOpNumeros[0], b = game.arrayOpNumeros[1], r = game.arrayOpNumeros[2];
                int kind = game.tipoOperacio;
                kinds.Add(kind);
                string where = $"seed {seed} op {op}: {a} {game.arrayTxtOperacions[kind]} {b} = {r}";
                Assert.False(game._STOP_GAME);
                Assert.Equal(r, game.RESULTAT_OP);
                switch (kind)
                {
                    case 0:
                        Assert.True(a is >= 1 && a <= rMax && b >= 1 && b <= rMax && r == a + b, where);
                        break;
                    case 1:
                        Assert.True(a >= b && b >= 1 && a <= rMax && r == a - b && r >= 0, where);
                        break;
                    case 2:
                        Assert.True(level > 0 && a >= 1 && a <= fMax && b >= 1 && b <= fMax && r == a * b, where);
                        break;
                    case 3:
                        Assert.True(level > 0 && r >= 1 && r <= fMax && b >= 1 && b <= fMax && a == r * b, where);
                        break;
                }

                int n = level == 0 ? 4 : 6;
                var choices = game.arrayNumBtns[..n];
                Assert.Equal(n, choices.Distinct().Count());
                Assert.Single(choices, c => c == r);
                // Wrong choices are at least 1, while the answer itself may be 0 when a
                // subtraction takes away the whole number.
                Assert.All(choices.Where(c => c != r), c => Assert.True(c >= 1, where));
                for (int i = 0; i < 6; i++)
                {
                    var btn = Btn(game, i);
                    // Unused buttons are hidden, not merely disabled; their labels are not
                    // checked.
                    Assert.Equal(i < n, btn.ActiveSelf);
                    if (i >= n) continue;
                    Assert.True(btn.GetComponent<Button>()!.Interactable);
                    Assert.Equal(choices[i].ToString(), btn.Find("txt")!.GetComponent<Label>()!.Text);
                }
                var slots = game.zonaNumerosOp;
                Assert.Equal(a.ToString(), slots[0].Find("txt")!.GetComponent<Label>()!.Text);
                // The result's place shows the unknown sign and keeps its number hidden, or the
                // answer could be read off.
                Assert.True(slots[2].Find("incognita")!.ActiveSelf && !slots[2].Find("txt")!.ActiveSelf);

                var q1 = game.quadricula1; var q2 = game.quadricula2; var qr = game.quadriculaResultat;
                var first = game.arrayColors[0]; var second = game.arrayColors[1];
                // The upper level has no grids and no help, and its operation row moves to the
                // centre. The grid checks below do not apply, so the loop goes on.
                if (level == 2)
                {
                    Assert.False(q1!.ActiveSelf || q2!.ActiveSelf || qr!.ActiveSelf);
                    Assert.False(game.btnHelp!.ActiveSelf);
                    Assert.Equal(Vector2.Zero, game.zonaOperacion!.Rect!.AnchoredPosition);
                    continue;
                }
                Assert.True(qr!.ActiveSelf);
                string panel = level == 0 ? "PanelEasy" : "Panel";
                if (kind <= 1)
                {
                    Assert.Equal(Span(a), Cells(q1, panel, first));
                    Assert.Equal(Span(b), Cells(q2, panel, second));
                    // For 3+4 the result has cells 0 to 2 in the first colour and 3 to 6 in the
                    // second. For 7-3 it has cells 0 to 3 in the first colour and none in the
                    // second.
                    Assert.Equal(Span(System.Math.Min(a, r)), Cells(qr, panel, first));
                    Assert.Equal(Span(r).Except(Span(a)).ToHashSet(), Cells(qr, panel, second));
                }
                else if (kind == 2)
                {
                    // For 3×2 the first grid shows a row of three, the second a column of two in
                    // cells 0 and 10, and the result two rows of three.
                    Assert.Equal(Span(a), Cells(q1, "Panel", first));
                    Assert.Equal(Enumerable.Range(0, b).Select(k => 10 * k).ToHashSet(), Cells(q2, "Panel", second));
                    Assert.Equal(RowsOf(b, a), Cells(qr, "Panel", first));
                    // A cell's first child is its marker; it may be lit only at the start of each
                    // filled row.
                    var markers = Enumerable.Range(0, 100).Where(k => qr.Find("Panel")!.GetChild(k).GetChild(0).ActiveSelf).ToHashSet();
                    Assert.Equal(Enumerable.Range(0, b).Select(k => 10 * k).ToHashSet(), markers);
                }
                else
                {
                    // For 12:4=3 the divisor is a row of four, and the dividend is three rows of
                    // four. The result repeats those rows on a panel of its own.
                    Assert.Equal(Span(b), Cells(q2, "Panel", second));
                    Assert.Equal(RowsOf(r, b), Cells(q1, "Panel", first));
                    Assert.Equal(RowsOf(r, b), Cells(qr, "PanelDiv", first));
                    Assert.True(qr.Find("PanelDiv")!.ActiveSelf && !qr.Find("Panel")!.ActiveSelf);
                }
                // The grids are reused, so the panel of an earlier division must be gone when
                // another kind follows.
                if (kind != 3 && level == 1) Assert.False(qr.Find("PanelDiv")!.ActiveSelf);
            }
        }
        // Checked over all seeds together, so that no kind went untested because it was never
        // drawn.
        Assert.Equal(level == 0 ? [0, 1] : new[] { 0, 1, 2, 3 }, kinds.Order().ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Ten_right_answers_win_after_two_seconds_and_nine_do_not(int difficulty)
    {
        using var host = new TestHost(3);
        var game = Start(host, difficulty);
        for (int i = 0; i < 9; i++) AnswerRight(host, game);
        // Nine steps of 0.101 make 0.909; the tenth passes 1 and is cut to a full bar.
        Assert.Equal(0.909f, Fill(game), 3);
        Assert.False(game._STOP_GAME);
        Assert.Equal(9, host.Audio.Names.Count(n => n == "correct"));
        // Longer than the win delay, so a win started too early would show here.
        host.Seconds(3);
        Assert.False(game.WinLayer!.ActiveSelf);

        AnswerRight(host, game);
        Assert.Equal(1f, Fill(game));
        Assert.True(game._STOP_GAME);
        // The tenth right answer plays the cheer instead of another "correct".
        Assert.Equal(9, host.Audio.Names.Count(n => n == "correct"));
        Assert.Equal("cheer", host.Audio.Names.Last());
        // Checked at 1.8 and 2.1 seconds, on either side of the two-second delay.
        host.Seconds(1.8f);
        Assert.False(game.WinLayer.ActiveSelf);
        host.Seconds(0.3f);
        Assert.True(game.WinLayer.ActiveSelf);
    }

    /// <summary>
    /// A wrong answer costs 0.033 above the easy level, so 0.101 falls to 0.068. The first miss
    /// meets an empty bar and leaves it at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0.101f, 0.101f)]
    [InlineData(1, 0f, 0.101f, 0.068f)]
    [InlineData(2, 0f, 0.101f, 0.068f)]
    public void Wrong_answers_cost_only_above_the_easy_level_and_never_below_empty(int difficulty, float afterWrong, float afterRight, float afterRightThenWrong)
    {
        using var host = new TestHost(4);
        var game = Start(host, difficulty);
        host.Tap(Btn(game, WrongIndex(game)));
        Assert.Equal(afterWrong, Fill(game), 4);
        AnswerRight(host, game);
        Assert.Equal(afterRight, Fill(game), 4);
        host.Tap(Btn(game, WrongIndex(game)));
        Assert.Equal(afterRightThenWrong, Fill(game), 4);
        Assert.Equal(2, host.Audio.Names.Count(n => n == "error"));
    }

    [Fact]
    public void A_wrong_button_stays_off_until_the_next_operation()
    {
        using var host = new TestHost(5);
        var game = Start(host, 1);
        // A copy is kept, since comparing the live array with itself would hide a change.
        var ops = game.arrayOpNumeros.ToArray();
        int wrong = WrongIndex(game);
        var btn = Btn(game, wrong);
        host.Tap(btn);
        Assert.False(btn.GetComponent<Button>()!.Interactable);
        Assert.False(btn.Find("txt")!.ActiveSelf);
        Assert.True(btn.Find("Off")!.ActiveSelf);
        Assert.Equal(ops, game.arrayOpNumeros);
        float fill = Fill(game);
        int sounds = host.Audio.Log.Count;

        host.Tap(btn);
        // The number of the disabled button is typed as well, because the keyboard reaches the
        // buttons by another way than a tap.
        Type(host, game.arrayNumBtns[wrong].ToString());
        // Gives the pause after typing time to make its choice, so a late answer would be caught.
        host.Seconds(1.5f);
        Assert.Equal(fill, Fill(game));
        Assert.Equal(sounds, host.Audio.Log.Count);
        Assert.Equal(5, Enumerable.Range(0, 6).Count(i => Btn(game, i).GetComponent<Button>()!.Interactable));

        // The right answer brings a new operation, which releases the buttons again.
        AnswerRight(host, game);
        Assert.All(Enumerable.Range(0, 6), i =>
        {
            Assert.True(Btn(game, i).GetComponent<Button>()!.Interactable);
            Assert.True(Btn(game, i).Find("txt")!.ActiveSelf);
        });
        // The "Off" mark is checked one frame later than the other parts of the button.
        host.Frame();
        Assert.False(btn.Find("Off")!.ActiveSelf);
    }

    [Fact]
    public void Nothing_answers_during_the_win_delay_or_before_the_start()
    {
        using var host = new TestHost(6);
        host.Load("Game6_Math");
        host.Frame();
        var early = host.Component<Game6_Math>();
        // The handlers are called directly because no operation exists yet for a tap to answer.
        early.OnClickButton(0);
        early.OnClickHelp();
        host.Press(Key.Digit0);
        host.Frame();
        Assert.False(early.HasOperation);
        Assert.Equal(0f, Fill(early));
        Assert.False(early.HELP_ACTIVE);

        // Loads the scene again, so this is a new game and not the one held in early.
        var game = Start(host, 1);
        for (int i = 0; i < 10; i++) AnswerRight(host, game);
        Assert.True(game._STOP_GAME);
        var ops = game.arrayOpNumeros.ToArray();
        int sounds = host.Audio.Log.Count;
        for (int i = 0; i < 6; i++)
        {
            host.Tap(Btn(game, i));
            // Each button is tried by tap and by direct call, so the handler itself must refuse
            // and not just the button.
            game.OnClickButton(i);
        }
        host.Tap(game.btnHelp!);
        game.OnClickHelp();
        // The right answer is typed and confirmed with Enter, which would choose at once if keys
        // were still heard.
        foreach (var d in game.RESULTAT_OP.ToString()) host.Press(Key.Digit0 + (d - '0'));
        host.Press(Key.Enter);
        Assert.Equal(ops, game.arrayOpNumeros);
        Assert.Equal(1f, Fill(game));
        Assert.False(game.HELP_ACTIVE);
        Assert.True(Enumerable.Range(0, 6).All(i => Btn(game, i).GetComponent<Button>()!.Interactable));
        Assert.Equal(sounds, host.Audio.Log.Count);
        // The ignored input must not have cancelled the overlay that was already due.
        host.Seconds(2f);
        Assert.True(game.WinLayer!.ActiveSelf);
    }

    /// <summary>
    /// The factor goes down in steps with the shape of the window: 1 from 1.9 up, 0.95 at 1.7 and
    /// 1.8, 0.9 at 1.5 and 1.6, 0.82 at 1.33.
    /// </summary>
    [Theory]
    [InlineData(2000, 1000, 1f)]
    [InlineData(1900, 1000, 1f)]
    [InlineData(1800, 1000, 0.95f)]
    [InlineData(1700, 1000, 0.95f)]
    [InlineData(1600, 1000, 0.9f)]
    [InlineData(1500, 1000, 0.9f)]
    [InlineData(1330, 1000, 0.82f)]
    public void Narrow_screens_scale_the_board(int width, int height, float scale)
    {
        using var host = new TestHost(width: width, height: height);
        host.Load("Game6_Math");
        host.Frame();
        var game = host.Component<Game6_Math>();
        // The controller's own scale for the shape, smaller still where the window is too low for the board.
        Assert.Equal(scale, Game6_Math.ScaleForAspect((float)width / height), 0.001f);
        // The board may be up to 5% smaller than the factor for the shape, but not larger.
        Assert.InRange(game.screenScale!.LocalScale.X, scale * 0.95f, scale + 0.001f);
        // The board's scale carries the operation row with it; its own offset stays as laid out.
        Assert.Equal(new Vector2(0, 320), game.zonaOperacion!.Rect!.AnchoredPosition);
    }

    [Fact]
    public void Help_shows_the_result_grid_for_every_later_operation()
    {
        using var host = new TestHost(7);
        var game = Start(host, 1);
        Assert.False(game.quadriculaResultat!.ActiveSelf);
        host.Tap(game.btnHelp!);
        Assert.True(game.HELP_ACTIVE);
        Assert.True(game.quadriculaResultat.ActiveSelf);
        Assert.False(game.btnHelp!.ActiveSelf);
        Assert.Equal("pop", host.Audio.Names.Last());
        // The next operation must open its result grid without another press of help.
        AnswerRight(host, game);
        Assert.True(game.quadriculaResultat.ActiveSelf);
    }

    static void Type(TestHost host, string digits)
    {
        // The digit keys follow each other in the enum, so the distance of a character from '0'
        // leads to its key.
        foreach (var d in digits) host.Press(Key.Digit0 + (d - '0'));
    }

    [Fact]
    public void Typing_the_answer_chooses_its_button()
    {
        using var host = new TestHost(8);
        var game = Start(host, 2);
        for (int i = 0; i < 3; i++)
        {
            Type(host, game.RESULTAT_OP.ToString());
            // An answer that begins a longer choice is not taken until typing pauses, so the wait
            // covers either case.
            host.Seconds(1.5f);
            Assert.Equal(0.101f * (i + 1), Fill(game), 4);
        }
        Assert.Equal(3, host.Audio.Names.Count(n => n == "correct"));
    }

    [Theory]
    [InlineData("7", -1, 0.101f)]      // waits: 71 and 72 could follow; the pause chooses 7
    [InlineData("71", 1, 0f)]          // nothing longer starts with 71: chosen at once
    [InlineData("9", -1, 0f)]          // no button shows a 9: nothing happens
    [InlineData("13", 3, 0f)]          // a wrong choice typed is answered like a wrong tap
    [InlineData("1", -1, 0f)]          // 1 only begins numbers: the pause finds no such button
    public void Typed_digits_gather_while_a_longer_choice_could_follow(string typed, int disabled, float fill)
    {
        using var host = new TestHost(9);
        var game = Start(host, 1);
        // Chosen so that 7 begins 71 and 72, while 1 begins three numbers and is none itself.
        int[] nums = [7, 71, 72, 13, 12, 14];
        game.arrayNumBtns = nums;
        game.RESULTAT_OP = 7;
        // The labels are rewritten with the array, so the buttons show the numbers the game will
        // compare.
        for (int i = 0; i < 6; i++) Btn(game, i).Find("txt")!.GetComponent<Label>()!.Text = nums[i].ToString();

        Type(host, typed);
        host.Seconds(1.5f);
        Assert.Equal(fill, Fill(game), 4);
        // Checked only where the bar stayed empty, because a right answer brings a new operation
        // with fresh buttons. With -1 no index matches, so all six must still be enabled.
        for (int i = 0; i < 6; i++)
            if (fill == 0f) Assert.Equal(i != disabled, Btn(game, i).GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Enter_chooses_the_typed_number_at_once_and_shows_it_meanwhile()
    {
        using var host = new TestHost(9);
        var game = Start(host, 1);
        int[] nums = [7, 71, 72, 13, 12, 14];
        game.arrayNumBtns = nums;
        game.RESULTAT_OP = 7;
        for (int i = 0; i < 6; i++) Btn(game, i).Find("txt")!.GetComponent<Label>()!.Text = nums[i].ToString();
        Type(host, "7");
        // The typed digit stands in the place of the unknown while the game waits to see whether
        // 71 or 72 is meant.
        Assert.Equal("7", game.zonaNumerosOp[2].Find("incognita")!.GetComponent<Label>()!.Text);
        Assert.Equal(0f, Fill(game));
        // Enter ends that wait, so the bar moves without any time passing in between.
        host.Press(Key.Enter);
        Assert.Equal(0.101f, Fill(game), 4);
        // A frame passes before the next operation is expected to show its question mark again.
        host.Frame();
        Assert.Equal("?", game.zonaNumerosOp[2].Find("incognita")!.GetComponent<Label>()!.Text);
    }
}
