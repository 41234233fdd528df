using Busline.Platform;

/// <summary>
/// The forced moves of one tutorial level and stage: three passengers of the first bus's colour, a pause while the
/// full bus leaves, then passengers of the second bus's colour, each under the pointing hand.
/// </summary>
public sealed class TutorialLevel : Component
{
    public const float maskDelay = 2f;
    public const float handDelay = 3f;
    public const float secondColorPause = 2.5f;

    public int level;
    public int stage;
    public int forcedMoveCount;
    public Template? tutorialHandTemplate;

    public int movesForced;
    public GameObject? tutorialHand;
    public TileColor firstSetColor;
    public TileColor secondSetColor;
    /// <summary>Between <see cref="Init"/> and the last forced move.</summary>
    public bool isRunning;

    private TutorialController controller = null!;
    private readonly Resolved<GameController> levelController = new();

    /// <summary>Run by the controller's StartTutorial, after the level's first two buses exist.</summary>
    public void Init(TutorialController owner)
    {
        controller = owner;
        var gc = levelController.required;
        isRunning = true;
        firstSetColor = gc.currentBus != null ? gc.currentBus.busColor : TileColor.Red;
        secondSetColor = gc.nextBus != null ? gc.nextBus.busColor : firstSetColor;
        var tile = gc.ForceMove(firstSetColor);
        gc.SetClickableTile(new GridCoord(-1, -1));
        movesForced = 1;
        if (tile == null) { Abandon(); return; }
        var cell = tile.cell!;
        var position = tile.transform.position;
        Tweens.DelayedCall(maskDelay, () => controller.PlaceTileMask(cell.transform.position), true, owner: this);
        Tweens.DelayedCall(handDelay, () =>
        {
            tutorialHand = tutorialHandTemplate?.Instantiate(position, MathUtil.Euler(0f, 180f, 0f));
            // Only if no other move was forced meanwhile (none can be: nothing is tappable until now).
            if (levelController.required.isMoveForced) levelController.required.SetClickableTile(cell.coord);
        }, true, owner: this);
    }

    /// <summary>After each forced tap: end, pause for the second colour, or force the next passenger.</summary>
    public void Progress()
    {
        var gc = levelController.required;
        if (movesForced >= forcedMoveCount)
        {
            GameObject.Destroy(tutorialHand);
            tutorialHand = null;
            isRunning = false;
            controller.OnLevelTutorialOver();
            return;
        }
        if (movesForced == 3)
        {
            controller.OnColorFinished();
            tutorialHand?.SetActive(false);
            gc.SetClickableTile(new GridCoord(-1, -1));
            Tweens.DelayedCall(secondColorPause, () => ForceNext(secondSetColor), true, owner: this);
        }
        else
        {
            ForceNext(movesForced < 3 ? firstSetColor : secondSetColor);
        }
        movesForced++;
    }

    private void ForceNext(TileColor color)
    {
        var tile = levelController.required.ForceMove(color);
        if (tile == null) { Abandon(); return; }
        if (tutorialHand != null)
        {
            tutorialHand.SetActive(true);
            tutorialHand.transform.position = tile.transform.position;
        }
        controller.PlaceTileMask(tile.cell!.transform.position);
    }

    /// <summary>A board without a passenger to force (a level that does not fit its tutorial): let the player play.</summary>
    private void Abandon()
    {
        Log.Warning("[Tutorial] no passenger to force on level " + level + " stage " + stage + "; the tutorial stops here");
        levelController.required.MakeAllTilesClickable();
        levelController.required.isMoveForced = false;
        movesForced = forcedMoveCount;
        Progress();
    }
}
