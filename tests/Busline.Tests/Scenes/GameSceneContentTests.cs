/*
 * Loads the "Game" scene with shipped stages or small boards made for one case, and checks what a
 * player would see and hear. SceneHosts or RefusedStage prepares a headless host with its stage
 * and preferences, LoadScene builds the board, and stepping frames brings the bus, the passengers
 * and the camera to the state under test. Positions are then compared in world space or through
 * Camera.main in screen pixels, where y grows downwards. The scene objects are reached through
 * static instances such as GridGenerator.instance, so they may be read only after the scene has
 * loaded.
 */
using System.Globalization;
using System.Numerics;
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Tests.Board;
using UI;

namespace Busline.Tests.Scenes;

/// <summary>The "Game" scene's content: it builds every shipped stage, its board reads the right way round,
/// the camera fits the board, and the pieces the board turns and stretches look where they should.</summary>
public sealed class GameSceneContentTests
{
    /// <summary>Every stage file shipped in the content folder, as (level, stage).</summary>
    public static TheoryData<int, int> ContentStages()
    {
        // Each file name gives one case: "level12_3" loses its "level" prefix, splits at the
        // underscore and becomes level 12, stage 3. A file added to the folder is therefore tested
        // without any change here. The sort is by characters, so level 10 comes before level 2.
        var data = new TheoryData<int, int>();
        var root = FolderResourceStore.FindDefaultRoot();
        foreach (var path in Directory.GetFiles(Path.Combine(root, "Levels0_v1.7"), "level*_*.json").Order(StringComparer.Ordinal))
        {
            var parts = Path.GetFileNameWithoutExtension(path)["level".Length..].Split('_');
            data.Add(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ContentStages))]
    public void The_game_scene_builds_every_shipped_stage_with_its_board_station_and_bus(int level, int stage)
    {
        using var host = SceneHosts.At(level, stage);
        host.LoadScene(GameScenes.gameScene);
        // Waiting up to 300 frames for the first bus also runs the start of play, so content that
        // builds but fails in its first moments leaves its error in the log before the checks
        // below.
        Assert.True(host.StepUntil(() => GameController.instance.currentBus is { isInStation: true }, 60 * 5), "the first bus never arrived");

        var board = GridGenerator.instance;
        Assert.Null(board.loadError);
        // The grid has an entry for every position of the rectangle, holes included, so its length
        // must be width times height.
        Assert.Equal(board.gridWidth * board.gridHeight, board.grid.Length);
        Assert.Equal(board.stationSize, board.station.Length);
        Assert.All(board.station, s => Assert.NotNull(s));
        // Content that lacks a state the game plays, or breaks while building, shows up in the log.
        Assert.DoesNotContain(Log.Recent, l => l.level == LogLevel.Error);
        Assert.DoesNotContain(Log.Recent, l => l.text.Contains("no state", StringComparison.Ordinal));
    }

    [Fact]
    public void Passengers_that_cannot_leave_stand_still_while_those_that_can_keep_hopping()
    {
        // Nine passengers fill the 3 × 3 board completely, so only the row next to the station has
        // a way out.
        using var host = SceneHosts.With(new LevelJson { width = 3, height = 3, colorCounts = [9] });
        host.LoadScene(GameScenes.gameScene);
        Assert.True(host.StepUntil(() => GameController.instance.currentBus is { isInStation: true }, 60 * 5), "the first bus never arrived");
        var tiles = GridGenerator.instance.allTiles;
        // Takes the world matrix of each passenger's model, not of the tile, because the hop moves
        // the model while the tile stays on its cell.
        Matrix4x4[] Poses() => tiles.Select(t => t.GetComponent<PassengerRig>()!.model.localToWorldMatrix).ToArray();

        var first = Poses();
        // A passenger counts as moved once any of the 60 frames differs from the first pose.
        // Comparing only the last frame could miss a hop that had just landed back where it began.
        var moved = new bool[tiles.Count];
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            var now = Poses();
            for (int i = 0; i < tiles.Count; i++) moved[i] |= now[i] != first[i];
        }
        // The front row can go; the two rows behind it cannot.
        for (int i = 0; i < tiles.Count; i++)
            Assert.True(moved[i] == (tiles[i].depth == 0), $"{tiles[i].cell!.coord} at depth {tiles[i].depth} {(moved[i] ? "moved" : "stood still")}");
        // Without this count the loop above would also pass on a board where every passenger had
        // the same depth and behaved alike.
        Assert.Equal(3, tiles.Count(t => t.depth == 0));
    }

    [Fact]
    public void Column_zero_is_on_the_players_left_and_rows_run_away_from_the_station()
    {
        using var host = SceneHosts.With(new LevelJson { width = 3, height = 2, colorCounts = [6] });
        host.LoadScene(GameScenes.gameScene);
        var grid = GridGenerator.instance.grid;
        var cam = Camera.main!;

        Assert.True(grid[0, 0].transform.position.X < grid[1, 0].transform.position.X);
        // World order alone is not enough, since a camera looking from the other side would mirror
        // the board on the screen.
        Assert.True(cam.WorldToScreenPoint(grid[0, 0].transform.position).X < cam.WorldToScreenPoint(grid[1, 0].transform.position).X);
        // Row 1 is further from the station, so higher on the screen (smaller y); the station is below the board.
        Assert.True(cam.WorldToScreenPoint(grid[0, 1].transform.position).Y < cam.WorldToScreenPoint(grid[0, 0].transform.position).Y);
        var slot = GridGenerator.instance.station[0].transform.position;
        Assert.True(cam.WorldToScreenPoint(slot).Y > cam.WorldToScreenPoint(grid[0, 0].transform.position).Y);
    }

    /// <summary>
    /// Five columns need less than the floor of 29 degrees, while twenty on a portrait screen need
    /// 57.7. The same twenty on a landscape screen fall back to 29. 540 × 960 has the shape of 1080
    /// × 1920, so only the ratio matters, not the pixel count.
    /// </summary>
    [Theory]
    [InlineData(5, 1080, 1920, 29f)]
    [InlineData(20, 1080, 1920, 57.7f)]
    [InlineData(20, 1920, 1080, 29f)]
    [InlineData(9, 540, 960, 29f)]
    public void The_field_of_view_follows_the_board_width_and_the_screen_shape(int width, int screenWidth, int screenHeight, float expected)
    {
        Assert.Equal(expected, CameraAspectRatio.FieldOfViewFor(width, screenWidth, screenHeight), 1);
    }

    [Fact]
    public void The_camera_is_fitted_to_the_boards_real_width_and_again_when_the_window_changes_shape()
    {
        // Twelve columns, the outer one on each side holes only: the real width is 10.
        var holes = new List<(int, int)>();
        // Emptying both cells of columns 0 and 11 takes four from the 24, which leaves room for
        // exactly the 20 passengers below.
        foreach (int x in new[] { 0, 11 }) for (int y = 0; y < 2; y++) holes.Add((x, y));
        using var host = SceneHosts.With(new LevelJson { width = 12, height = 2, colorCounts = [20], emptySpace = holes });
        host.LoadScene(GameScenes.gameScene);
        var cam = Camera.main!;
        Assert.Equal(CameraAspectRatio.FieldOfViewFor(10, 1080, 1920), cam.fieldOfView, 3);
        // This and the next check keep the first one meaningful: if the fit for 10 and for 12
        // columns both ended at the minimum angle, using the wrong width would go unnoticed.
        Assert.NotEqual(CameraAspectRatio.FieldOfViewFor(12, 1080, 1920), cam.fieldOfView, 3);
        Assert.True(cam.fieldOfView > CameraAspectRatio.minimumFieldOfView);

        // A wide window: the height decides, and the view narrows below the board-width rule's floor.
        Screen.SetSize(1920, 1080);
        // The camera refits while frames run, so the new size shows in its angle only after
        // stepping.
        host.Steps(2);
        Assert.True(cam.fieldOfView < CameraAspectRatio.minimumFieldOfView, $"fov {cam.fieldOfView}");
    }

    /// <summary>
    /// Two colours of width × 3 / 2 passengers each fill the three rows: 12 + 12 for eight columns,
    /// 9 + 9 for six. The cases include stations both shorter and longer than the board is wide.
    /// </summary>
    [Theory]
    [InlineData(8, 7)]
    [InlineData(8, 10)]
    [InlineData(6, 10)]
    public void Every_station_slot_shows_on_a_portrait_screen_however_long_the_station(int width, int slots)
    {
        // A station longer than the board used to run off the screen's left edge: the camera now widens for it.
        using var host = SceneHosts.With(new LevelJson { width = width, height = 3, stationSize = slots, colorCounts = [width * 3 / 2, width * 3 / 2] });
        host.LoadScene(GameScenes.gameScene);
        var cam = Camera.main!;
        // The limits leave 4% of the screen width free at each side, because the projected point
        // is the middle of the slot and half of the slot reaches beyond it.
        foreach (var slot in GridGenerator.instance.station)
            Assert.InRange(cam.WorldToScreenPoint(slot.transform.position).X, 0.04f * Screen.width, 0.96f * Screen.width);
    }

    [Theory]
    [InlineData(0)] // Up: blocker above the head, the pin runs towards the station
    [InlineData(1)] // Down
    [InlineData(2)] // Right
    [InlineData(3)] // Left
    public void A_pins_beam_and_sparks_lie_over_the_cells_it_covers_whatever_its_direction(int direction)
    {
        // A 5 × 5 board with a pin of length 3 from the middle, pointing away from its blocker.
        var pinDirection = (PinBlockerDirection)direction;
        // One step is one cell in the direction the pin runs. A pin of length 3 covers the head,
        // head + step and head + 2 × step, which fits on the board from the centre in all four
        // directions.
        var step = GridHelper.GetDirectionForPinExtension(pinDirection);
        var head = new GridCoord(2, 2);
        // Of the 25 cells, three lie under the pin and one is left empty, so 21 passengers fill
        // the rest.
        using var host = SceneHosts.With(new LevelJson { width = 5, height = 5, colorCounts = [21], emptyOnStart = [(0, 4)], pins = [(head.x, head.y, direction, 3)] });
        host.LoadScene(GameScenes.gameScene);

        var board = GridGenerator.instance;
        Assert.Null(board.loadError);
        var headCell = board.GetCellWithCoord(head)!;
        var far = board.GetCellWithCoord(head + step * 2)!;
        var look = headCell.pin!.GetComponent<PinLook>()!;
        // The midpoint of the first and last covered cells is where the beam's centre belongs. A
        // beam stretched the wrong way from the head would be two cells off.
        var middle = (headCell.transform.position + far.transform.position) * 0.5f;
        var beam = look.beam.position;
        // The beam is centred on the covered cells, give or take the overhang at its two ends.
        Assert.True(Vector3.Distance(new Vector3(beam.X, 0f, beam.Z), middle) < 0.05f, $"beam at {beam}, cells around {middle}");
        // Three covered cells carry two sparks, one on each cell after the head. Spark k therefore
        // belongs to cell k + 1, and heights are zeroed because only the place on the ground
        // matters.
        Assert.Equal(2, headCell.pinParticles.Count);
        for (int k = 0; k < headCell.pinParticles.Count; k++)
        {
            var cell = board.GetCellWithCoord(head + step * (k + 1))!.transform.position;
            var spark = headCell.pinParticles[k].transform.position;
            Assert.True(Vector3.Distance(new Vector3(spark.X, 0f, spark.Z), cell) < 0.01f, $"spark {k} at {spark}, cell at {cell}");
        }
    }

    /// <summary>
    /// 800 × 2000 has a ratio of 0.4, below the 0.5625 of 9:16, so that window alone needs the
    /// extra distance. The seven slots are wider than the four columns, which makes the station the
    /// part at risk.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(800, 2000, true)] // narrower than 9:16: the camera steps back
    public void The_whole_station_row_stays_in_view_and_the_camera_steps_back_only_on_narrow_windows(int screenWidth, int screenHeight, bool stepsBack)
    {
        using var host = SceneHosts.With(new LevelJson { width = 4, height = 3, stationSize = 7, colorCounts = [6, 6] });
        host.LoadScene(GameScenes.gameScene);
        // The size changes after loading, so this tests the refit of a running scene and not only
        // the first fit.
        Screen.SetSize(screenWidth, screenHeight);
        host.Steps(2);
        var cam = Camera.main!;
        var station = GridGenerator.instance.station;
        foreach (var slot in new[] { station[0], station[^1] })
        {
            var p = cam.WorldToScreenPoint(slot.transform.position);
            Assert.InRange(p.X, 0f, screenWidth);
        }
        // Stepping back is a move along the view; a wide window only slides the camera across it (see the wide fit).
        float back = -Vector3.Dot(cam.transform.position - global::Scenes.Palette.Layout.cameraPosition, cam.transform.forward);
        // The value is how far the camera has moved from its layout position against its viewing
        // direction. A sideways slide is at right angles to that direction and adds nothing, so it
        // cannot be taken for a step back.
        if (stepsBack) Assert.True(back > 0.5f, $"the camera stepped back only {back}");
        else Assert.True(MathF.Abs(back) < 0.001f, $"the camera stepped back {back} on a window that shows the station whole");
    }

    [Theory]
    [InlineData(0, 0f, 1f)]  // Up: the mouth opens towards higher rows
    [InlineData(1, 0f, -1f)] // Down: towards the station
    [InlineData(2, 1f, 0f)]  // Right
    [InlineData(3, -1f, 0f)] // Left
    public void A_tunnel_mouth_opens_towards_its_exit(int direction, float dx, float dz)
    {
        // The tunnel sits at column 1, row 1 and holds two passengers. Eight stand on the other
        // cells, which makes the colour count of 10.
        using var host = SceneHosts.With(new LevelJson { width = 3, height = 3, colorCounts = [10], tunnels = [(1, 1, 2, direction)] });
        host.LoadScene(GameScenes.gameScene);
        var tunnel = GridGenerator.instance.grid[1, 1];
        Assert.True(tunnel.undergroundExit.activeInHierarchy);
        // The offset from the cell's centre to the opening, flattened and normalised, is the way
        // the mouth faces. A dot product above 0.99 allows about 8 degrees of error.
        var opening = tunnel.undergroundExit.transform.Find("Opening")!.position - tunnel.transform.position;
        var facing = Vector3.Normalize(new Vector3(opening.X, 0f, opening.Z));
        Assert.True(Vector3.Dot(facing, new Vector3(dx, 0f, dz)) > 0.99f, $"the mouth opens towards {facing}");
        // The roof's chevron points the same way: where its two bars meet lies further towards the exit than
        // their outer ends.
        var bars = tunnel.undergroundExit.transform.children.Where(c => c.gameObject.name == "Arrow").ToList();
        Assert.Equal(2, bars.Count);
        for (int i = 0; i < 2; i++)
        {
            var bar = bars[i];
            var other = bars[1 - i].position;
            // Both ends of a bar lie 0.075 from its centre along its own right axis. The end
            // nearer to the other bar is the one at the chevron's tip, so the test does not depend
            // on which way round each bar was built.
            var a = bar.position + bar.right * 0.075f;
            var b = bar.position - bar.right * 0.075f;
            var (inner, outer) = Vector3.Distance(a, other) < Vector3.Distance(b, other) ? (a, b) : (b, a);
            Assert.True(Vector3.Dot(inner - outer, facing) > 0.01f, $"the chevron points away from the exit {facing}");
        }
        // The counter shows the passengers still inside, and none has come out yet.
        Assert.Equal("2", tunnel.undergroundText.text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_bus_skin_boards_three_passengers_through_its_stairs_into_its_seats(int busSkin)
    {
        using var host = SceneHosts.With(new LevelJson { width = 3, height = 1, colorCounts = [3], busColors = [0] });
        // The skin id must be stored before the scene loads, because the bus is built with the
        // skin current at that time.
        host.prefs.SetInt(Util.busSkinIdCurrentPrefKey, busSkin);
        host.LoadScene(GameScenes.gameScene);
        var gc = GameController.instance;
        Assert.True(host.StepUntil(() => gc.currentBus is { isInStation: true }, 60 * 5), "the first bus never arrived");
        var bus = gc.currentBus!;
        Assert.Equal(3, bus.stairTransforms.Count);
        Assert.Equal(3, bus.seatTransforms.Count);

        // The list is copied so that the loop and the seat checks work on the same three
        // passengers while the taps take them off the board.
        var tiles = GridGenerator.instance.allTiles.ToList();
        foreach (var tile in tiles)
        {
            // Through the camera and the passengers' tap boxes, like a player's click.
            host.TapWorld(tile.transform.position + new Vector3(0f, 0.3f, 0f));
            host.Steps(2);
            // A passenger gives up its cell as soon as the tap is accepted, long before it sits
            // down, so this shows that the tap really hit it.
            Assert.Null(tile.cell);
        }
        Assert.True(host.StepUntil(() => bus.passengerCount == 3, 60 * 10), "the passengers never sat down");
        // Any passenger may take any seat, so each seat is checked for someone within 0.01 of it.
        // Being children of the bus is what makes them travel with it afterwards.
        for (int i = 0; i < 3; i++)
            Assert.Contains(tiles, t => Vector3.Distance(t.transform.position, bus.seatTransforms[i].position) < 0.01f);
        Assert.All(tiles, t => Assert.True(t.transform.IsChildOf(bus.transform)));
    }

    [Fact]
    public void The_music_runs_from_the_menu_into_the_level_and_dips_under_the_fanfare_of_a_win()
    {
        using var host = SceneHosts.With(new LevelJson { width = 3, height = 1, colorCounts = [3], busColors = [0] });
        host.LoadScene(GameScenes.menuScene);
        host.LoadScene(GameScenes.gameScene);
        var gc = GameController.instance;
        var sound = Managers.SoundManager.instance;
        // One start for both scenes: the level does not restart the loop.
        Assert.Equal([("Music", sound.musicVolume)], host.audio.music.Select(m => (m.clip, m.volume)));

        Assert.True(host.StepUntil(() => gc.currentBus is { isInStation: true }, 60 * 5), "the first bus never arrived");
        // Clicks go straight to the controller because only the sound matters here. Three
        // passengers of one colour fill the only bus, which wins the level.
        foreach (var tile in GridGenerator.instance.allTiles.ToList()) gc.OnTileClicked(tile);
        Assert.True(host.StepUntil(() => host.audio.played.Exists(p => p.clip == "LevelSuccess"), 60 * 30), "the win never played its fanfare");
        // The frame of the fanfare divides the music record in two: every volume set before it
        // must be the full one, so the dip cannot begin early.
        int fanfare = host.audio.played.Find(p => p.clip == "LevelSuccess").frame;
        host.StepSeconds(0.5f);
        // Half a second later the music plays at the product of its normal volume and the duck
        // level. After the hold, the rise and a margin of 0.2 seconds it must be back at the
        // normal volume.
        Assert.Equal(sound.musicVolume * sound.duckLevel, host.audio.currentMusic.volume, 3);
        Assert.All(host.audio.music.Where(m => m.frame < fanfare), m => Assert.Equal(sound.musicVolume, m.volume));
        host.StepSeconds(sound.duckHoldSeconds + sound.duckRiseSeconds + 0.2f);
        Assert.Equal(("Music", sound.musicVolume), host.audio.currentMusic);
    }

    /// <summary>The "Game" scene opened on level 1 whose stage file is <paramref name="text"/>.</summary>
    private static HeadlessHost RefusedStage(string text)
    {
        // The text is served as the stage resource exactly as given, without LevelJson, so a test
        // can supply content that is not valid JSON. The caller has to dispose the returned host.
        var host = new HeadlessHost(new HostOptions
        {
            install = GameScenes.Install,
            extraResources = new Dictionary<string, string> { [SceneHosts.fixtureResource] = text },
        });
        host.prefs.SetInt(Util.currentLevelPrefKey, 1);
        host.LoadScene(GameScenes.gameScene);
        host.Steps(2);
        return host;
    }

    /// <summary>
    /// The first text breaks off inside the object. The second is complete, but its property name
    /// is half of a surrogate pair, which cannot be turned into a string; both must end in the
    /// panel and not in an exception.
    /// </summary>
    [Theory]
    [InlineData("{ \"width\": 3, ")]
    [InlineData("{\"\\ud800\": 1}")]
    public void A_stage_that_cannot_be_read_shows_why_and_leads_back_to_the_menu(string text)
    {
        using var host = RefusedStage(text);

        var view = host.Find<LevelLoadErrorView>()!;
        Assert.True(view.panel.activeInHierarchy);
        Assert.Contains("level1_1", view.message.text, StringComparison.Ordinal);
        // No bus means that play did not start behind the panel.
        Assert.Null(GameController.instance.currentBus);

        host.TapUi(view.menuButton.GetComponent<Busline.Platform.UI.RectTransform>()!);
        // The scene change takes effect in the frames after the tap, so the active scene is read
        // only after stepping.
        host.Steps(3);
        Assert.Equal(GameScenes.menuScene, SceneManager.activeSceneName);
    }

    [Fact]
    public void The_refusal_panel_names_the_file_once_and_each_problem_once_and_counts_the_rest()
    {
        // Forty entries off the board: the same two repeated word for word, then eighteen more distinct ones.
        var walls = Enumerable.Repeat("{ \"x\": 9, \"y\": 0 }, { \"x\": 9, \"y\": 1 }", 11)
            .Concat(Enumerable.Range(10, 18).Select(x => $"{{ \"x\": {x}, \"y\": 0 }}"));
        // Doubled dollar signs make single braces plain JSON and double braces a value to insert.
        // The board has columns 0 to 2, so x values of 9 and of 10 to 27 are all off it.
        var text = $$"""{ "height": 1, "width": 3, "stationSize": 5, "colorCountData": [ { "tileColor": 0, "colorCount": 3 } ], "walls": [ {{string.Join(", ", walls)}} ], "cellsNextToStation": [], "emptySpaceCells": [], "cellsEmptyOnStart": [], "cellsEmptyOnStartAndStationAdjacent": [], "hiddenCells": [], "undergroundCells": [], "undergroundSpawnAmounts": [], "undergroundSpawnDirections": [], "predeterminedTileData": [] }""";
        using var host = RefusedStage(text);

        var lines = host.Find<LevelLoadErrorView>()!.message.text.Split('\n');
        Assert.Equal("Levels0_v1.7/level1_1", lines[0]);
        // Repeats are dropped and the order of first appearance is kept, so the two repeated walls
        // come first and x = 10 takes the third and last place shown.
        Assert.Equal(
        [
            "• \"walls\" lists (9, 0), which is off the board (the board is 3 × 1: columns 0 to 2, rows 0 to 0)",
            "• \"walls\" lists (9, 1), which is off the board (the board is 3 × 1: columns 0 to 2, rows 0 to 0)",
            "• \"walls\" lists (10, 0), which is off the board (the board is 3 × 1: columns 0 to 2, rows 0 to 0)",
        ], lines[1..4]);
        // 20 distinct problems in all: three shown, seventeen counted.
        Assert.Equal("and 17 more problems (the log lists them all)", Assert.Single(lines[4..]));
    }

    [Fact]
    public void A_playable_stage_keeps_the_error_panel_hidden()
    {
        // The counterpart of the refused stages: three passengers on three cells form a valid
        // board, so a panel that was simply always open would fail here.
        using var host = SceneHosts.With(new LevelJson { width = 3, height = 1, colorCounts = [3] });
        host.LoadScene(GameScenes.gameScene);
        host.Steps(2);
        Assert.False(host.Find<LevelLoadErrorView>()!.panel.activeSelf);
    }
}

/// <summary>
/// Guards the readability of a tunnel's counter, which stands in front of the passenger on the next
/// row and could cover its face from the camera's angle.
/// </summary>
[Collection("Scenes")]
public sealed class TunnelCounterTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void A_tunnels_counter_stays_below_the_head_of_the_passenger_behind_it(int width, int height)
    {
        // Level 4: two tunnels on the second row from the back, a passenger behind each.
        using var host = SceneHosts.At(4, 1, screenWidth: width, screenHeight: height);
        host.LoadScene(GameScenes.gameScene);
        host.Steps(3);
        var camera = Camera.main!;
        var board = GridGenerator.instance;
        int checkedTunnels = 0;
        foreach (var cell in board.grid)
        {
            // Holes have no cell object, and only tunnel cells have an active exit, so everything
            // else is passed over.
            if (cell == null || !cell.undergroundExit.activeInHierarchy) continue;
            // Adding up gives the next row away from the station, which appears just above the
            // tunnel on the screen.
            var behind = board.GetCellWithCoord(cell.coord + GridCoord.up)?.tile;
            if (behind == null) continue;
            var counter = cell.undergroundText;
            Assert.NotEqual("", counter.text);
            // Half the text size above the label's centre is its upper edge, and 0.42 above the
            // passenger's base is where the head begins. Screen y grows downwards, so the larger
            // value is the lower one and the counter must have it.
            float counterTop = camera.WorldToScreenPoint(counter.transform.position + new Vector3(0f, counter.size * 0.5f, 0f)).Y;
            float chin = camera.WorldToScreenPoint(behind.transform.position + new Vector3(0f, 0.42f, 0f)).Y;
            Assert.True(counterTop > chin, $"the counter of {cell.coord} reaches {counterTop:F0} px, the head behind it starts at {chin:F0} px");
            checkedTunnels++;
        }
        // The loop skips cells, so without this count it could pass having compared nothing.
        Assert.Equal(2, checkedTunnels);
    }
}

/// <summary>
/// Checks the fit on landscape windows, where the height is the tight side: the content has to use
/// most of it without any part leaving the window.
/// </summary>
[Collection("Scenes")]
public sealed class WideWindowFitTests
{
    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(1, 1920, 1080)]
    [InlineData(12, 1280, 720)]
    [InlineData(67, 2560, 1080)]
    public void On_a_wide_window_the_board_station_and_bus_fill_the_height_and_stay_in_view(int level, int width, int height)
    {
        using var host = SceneHosts.At(level, 1, screenWidth: width, screenHeight: height);
        host.LoadScene(GameScenes.gameScene);
        Assert.True(host.StepUntil(() => GameController.instance.currentBus is { isInStation: true }, 60 * 10));
        var camera = Camera.main!;
        var board = GridGenerator.instance;
        int w = board.grid.GetLength(0), h = board.grid.GetLength(1);
        // The far corners are raised by 0.7 and moved back by 0.33, so the check covers what
        // stands on the last row and not just the middle of its cells.
        var farLeft = board.grid[0, h - 1].transform.position + new Vector3(0f, 0.7f, 0.33f);
        var farRight = board.grid[w - 1, h - 1].transform.position + new Vector3(0f, 0.7f, 0.33f);
        var bus = GameController.instance.currentBus!.transform.position;
        var top = camera.WorldToScreenPoint(farLeft);
        var right = camera.WorldToScreenPoint(farRight);
        // 0.7 towards the viewer from the bus's centre is its road side, the lowest point that
        // must still show. From the far row down to it, the content must span over 0.6 of the
        // height, which is 432 of 720 pixels.
        var bottom = camera.WorldToScreenPoint(bus + new Vector3(0f, 0f, -0.7f));
        foreach (var p in new[] { top, right, bottom })
        {
            Assert.True(p.X >= 0f && p.X <= width && p.Y >= 0f && p.Y <= height, $"{p} is out of the {width}x{height} window");
        }
        // Far row to the bus's road side: most of the window's height, not a band under an empty field.
        Assert.True(bottom.Y - top.Y > 0.6f * height, $"the content spans {bottom.Y - top.Y:F0} of {height} px");
        // And every station slot is in view.
        foreach (var slot in StationController.instance.station)
        {
            var s = camera.WorldToScreenPoint(slot.transform.position);
            // Only x is checked here, because the slots lie between the far row and the bus, whose
            // heights on the screen are already covered above.
            Assert.True(s.X >= 0f && s.X <= width, $"slot at {slot.transform.position} shows at x {s.X:F0} of {width}; fov {camera.fieldOfView:F1}");
        }
    }
}
