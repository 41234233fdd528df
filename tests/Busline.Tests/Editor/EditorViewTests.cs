/*
 * Checks where the editor's camera puts the stage on the screen and how a session ends. The first
 * test projects points of cells and station slots to screen pixels and holds them against
 * EditorPanels.FreeArea for several board and window shapes. The second follows Leave through the
 * question, the answer and the change to the menu scene. Both call the session's Update and then
 * step the host before they look at the scene.
 */
using Busline.Platform;
using Busline.Platform.Headless;
using LevelEditor;

namespace Busline.Tests.Editor;

/// <summary>The editor's view of the stage between its panels, and the way out of the editor.</summary>
public sealed class EditorViewTests
{
    private static HeadlessHost Host(int width = 540, int height = 960)
    {
        var host = new HeadlessHost(new HostOptions { install = GameScenes.Install, screenWidth = width, screenHeight = height });
        host.prefs.SetInt(Util.currentLevelPrefKey, 5);
        return host;
    }

    [Theory]
    [InlineData(1, 1, 540, 960)]
    [InlineData(5, 6, 540, 960)]
    [InlineData(12, 12, 540, 960)]
    [InlineData(12, 3, 540, 960)]
    [InlineData(3, 12, 540, 960)]
    [InlineData(1, 1, 1280, 720)]
    [InlineData(5, 6, 1280, 720)]
    [InlineData(12, 12, 1280, 720)]
    [InlineData(12, 3, 1280, 720)]
    [InlineData(5, 6, 1200, 900)]
    public void Every_cell_and_the_station_row_show_between_the_panels_and_fill_them(int w, int h, int screenWidth, int screenHeight)
    {
        using var host = Host(screenWidth, screenHeight);
        var session = new EditorSession(EditorDocument.New(w, h), null);
        session.Update();
        for (int i = 0; i < 3; i++) host.Step();
        var board = GridGenerator.instance;
        Assert.Equal((w, h), (board.gridWidth, board.gridHeight));
        // An empty station would let the station loop below pass without checking anything.
        Assert.NotEmpty(board.station);
        var camera = Camera.main!;
        var free = EditorPanels.FreeArea(screenWidth, screenHeight);
        // Minimums start at the largest float and maximums at the lowest, so the first point
        // checked sets all four.
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        // Fails if the point falls outside the free area, and otherwise widens the measured
        // extent, which the fill check at the end uses. Z must be positive because a point behind
        // the camera can still project to coordinates within the screen.
        void Check(System.Numerics.Vector3 world, string what)
        {
            var s = camera.WorldToScreenPoint(world);
            Assert.True(s.Z > 0f && s.X >= free.x && s.X <= free.x + free.width && s.Y >= free.y && s.Y <= free.y + free.height,
                $"{what} shows at ({s.X:F0}, {s.Y:F0}), outside the free area {free} of {screenWidth}x{screenHeight}");
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X); y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
        }
        // Two opposite corners stand for a whole cell: one raised by 0.7, the other at the height
        // of the cell's position.
        float half = GridGenerator.cellSpacing * 0.5f;
        for (int x = 0; x < w; x++)
        for (int y = 0; y < h; y++)
        {
            var p = board.grid[x, y].transform.position;
            Check(p + new System.Numerics.Vector3(-half, 0.7f, half), $"cell {x},{y}");
            Check(p + new System.Numerics.Vector3(half, 0f, -half), $"cell {x},{y}");
        }
        foreach (var slot in board.station)
        {
            var p = slot.transform.position;
            Check(p + new System.Numerics.Vector3(-0.3f, 0f, 0f), "station slot");
            Check(p + new System.Numerics.Vector3(0.3f, 0.7f, 0f), "station slot");
        }
        // Filled, not a speck in the middle: one side of the free area is mostly used.
        Assert.True((x1 - x0) / free.width > 0.7f || (y1 - y0) / free.height > 0.7f,
            $"the board spans {x1 - x0:F0}x{y1 - y0:F0} of a free {free.width:F0}x{free.height:F0}");
    }

    [Fact]
    public void Leaving_asks_first_only_when_there_are_unsaved_edits_and_goes_to_the_menu()
    {
        using var host = Host();
        var session = new EditorSession(EditorDocument.New(3, 3), null);
        session.Update();
        host.Step();
        session.brush.tool = EditorTool.Hole;
        session.Click(new GridCoord(1, 1), erase: false);

        session.Leave();
        Assert.True(session.isAsking);
        // With the question still open, Update and Step must leave the editor scene in place.
        session.Update();
        host.Step();
        Assert.Equal(EditorSceneBuilder.sceneName, SceneManager.activeSceneName);
        session.Answer(false);
        Assert.False(session.isAsking);
        Assert.False(session.hasLeft);
        Assert.True(session.document.isDirty);

        session.Leave();
        session.Answer(true);
        Assert.True(session.hasLeft);
        host.Step();
        Assert.Equal(GameScenes.menuScene, SceneManager.activeSceneName);
        // A gone session keeps its hands off the scenes.
        session.Update();
        host.Step();
        Assert.Equal(GameScenes.menuScene, SceneManager.activeSceneName);

        using var clean = Host();
        var untouched = new EditorSession(EditorDocument.New(3, 3), null);
        untouched.Update();
        clean.Step();
        // Without edits Leave skips the question, so one Step is enough to reach the menu.
        untouched.Leave();
        Assert.False(untouched.isAsking);
        clean.Step();
        Assert.Equal(GameScenes.menuScene, SceneManager.activeSceneName);
    }
}
