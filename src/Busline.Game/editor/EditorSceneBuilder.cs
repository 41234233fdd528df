using System.Numerics;
using Busline.Platform;
using Scenes;
using L = Scenes.Palette.Layout;

namespace LevelEditor;

/// <summary>Builds the "Editor" scene: the stage being edited on the board as a level shows it (camera, ground,
/// station, scenery, the board builder), without the level controller, so nothing moves and no tap plays.</summary>
public static class EditorSceneBuilder
{
    public const string sceneName = "Editor";

    public static void Build()
    {
        var looks = new Looks();
        var board = new BoardTemplates(looks);
        var passengers = new PassengerTemplates(looks);
        var scenery = new SceneryTemplates(looks);

        var camera = GameSceneBuilder.BuildCamera(L.cameraPosition, L.cameraPitch, L.cameraFieldOfView);
        // The game's fit fills the whole window; here the panels take part of it, and nothing animates the camera.
        if (camera.GetComponent<Animator>() is { } animator) animator.enabled = false;
        camera.gameObject.AddComponent<EditorCameraFit>().restPosition = L.cameraPosition;

        Diorama.Ground(looks);
        Diorama.Station(looks);
        Diorama.Road(looks);

        var environment = new GameObject("EnvironmentManager").AddComponent<EnvironmentManager>();
        environment.environmentData = scenery.BuildSets();

        var grid = GameSceneBuilder.BuildBoard(looks, board, passengers);
        if (EditedStageSource.ForScene() is { } edited) grid.stageSource = edited;
        grid.gameObject.AddComponent<EditorCellLooks>();
    }

    /// <summary>The cell of <paramref name="board"/> under a screen point (pixels, origin top-left) as the scene's
    /// camera sees it, or null (also without a board).</summary>
    public static GridCoord? CellAt(GridGenerator? board, Vector2 screenPoint)
    {
        var cam = Camera.main;
        if (cam == null || board == null || board.gridContainer == null || board.gridWidth < 1) return null;
        var ray = cam.ScreenPointToRay(screenPoint);
        var container = board.gridContainer;
        // The cells stand on the container's floor plane.
        float floor = container.position.Y;
        if (MathF.Abs(ray.direction.Y) < 1e-5f) return null;
        float t = (floor - ray.origin.Y) / ray.direction.Y;
        if (t <= 0f) return null;
        var hit = ray.origin + ray.direction * t;
        var local = hit - container.position;
        int x = (int)MathF.Round((local.X - board.gridStartPos.X) / GridGenerator.cellSpacing);
        int y = (int)MathF.Round((local.Z - board.gridStartPos.Z) / GridGenerator.cellSpacing);
        if (x < 0 || y < 0 || x >= board.gridWidth || y >= board.gridHeight) return null;
        return new GridCoord(x, y);
    }
}
