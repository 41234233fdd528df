// The board builder's two calls into the scenery work: the camera fit at creation, the scenery at start.
public partial class GridGenerator
{
    static partial void FitCameraToBoard(int realWidth) => CameraAspectRatio.CalibratePerspectiveCameraFOV(realWidth);

    partial void PlaceSceneryAroundBoard()
    {
        environment.optional?.InitEnvironment(gridHeight, gridWidth);
    }
}
