/*
 * Plays the cube-tower game, Game7_Logic, inside a TestHost that supplies taps, simulated time,
 * sounds and log lines. Start brings the scene to a running puzzle, Answer taps a picture and
 * waits, and the picture helpers turn the tower and the answer panels into strings of one format
 * so that they can be compared. The order in posOpcions carries the tests: entry 0 is the panel
 * showing the tower, entry 1 a wrong panel that help leaves visible, and entries 2 and 3 the ones
 * help hides. An answer stops the game for about 4 seconds, so the waits in the tests are placed
 * just before and just after the expected moments.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Tinkerlo.Games.Logic;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Logic;

public class LogicTests
{
    /// <summary>
    /// The order matters: Letter uses a colour's index here to pick its letter.
    /// </summary>
    static readonly Color[] Palette = LogicScene.CubeColors;

    /// <summary>Loads the scene and starts it at a difficulty: through its button for 0 and 1, directly otherwise.</summary>
    static (TestHost Host, Game7_Logic Game) Start(int difficulty, int seed = 1, int width = 1920, int height = 1080)
    {
        var host = new TestHost(seed, width, height);
        host.Load("Game7_Logic");
        host.Frame();
        var game = host.Component<Game7_Logic>();
        // The button both chooses the difficulty and starts the game. Without a button the two
        // steps are made by hand, the difficulty first because InitGame builds the puzzle from it.
        if (difficulty is 0 or 1) host.Tap("BtnDiff" + difficulty);
        else
        {
            host.Find("DifficultScreen").GetComponent<DifficultScreen>()!.SelectDiff(difficulty);
            game.InitGame();
            host.Frame();
        }
        // Sounds of the start are dropped so that tests can compare the exact list of what their
        // own taps played.
        host.Audio.Log.Clear();
        return (host, game);
    }

    [Theory]
    [InlineData(480, 300)]
    [InlineData(900, 700)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_progress_star_and_the_slider_hint_stay_left_of_the_pictures(int width, int height)
    {
        var (host, game) = Start(1, width: width, height: height);
        // A deconstructed tuple cannot be declared with using, so this second variable disposes
        // the host when the test ends.
        using var _ = host;
        host.Frame();
        // The left edge of the scaled board, read after a frame so that the layout has had a
        // chance to run.
        float board = game.screenScale!.Rect!.WorldRect.X;
        foreach (var o in new[] { host.Find("Progress/Star"), game.left!, host.Find("cameraFotos/Slider") })
        {
            var r = o.Rect!.WorldRect;
            // Both ends are checked: the object may neither reach into the board nor leave the
            // screen on the left.
            Assert.True(r.XMax <= board && r.X >= 0, $"{o.Name} spans {r.X}..{r.XMax}, the pictures start at {board}");
        }
    }

    /// <summary>
    /// A colour outside the palette gives index -1 and throws, so an unexpected colour fails the
    /// test instead of being read as some letter.
    /// </summary>
    static char Letter(Color c) => "RBYG"[Array.IndexOf(Palette, c)];

    /// <summary>One line per layer, "." for an empty cell, otherwise the colour's letter.</summary>
    static string TowerPicture(Game7_Logic g, int layers) => Picture(layers, g.nomAlturesCubo, (layer, cell) =>
    {
        var o = g.torreCubos!.Find(layer + "/" + cell)!;
        // Activity is tested before colour, because a hidden cube still has a material whose
        // colour must not count.
        return o.ActiveSelf ? Letter(o.GetComponent<MeshRenderer>()!.Material.Color) : '.';
    });

    static string PanelPicture(Game7_Logic g, int option, int layers) => Picture(layers, g.nomAlturesCubo, (layer, cell) =>
    {
        var o = g.arrayOpCubos[option].Find(layer + "/" + cell)!;
        // The panels are flat images, so the colour comes from the Image, but the characters match
        // those of the tower.
        return o.ActiveSelf ? Letter(o.GetComponent<Image>()!.Color) : '.';
    });

    /// <summary>
    /// Walks the layers in the order of names and the cells from 1 to 9, matching the names of the
    /// child objects. Two layers give 20 characters, such as "R.B......|.........|".
    /// </summary>
    static string Picture(int layers, string[] names, Func<string, int, char> read)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < layers; i++)
        {
            for (int j = 1; j <= 9; j++) sb.Append(read(names[i], j));
            sb.Append('|');
        }
        return sb.ToString();
    }

    /// <summary>
    /// The cubes hang below the frame. The frame is the object that shakes, celebrates and is
    /// hidden by help.
    /// </summary>
    static SceneObject Frame(Game7_Logic g, int option) => g.arrayOpCubos[option].Parent!;

    /// <summary>Taps the right picture or a wrong one that help never hides, and waits out the answer.</summary>
    static void Answer(TestHost host, Game7_Logic g, bool right, float wait = 4.1f)
    {
        // The index is looked up at the moment of the tap, since a right answer reshuffles
        // posOpcions for the next puzzle.
        host.Tap(g.arrayOpCubos[right ? g.posOpcions[0] : g.posOpcions[1]]);
        host.Seconds(wait);
    }

    /// <summary>
    /// A right answer adds 0.12 and a wrong one at difficulty 1 takes 0.05, with the bar held
    /// between 0 and 1. Thus RWRWRRRRRRR ends at 9 × 0.12 - 2 × 0.05 = 0.98, while WWRRRRRRRRR has
    /// the same counts but wins, because the first two misses find the bar empty and cost nothing.
    /// </summary>
    [Theory]
    [InlineData(1, "RRRRRRRR", 0.96f, false)]
    [InlineData(1, "RRRRRRRRR", 1f, true)]
    [InlineData(1, "RWRRRRRRRR", 1f, true)]
    [InlineData(1, "RWRWRRRRRRR", 0.98f, false)]
    [InlineData(1, "RWRWRRRRRRRR", 1f, true)]
    [InlineData(1, "WW", 0f, false)]
    [InlineData(1, "WWRRRRRRRRR", 1f, true)]
    [InlineData(0, "WWRRRRRRRR", 0.96f, false)]
    [InlineData(0, "WRWRRRRRRRR", 1f, true)]
    [InlineData(2, "RWWWRRRRRRR", 0.96f, false)]
    [InlineData(2, "RWWWRRRRRRRR", 1f, true)]
    public void Bar_grows_by_right_answers_and_only_normal_difficulty_charges_wrong_ones(int difficulty, string answers, float fill, bool won)
    {
        var (host, game) = Start(difficulty);
        using var _ = host;
        for (int i = 0; i < answers.Length; i++)
        {
            Answer(host, game, answers[i] == 'R');
            // The last answer is left out here, as it may be the one that wins and keeps the game
            // stopped.
            if (i < answers.Length - 1)
            {
                Assert.False(game._STOP_GAME, $"answer {i + 1} should leave the game running");
                Assert.False(game.WinLayer!.ActiveSelf);
            }
        }
        // Together with the 4.1 seconds inside Answer this passes the 6 seconds after which the
        // win overlay opens.
        host.Seconds(2f);
        Assert.Equal(fill, game.Progress, 3);
        Assert.Equal(won, game.WinLayer!.ActiveSelf);
        Assert.Equal(won, game._STOP_GAME);
    }

    [Fact]
    public void A_right_answer_flies_the_camera_covers_the_pictures_and_brings_a_new_tower_at_4_seconds()
    {
        var (host, game) = Start(1);
        using var _ = host;
        var cam = game.cameraMove!;
        var home = cam.Position;
        // The order of the panels is part of the snapshot, so a new puzzle counts as new even if
        // its tower happens to look the same.
        var before = TowerPicture(game, 3) + string.Join(",", game.posOpcions);
        // Kept from before the tap, because the later checks concern the frame that was tapped,
        // not the right one of the next puzzle.
        int right = game.posOpcions[0];

        host.Tap(game.arrayOpCubos[right]);
        Assert.Equal(["correct"], host.Audio.Names);
        Assert.Equal(0.12f, game.Progress, 4);
        Assert.Equal(-30f, game.mainSlider!.Value);
        // Compared as an angular difference, since a turn of -30 may be read back as 330.
        Assert.Equal(0f, MathUtil.DeltaAngle(game.zonaRotar!.EulerAngles.Y, -30f), 2);
        Assert.False(game.mainSlider.Interactable);
        Assert.False(game.cameraFotos!.ActiveSelf);
        Assert.True(Frame(game, right).GetComponent<PanelFrame>()!.IsCelebrating);

        // The waits add up from the tap: at 2.4 seconds the camera is near the top and the
        // pictures are uncovered, and at 3.1 the cover is on.
        host.Seconds(2.4f);
        Assert.True(Vector3.Distance(cam.Position, game.posFinalCamera!.Position) < 1f, "the camera nears the top view");
        Assert.False(game.loadingLayer!.ActiveSelf);
        host.Seconds(0.7f);
        Assert.True(game.loadingLayer.ActiveSelf);
        // At 3.9 seconds the old puzzle must still stand behind the cover, so the swap is not seen
        // early.
        host.Seconds(0.8f);
        Assert.True(game._STOP_GAME);
        Assert.Equal(before, TowerPicture(game, 3) + string.Join(",", game.posOpcions));

        // At 4.1 seconds the new puzzle is there and the controls are released again.
        host.Seconds(0.2f);
        Assert.False(game._STOP_GAME);
        Assert.False(game.loadingLayer.ActiveSelf);
        Assert.True(game.cameraFotos.ActiveSelf);
        Assert.True(game.mainSlider.Interactable);
        Assert.NotEqual(before, TowerPicture(game, 3) + string.Join(",", game.posOpcions));
        Assert.False(Frame(game, right).GetComponent<PanelFrame>()!.IsCelebrating);
        // The camera is still on its way back when play resumes, and has to be home by 4.7
        // seconds.
        host.Seconds(0.6f);
        Assert.True(Vector3.Distance(cam.Position, home) < 0.01f);
        Assert.Equal(game.rotationInicialCamera.X, cam.EulerAngles.X, 1);
    }

    [Fact]
    public void The_winning_answer_plays_the_fanfare_start_and_opens_the_overlay_at_6_seconds_with_the_game_stopped()
    {
        var (host, game) = Start(1);
        using var _ = host;
        // Eight right answers leave the bar at 0.96, so the next one wins.
        for (int i = 0; i < 8; i++) Answer(host, game, right: true);
        host.Audio.Log.Clear();
        // Taken before the tap, as the reference for the time at which the cheer is logged.
        double tap = Time.TimeAsDouble;
        host.Tap(game.arrayOpCubos[game.posOpcions[0]]);
        // An ordinary right answer would be covered by 3.1 seconds; the winning one stays
        // uncovered.
        host.Seconds(3.5f);
        Assert.False(game.loadingLayer!.ActiveSelf);
        host.Seconds(2.3f);
        // Only the first two sounds are compared, which leaves room for others to follow the
        // cheer.
        Assert.Equal(["correct", "cheer"], host.Audio.Names.Take(2));
        Assert.Equal(4.0, host.Audio.Log[1].Time - tap, 1);
        Assert.False(game.WinLayer!.ActiveSelf);
        // The two waits enclose the overlay: closed at 5.8 seconds, open at 6.1.
        host.Seconds(0.3f);
        Assert.True(game.WinLayer.ActiveSelf);
        Assert.True(game._STOP_GAME);
        Assert.False(game.mainSlider!.Interactable);
        Assert.False(game.cameraFotos!.ActiveSelf);
        // Called directly, because the pictures are hidden by now and a tap could not reach them.
        game.OnClickOption(game.posOpcions[0]);
        Assert.Equal(1f, game.Progress);
    }

    [Fact]
    public void A_wrong_answer_shakes_its_frame_and_the_same_puzzle_comes_back_without_a_cover()
    {
        var (host, game) = Start(1);
        using var _ = host;
        var before = TowerPicture(game, 3);
        int wrong = game.posOpcions[1];
        host.Tap(game.arrayOpCubos[wrong]);
        Assert.Equal(["error"], host.Audio.Names);
        Assert.True(Frame(game, wrong).GetComponent<PanelFrame>()!.IsShaking);
        // This is the moment at which a right answer would already show the cover.
        host.Seconds(3.1f);
        Assert.False(game.loadingLayer!.ActiveSelf);
        host.Seconds(1f);
        Assert.False(game._STOP_GAME);
        // The tower and the place of the wrong panel are both compared, so neither a rebuild nor a
        // reshuffle would pass.
        Assert.Equal(before, TowerPicture(game, 3));
        Assert.Equal(wrong, game.posOpcions[1]);
    }

    [Fact]
    public void Help_hides_two_wrong_pictures_which_stay_hidden_after_a_wrong_answer_until_a_new_puzzle()
    {
        var (host, game) = Start(1);
        using var _ = host;
        // The split follows the order in posOpcions, not the places on screen, which differ from
        // puzzle to puzzle.
        var kept = new[] { game.posOpcions[0], game.posOpcions[1] };
        var hidden = new[] { game.posOpcions[2], game.posOpcions[3] };
        host.Tap("BtnHelp");
        Assert.Equal(["pop"], host.Audio.Names);
        Assert.All(kept, k => Assert.True(Frame(game, k).ActiveSelf));
        Assert.All(hidden, k => Assert.False(Frame(game, k).ActiveSelf));

        // The wrong panel tapped here is entry 1, which is still visible, and the wait brings the
        // same puzzle back.
        Answer(host, game, right: false);
        Assert.False(game._STOP_GAME);
        Assert.All(kept, k => Assert.True(Frame(game, k).ActiveSelf));
        Assert.All(hidden, k => Assert.False(Frame(game, k).ActiveSelf));

        // A right answer builds a new puzzle, and with it the four frames return.
        Answer(host, game, right: true);
        for (int k = 0; k < 4; k++) Assert.True(Frame(game, k).ActiveSelf);
    }

    [Fact]
    public void Taps_before_the_start_and_during_the_flight_are_ignored()
    {
        using var host = new TestHost();
        host.Load("Game7_Logic");
        host.Frame();
        var game = host.Component<Game7_Logic>();
        Assert.True(game._STOP_GAME);
        Assert.False(game.screenScale!.ActiveSelf);
        // The handlers are called directly because the board is inactive before a difficulty is
        // chosen.
        game.OnClickOption(0);
        game.OnClickHelp();
        Assert.Empty(host.Audio.Names);

        host.Tap("BtnDiff1");
        host.Audio.Log.Clear();
        host.Tap(game.arrayOpCubos[game.posOpcions[0]]);
        host.Seconds(1f);
        // One second into the flight, a tap and two direct calls try the wrong panel, the right
        // panel and help. A handler that let one through would add a sound, move the bar or hide a
        // frame.
        host.Tap(game.arrayOpCubos[game.posOpcions[1]]);
        game.OnClickOption(game.posOpcions[0]);
        game.OnClickHelp();
        host.Seconds(2.5f);
        // Tried again at about 3.5 seconds, when the cover is on.
        game.OnClickHelp();
        Assert.Equal(["correct"], host.Audio.Names);
        Assert.Equal(0.12f, game.Progress, 4);
        for (int k = 0; k < 4; k++) Assert.True(Frame(game, k).ActiveSelf);
    }

    /// <summary>
    /// Each hint goes out within 5 degrees of its end: at 175 both arrows show, at 175.5 the left
    /// one is gone.
    /// </summary>
    [Theory]
    [InlineData(-180f, true, false)]
    [InlineData(-175.5f, true, false)]
    [InlineData(-175f, true, true)]
    [InlineData(0f, true, true)]
    [InlineData(175f, true, true)]
    [InlineData(175.5f, false, true)]
    [InlineData(180f, false, true)]
    public void Slider_turns_the_tower_and_hides_the_hint_at_the_end_it_reached(float value, bool leftShown, bool rightShown)
    {
        var (host, game) = Start(1);
        using var _ = host;
        var slider = game.mainSlider!;
        // Starting from 90, a value not among the cases, makes every case a real change, 0
        // included.
        slider.Value = 90f;
        slider.Value = value;
        Assert.Equal(leftShown, game.left!.ActiveSelf);
        Assert.Equal(rightShown, game.right!.ActiveSelf);
        // As angles, -180 and 180 are the same, so both ends pass whichever form the rotation is
        // read back in.
        Assert.Equal(0f, MathUtil.DeltaAngle(game.zonaRotar!.EulerAngles.Y, value), 2);
    }

    [Fact]
    public void Dragging_the_thumb_to_each_end_turns_the_tower_fully()
    {
        var (host, game) = Start(1);
        using var _ = host;
        var track = game.mainSlider!.Owner.Rect!.WorldRect;
        var thumb = host.ScreenPoint(game.mainSlider.Handle!);
        // The drag ends 200 beyond the track, so the value has to be held at 180.
        host.Drag(thumb, new Vector2(track.X + track.Width + 200, thumb.Y));
        Assert.Equal(180f, game.mainSlider.Value);
        Assert.False(game.left!.ActiveSelf);
        // The thumb has moved to the right end, so its position is read again before it is
        // grabbed.
        host.Drag(host.ScreenPoint(game.mainSlider.Handle!), new Vector2(track.X - 200, thumb.Y));
        Assert.Equal(-180f, game.mainSlider.Value);
        Assert.False(game.right!.ActiveSelf);
        Assert.True(game.left.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    public void Difficulty_sets_the_layers_and_the_right_picture_is_the_tower(int difficulty, int layers)
    {
        var (host, game) = Start(difficulty);
        using var _ = host;
        Assert.Equal(difficulty, MainMenu.DIFFICULTY);
        Assert.False(host.Find("DifficultScreen").ActiveSelf);
        Assert.False(game._STOP_GAME);
        Assert.True(game.screenScale!.ActiveSelf);
        // The third layer is switched off as a whole at difficulty 0, in the tower and in the four
        // panels.
        Assert.Equal(layers == 3, game.torreCubos!.Find("altura3")!.ActiveSelf);
        for (int k = 0; k < 4; k++) Assert.Equal(layers == 3, game.arrayOpCubos[k].Find("altura3")!.ActiveSelf);
        Assert.Equal(TowerPicture(game, layers), PanelPicture(game, game.posOpcions[0], layers));
        // Sorted, the order must be exactly 0 to 3: each panel is used once.
        Assert.Equal(Enumerable.Range(0, 4), game.posOpcions.Order());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Over_many_puzzles_the_right_picture_matches_and_no_wrong_picture_does(int difficulty)
    {
        int layers = difficulty == 0 ? 2 : 3;
        for (int seed = 1; seed <= 12; seed++)
        {
            var (host, game) = Start(difficulty, seed);
            // Declared inside the loop, so each seed's host is disposed before the next one is
            // made.
            using var _ = host;
            for (int n = 0; n < 40; n++)
            {
                var tower = TowerPicture(game, layers);
                Assert.Equal(tower, PanelPicture(game, game.posOpcions[0], layers));
                for (int w = 1; w <= 3; w++) Assert.NotEqual(tower, PanelPicture(game, game.posOpcions[w], layers));
                int cubes = tower.Count(c => c != '.' && c != '|');
                // A layer holds at most 6 cubes in its 9 places, which makes 12 for two layers and
                // 18 for three.
                Assert.InRange(cubes, 0, 6 * layers);
                // Building comes last, so the puzzle made by Start is checked too: 40 puzzles for
                // each of 12 seeds.
                game.CrearNivel();
            }
        }
    }

    [Fact]
    public void A_wrong_picture_equal_to_the_tower_is_drawn_again()
    {
        // One cube colour and a single cube among fifteen places: a wrong picture often comes out
        // identical to the tower.
        var (host, game) = Start(0, seed: 5);
        using var _ = host;
        game.arrayMaterials = [new Material(Palette[1])];
        game.cubePattern = [1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        for (int n = 0; n < 200; n++)
        {
            game.CrearNivel();
            var tower = TowerPicture(game, 2);
            Assert.Equal(tower, PanelPicture(game, game.posOpcions[0], 2));
            for (int w = 1; w <= 3; w++) Assert.NotEqual(tower, PanelPicture(game, game.posOpcions[w], 2));
        }
        // Guards the test itself: without enough duplicates the loop above would pass and never
        // exercise the redraw.
        Assert.True(game.RedrawnWrongPanels > 20, $"the fixture should produce duplicates, got {game.RedrawnWrongPanels}");
    }

    [Fact]
    public void A_pattern_that_cannot_differ_is_logged_and_the_game_goes_on()
    {
        var (host, game) = Start(1);
        using var _ = host;
        // Without a single cube the tower and the pictures are all empty, so no redraw can make
        // them differ.
        game.cubePattern = new int[15];
        game.CrearNivel();
        Assert.Contains(host.Log.Lines, l => l.Contains("still equals the tower"));
        Assert.False(game._STOP_GAME);
        // The first entry in posOpcions still counts as right, although the other panels look the
        // same.
        Answer(host, game, right: true);
        Assert.Equal(0.12f, game.Progress, 4);
    }

    [Fact]
    public void An_empty_layer_is_empty_in_the_tower_and_in_the_right_picture()
    {
        // With the real pattern an empty layer is a 1 in 5005 draw; two cubes among fifteen make it common.
        var (host, game) = Start(1, seed: 3);
        using var _ = host;
        game.cubePattern = [1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        game.CrearNivel();
        for (int n = 0; n < 200; n++)
        {
            // Dropping the empty entry after the last bar leaves one string per layer, so the
            // index found below is the layer's index.
            var layers = TowerPicture(game, 3).Split('|', StringSplitOptions.RemoveEmptyEntries);
            int empty = Array.IndexOf(layers, ".........");
            if (empty >= 0)
            {
                var right = PanelPicture(game, game.posOpcions[0], 3).Split('|', StringSplitOptions.RemoveEmptyEntries);
                Assert.Equal(".........", right[empty]);
                // The layer object has to stay active although its nine cubes are hidden; an empty
                // layer differs from one the difficulty leaves out.
                Assert.True(game.arrayOpCubos[game.posOpcions[0]].Find(game.nomAlturesCubo[empty])!.ActiveInHierarchy);
                // Answering shows that a puzzle with an empty layer can be played on.
                Answer(host, game, right: true);
                Assert.False(game._STOP_GAME);
                return;
            }
            game.CrearNivel();
        }
        // Reached when the case never came up, so the test cannot pass without having checked
        // anything.
        Assert.Fail("no empty layer in 200 puzzles");
    }

    [Theory]
    [InlineData(1440, 1080, 0.85f)]
    [InlineData(1920, 1080, 1f)]
    public void Narrow_screens_shrink_the_board(int width, int height, float scale)
    {
        var (host, game) = Start(1, width: width, height: height);
        using var _ = host;
        // Width and height shrink together while depth keeps 1. A 4:3 window gives 0.85, a 16:9
        // one the full size.
        Assert.Equal(new Vector3(scale, scale, 1f), game.screenScale!.LocalScale);
    }

    [Fact]
    public void An_option_number_without_a_picture_is_logged_and_ignored()
    {
        var (host, game) = Start(1);
        using var _ = host;
        // One number past the last panel and one below the first; both must leave the game running
        // and silent.
        game.OnClickOption(7);
        game.OnClickOption(-1);
        Assert.False(game._STOP_GAME);
        Assert.Equal(2, host.Log.Lines.Count(l => l.Contains("no answer picture")));
        Assert.Empty(host.Audio.Names);
    }

    /// <summary>
    /// CallerFilePath is filled in at compile time with the path of this source, so the script is
    /// found beside the source and not in the output folder.
    /// </summary>
    static string ScriptPath([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "scripts", "nine-puzzles.input");

    [Fact]
    public void The_window_script_solves_nine_puzzles_to_the_win_overlay()
    {
        // The same taps, at the same times, in a window of the script's size.
        using var host = new TestHost(1, 1280, 720);
        host.Load("Game7_Logic");
        var game = host.Component<Game7_Logic>();
        int rights = 0, wrongs = 0;
        foreach (var line in File.ReadLines(ScriptPath()))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A usable line reads as time, "tap", x and y, for example "2.5 tap 640 300".
            // Comments, short lines and other commands are passed over.
            if (parts.Length < 4 || parts[0].StartsWith('#') || parts[1] != "tap") continue;
            double at = double.Parse(parts[0], CultureInfo.InvariantCulture);
            while (Time.TimeAsDouble < at) host.Frame();
            // The script counts y from the opposite edge of the 720-high window, so 700 there
            // becomes 20 here. The invariant culture keeps the decimal point valid on every
            // machine.
            var p = new Vector2(float.Parse(parts[2], CultureInfo.InvariantCulture), 720 - float.Parse(parts[3], CultureInfo.InvariantCulture));
            // State and bar are noted before the tap, because the tap changes both.
            bool answering = !game._STOP_GAME && game.screenScale!.ActiveSelf;
            float before = game.Progress;
            host.Tap(p);
            // A tap counts as an answer if it stopped a running game, which leaves out help and
            // misses. A bar that did not rise means a wrong answer, even where it was empty and
            // could not fall.
            if (answering && game._STOP_GAME) { if (game.Progress > before) rights++; else wrongs++; }
        }
        // Long enough for the 6 seconds between the winning tap and the overlay.
        host.Seconds(8f);
        Assert.Equal(9, rights);
        Assert.Equal(1, wrongs);
        Assert.True(game.WinLayer!.ActiveSelf);
    }
}
