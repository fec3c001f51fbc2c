/*
 * Exercises how pieces get onto the board, from the bookkeeping of occupied cells up to real taps
 * and drags in the road scene. A palette tap puts a state into PlacementSystem.buildingState, and
 * a release over the board lets that state lay or remove a piece. The tests then read the effects
 * in several places that have to agree: ROAD_PATH, the list of placed objects, the preview and the
 * sounds played. Catalogue IDs are one below the piece codes stored in ROAD_PATH, so button 3
 * gives ID 2.
 */
using System.Numerics;
using Tinkerlo.Games.Road;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Road;

public class PlacementTests
{
    static PlacementSystem Placement(TestHost host) => host.Component<PlacementSystem>();
    static PreviewSystem Preview(TestHost host) => host.Component<PreviewSystem>();

    /// <summary>
    /// Counts plays since the host was made, so a test that cares about one action needs a count
    /// from before it.
    /// </summary>
    static int Count(TestHost host, string clip) => host.Audio.Names.Count(n => n == clip);

    [Fact]
    public void Grid_data_covers_footprints_and_refuses_a_taken_cell_with_its_message()
    {
        var data = new GridData();
        Assert.Equal(new[] { new Vector3Int(1, 0, 2) }, data.CalculatePositions(new Vector3Int(1, 0, 2), Vector2Int.one));
        // The second size component runs along grid z, and z varies fastest. The order matters
        // here because sequences are compared.
        Assert.Equal(
            new[] { new Vector3Int(0, 0, 0), new Vector3Int(0, 0, 1), new Vector3Int(1, 0, 0), new Vector3Int(1, 0, 1) },
            data.CalculatePositions(Vector3Int.zero, new Vector2Int(2, 2)));
        // A footprint with a zero side covers no cells, whatever the other side is.
        Assert.Empty(data.CalculatePositions(Vector3Int.zero, new Vector2Int(0, 3)));

        // Covers (-2, 0, 3) and (-1, 0, 3), with object ID 4 and representation index 7. The
        // checks below ask through either cell.
        data.AddObjectAt(new Vector3Int(-2, 0, 3), new Vector2Int(2, 1), 4, 7);
        Assert.False(data.CanPlaceObejctAt(new Vector3Int(-1, 0, 3), Vector2Int.one));
        Assert.Equal(7, data.GetRepresentationIndex(new Vector3Int(-1, 0, 3)));
        Assert.Equal(4, data.GetObjectId(new Vector3Int(-2, 0, 3)));
        // A free cell answers -1 to both queries and does not throw.
        Assert.Equal(-1, data.GetRepresentationIndex(new Vector3Int(0, 0, 3)));
        Assert.Equal(-1, data.GetObjectId(new Vector3Int(0, 0, 3)));

        // This footprint covers x -3 and -2, and the second is taken. The message names the
        // colliding cell, not the origin, and is compared letter for letter, spelling included.
        var e = Assert.Throws<InvalidOperationException>(() => data.AddObjectAt(new Vector3Int(-3, 0, 3), new Vector2Int(2, 1), 1, 8));
        Assert.Equal("Dictionary already contains this cell positiojn (-2, 0, 3)", e.Message);

        // Removing through any covered cell frees the whole footprint.
        data.RemoveObjectAt(new Vector3Int(-1, 0, 3));
        Assert.True(data.CanPlaceObejctAt(new Vector3Int(-2, 0, 3), new Vector2Int(2, 1)));
    }

    [Fact]
    public void A_missing_catalogue_piece_raises_its_message_and_leaves_no_state()
    {
        using var host = new TestHost();
        RoadPlay.Start(host, difficulty: 1);
        var p = Placement(host);
        // Starts a valid tool first, so that the failing start further down has something to clear
        // away.
        p.StartPlacement(2);
        var e = Assert.Throws<InvalidOperationException>(() =>
            new PlacementState(9, p.grid!, p.preview!, p.database, p.floorData, p.objectPlacer!, p.soundFeedback!));
        Assert.Equal("No object with ID 9", e.Message);

        // Through StartPlacement the same failure does not reach the caller: it ends up in the
        // error log, and the tool chosen before is gone as well.
        p.StartPlacement(9);
        Assert.Null(p.buildingState);
        Assert.Contains("No object with ID 9", host.Log.Errors);
    }

    [Fact]
    public void Selecting_plays_one_click_and_the_release_over_the_palette_lays_nothing()
    {
        using var host = new TestHost();
        var game = RoadPlay.Start(host, difficulty: 1);
        // Starting the scene already makes click sounds, so the tap is measured against this
        // count.
        int clicks = Count(host, "click");
        RoadPlay.Select(host, "3");
        Assert.Equal(clicks + 1, Count(host, "click"));
        var state = Assert.IsType<PlacementState>(Placement(host).buildingState);
        Assert.Equal(2, state.ID);
        // The tap's release happened over the palette, not the board, which is why no object was
        // placed although a tool is active.
        Assert.True(host.Component<InputManager>().mouseIsOut);
        Assert.Empty(host.Component<ObjectPlacer>().placedSceneObjects);
        Assert.NotNull(Preview(host).previewObject);
        Assert.True(Preview(host).cellIndicator!.ActiveSelf);

        // The remove tool is a state like the others but has no piece to show, so the preview
        // object goes away.
        RoadPlay.Select(host, "-1");
        Assert.IsType<RemovingState>(Placement(host).buildingState);
        Assert.Null(Preview(host).previewObject);
        Assert.False(game._STOP_GAME);
    }

    [Fact]
    public void Laying_replacing_and_removing_pieces()
    {
        using var host = new TestHost();
        // Index 1 is level 2: truck at (7, 1), route along (7, 2) to (7, 4), goal at (6, 4), fire
        // at (5, 4).
        var game = RoadPlay.Start(host, difficulty: 1, storedLevel: 1);
        var placer = host.Component<ObjectPlacer>();

        // A route cell takes a piece, with the place sound; the cursor turns red at once.
        RoadPlay.Lay(host, 7, 2, 1);
        Assert.Equal(1, game.ROAD_PATH[7, 2]);
        Assert.Single(placer.placedSceneObjects);
        Assert.Equal(1, Count(host, "pop"));
        // The piece just laid now occupies the cell under the cursor, so both the cell marker and
        // the preview piece show the invalid colour without waiting for a move.
        Assert.Equal(PreviewSystem.InvalidColor, Preview(host).cellIndicatorRenderer!.Material.Color);
        Assert.Equal(PreviewSystem.InvalidColor, Preview(host).previewMaterialInstance!.Color);

        // The same piece again: nothing, not even a sound.
        RoadPlay.TapCell(host, 7, 2);
        Assert.Single(placer.placedSceneObjects);
        Assert.Equal(1, Count(host, "pop"));

        // A different piece replaces it: remove then place, the old entry emptied, a new index.
        RoadPlay.Lay(host, 7, 2, 2);
        // A replaced piece leaves a null slot and the new one is appended, so indexes already
        // handed out keep pointing at the same entries.
        Assert.Equal(2, placer.placedSceneObjects.Count);
        Assert.Null(placer.placedSceneObjects[0]);
        Assert.Equal(2, game.ROAD_PATH[7, 2]);
        Assert.Equal(1, Count(host, "remove"));
        Assert.Equal(2, Count(host, "pop"));

        // The truck, the goal and obstacles take nothing.
        RoadPlay.TapCell(host, 7, 1);
        RoadPlay.TapCell(host, 6, 4);
        RoadPlay.TapCell(host, 5, 4);
        Assert.Equal(2, placer.placedSceneObjects.Count);
        Assert.Equal(0, game.ROAD_PATH[6, 4]);

        // The remove tool: an empty cell makes no sound; a piece goes without a search.
        RoadPlay.Select(host, "-1");
        RoadPlay.TapCell(host, 7, 3);
        Assert.Equal(1, Count(host, "remove"));
        // A marker value: finding it unchanged after the removal shows that no search touched the
        // counter.
        game.count = -5;
        RoadPlay.TapCell(host, 7, 2);
        Assert.Equal(2, Count(host, "remove"));
        Assert.Equal(0, game.ROAD_PATH[7, 2]);
        Assert.Null(placer.placedSceneObjects[1]);
        Assert.Equal(-5, game.count);
        host.Frame();
        // Both slots are still in the list after a frame, and both are empty.
        Assert.True(placer.placedSceneObjects.All(o => o == null));
    }

    [Fact]
    public void Replacing_a_piece_runs_the_search_again()
    {
        using var host = new TestHost();
        var game = RoadPlay.Start(host, difficulty: 1, storedLevel: 1);
        // Two west-east straights lead from the truck to (7, 4), where the road has to turn north
        // into the goal at (6, 4).
        RoadPlay.Lay(host, 7, 2, 2);
        RoadPlay.Lay(host, 7, 3, 2);
        RoadPlay.Lay(host, 7, 4, 3);   // south-east: turns away from the goal
        Assert.False(game._STOP_GAME);
        // Entered from the west, code 6 leaves north to (6, 4). Code 3 left south to (8, 4), where
        // nothing lies. The replacement has to trigger its own search, or the road would stay
        // open.
        RoadPlay.Lay(host, 7, 4, 6);   // north-west: into the goal
        Assert.True(game._STOP_GAME);
        Assert.Equal(2, host.Store.GetInt("GAME1"));
    }

    [Fact]
    public void A_touch_that_leaves_the_board_ends_the_tool_and_one_that_stays_lays_at_the_last_cell()
    {
        using var host = new TestHost();
        var game = RoadPlay.Start(host, difficulty: 1, storedLevel: 0);
        RoadPlay.Select(host, "2");
        // Off the board onto the meadow, below the board's near edge.
        host.Drag(RoadPlay.CellPoint(7, 1), new Vector2(900, 30), steps: 6);
        // Ending the touch off the board drops the tool, and the cell where the touch began stays
        // empty.
        Assert.Null(Placement(host).buildingState);
        Assert.Equal(0, game.ROAD_PATH[7, 1]);

        RoadPlay.Select(host, "2");
        // Pressing on (6, 1) and letting go on (7, 1) lays the piece where the finger lifts, and
        // the tool remains for the next cell.
        host.Drag(RoadPlay.CellPoint(6, 1), RoadPlay.CellPoint(7, 1), steps: 6);
        Assert.Equal(2, game.ROAD_PATH[7, 1]);
        Assert.NotNull(Placement(host).buildingState);
    }

    [Fact]
    public void A_release_in_the_frame_the_touch_begins_waits_for_the_next_frame()
    {
        using var host = new TestHost();
        var game = RoadPlay.Start(host, difficulty: 1, storedLevel: 0);
        RoadPlay.Select(host, "2");
        // With no frame between them, the scene meets the press and the release together. The
        // piece must still be laid, one frame later, so a very quick tap is not lost.
        host.Input.Down(RoadPlay.CellPoint(7, 1));
        host.Input.Up();
        host.Frame();
        Assert.Equal(0, game.ROAD_PATH[7, 1]);
        host.Frame();
        Assert.Equal(2, game.ROAD_PATH[7, 1]);
    }

    [Fact]
    public void No_touch_keeps_the_last_board_point()
    {
        using var host = new TestHost();
        RoadPlay.Start(host, difficulty: 1, storedLevel: 0);
        var input = host.Component<InputManager>();
        host.Tap(RoadPlay.CellPoint(2, 3));
        var last = input.GetSelectedMapPosition();
        // Row 2, column 3 is grid x 3 - 5 = -2 and grid z 4 - 2 = 2.
        Assert.Equal(new Vector3Int(-2, 0, 2), host.Component<PlacementGrid>().WorldToCell(last));
        host.Frame(3);
        Assert.Equal(last, input.GetSelectedMapPosition());
    }

    [Fact]
    public void While_the_game_is_stopped_the_preview_is_hidden_and_taps_do_nothing()
    {
        using var host = new TestHost();
        // Loaded without RoadPlay.Start, so the difficulty has not been chosen and the game is
        // still stopped. The tool is therefore started directly and not through the palette.
        host.Load("Game1_Car");
        host.Frame();
        var p = Placement(host);
        p.StartPlacement(1);
        Assert.NotNull(Preview(host).previewObject);
        // StartPlacement shows the preview at once; it takes a frame for the stopped game to hide
        // it. The state itself survives.
        host.Frame();
        Assert.Null(Preview(host).previewObject);
        Assert.False(Preview(host).cellIndicator!.ActiveSelf);
        Assert.NotNull(p.buildingState);
    }

    [Fact]
    public void Easy_variant_keeps_the_crossing_selected_and_ignores_the_palette()
    {
        using var host = new TestHost();
        var game = RoadPlay.Start(host, difficulty: 0, storedLevel: 0);
        var state = Assert.IsType<PlacementState>(Placement(host).buildingState);
        // ID 6 is the crossing, which ROAD_PATH stores as 7.
        Assert.Equal(6, state.ID);
        Assert.Contains("--- entra asi---", host.Log.Lines);
        Assert.NotNull(Preview(host).previewObject);

        // Releasing on the meadow drops the tool; the next frame brings it back.
        host.Drag(RoadPlay.CellPoint(7, 1), new Vector2(900, 30), steps: 6);
        Assert.IsType<PlacementState>(Placement(host).buildingState);
        // A second line shows that the tool was started anew after the drop, not merely kept.
        Assert.Equal(2, host.Log.Lines.Count(l => l == "--- entra asi---"));

        // No palette tap comes before this one, so the piece can come only from the tool that was
        // brought back.
        RoadPlay.TapCell(host, 7, 1);
        Assert.Equal(7, game.ROAD_PATH[7, 1]);
    }

    [Fact]
    public void Starting_again_in_the_easy_variant_gets_its_piece_and_preview_back()
    {
        using var host = new TestHost();
        // The difficulty is a static field that outlives scene loads, so setting it before the
        // start imitates an easy round played earlier.
        MainMenu.DIFFICULTY = 0;
        // The round before was easy; this time the child picks the normal variant.
        var game = RoadPlay.Start(host, difficulty: 1, storedLevel: 0);
        // The normal variant starts without a tool, so the tap below must lay nothing; a crossing
        // left over from the easy round would show up as 7.
        Assert.Null(Placement(host).buildingState);
        RoadPlay.TapCell(host, 7, 1);
        Assert.Equal(0, game.ROAD_PATH[7, 1]);

        // Now the scene loads with the easy variant already set and the same variant is chosen
        // again. A choice that changes nothing must still give the piece and its preview.
        MainMenu.DIFFICULTY = 0;
        game = RoadPlay.Start(host, difficulty: 0, storedLevel: 0);
        Assert.NotNull(Preview(host).previewObject);
        RoadPlay.TapCell(host, 7, 1);
        Assert.Equal(7, game.ROAD_PATH[7, 1]);
    }
}

public class PaletteTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 2)]
    public void Scene_start_clicks_once_or_twice_when_the_easy_variant_is_already_set(int difficulty, int clicks)
    {
        using var host = new TestHost();
        // Has to come before the load, since the clicks counted are those of the scene's start.
        MainMenu.DIFFICULTY = difficulty;
        host.Load("Game1_Car");
        host.Frame();
        Assert.Equal(clicks, host.Audio.Names.Count(n => n == "click"));
    }

    [Fact]
    public void Palette_buttons_are_big_named_interface_elements_on_top_of_their_pictures()
    {
        using var host = new TestHost();
        RoadPlay.Start(host, difficulty: 1);
        var input = host.Component<InputManager>();
        foreach (var name in new[] { "1", "2", "3", "4", "5", "6", "-1" })
        {
            var b = host.Find("Canvas/BuildPanel/" + name);
            Assert.Equal(5, b.Layer);
            // The topmost hit at the button's centre must be the button itself; if its picture
            // were hit, the touch would not resolve to a palette entry by name.
            Assert.Same(b, input.UIRaycast(input.ScreenPosToPointerData(b.Rect!.WorldRect.Center)));
            Assert.True(b.Rect.WorldRect.Height >= 108);
        }
        // Elements outside the palette count as interface too, while a bare board cell does not,
        // so taps there reach the board.
        Assert.True(input.PointerIsOverUI(host.Find("Canvas/BtnHelp").Rect!.WorldRect.Center));
        Assert.False(input.PointerIsOverUI(RoadPlay.CellPoint(5, 5)));
    }
}
