/// <summary>How a stage stands.</summary>
public enum StageOutcome
{
    Playing,
    Won,
    /// <summary>The station filled up without a match and the failure was shown; a continue returns to playing.</summary>
    Failed,
}

/// <summary>What follows once the current bus is full.</summary>
public enum FullBusStep
{
    /// <summary>The stage is over; the bus stays.</summary>
    None,
    /// <summary>The bus leaves and the next one comes.</summary>
    NextBus,
    /// <summary>The bus leaves and the stage is won: no colour was left for a further bus.</summary>
    Win,
}

/// <summary>
/// The rules of one stage, apart from anything on screen: passengers left per colour, the move stack, the bus
/// sequence, the flags that keep steps spanning several frames apart, how the stage ended and the counters
/// its reports need. It holds no engine type, so the live level controller keeps one for its passengers and the
/// simulator one for its plain model of the board. Callers tell it what happened (a move, a boarding, a bus
/// colour, a full station); it answers what follows and raises an event for each change of interest.
/// </summary>
/// <typeparam name="TPassenger">What a move moves: the live game's passenger, or a model's.</typeparam>
public sealed class StageRules<TPassenger> where TPassenger : class
{
    /// <summary>Passengers of each colour that have not started boarding; the board's own list.</summary>
    public List<int> remainingTilesCount = [];

    /// <summary>The level's fixed bus colour sequence; empty when the colour policy decides.</summary>
    public TileColor[] predefinedBusColors = [];

    /// <summary>1-based number of the next bus colour to be decided.</summary>
    public int currentBusIndex { get; private set; } = 1;

    /// <summary>Every colour decided so far, the first bus's included, in order.</summary>
    public readonly List<TileColor> busSequence = [];

    /// <summary>Colours of the stage that have had no bus yet.</summary>
    public readonly List<TileColor> busColorsNotSent = [];

    /// <summary>Bus number at which every colour of the stage had had a bus; -1 until then.</summary>
    public int busNumberWhenAllColorsAreSent { get; private set; } = -1;

    /// <summary>Moves that can be undone, most recent first. Passengers that boarded or came from an extra cell are not on it.</summary>
    public readonly List<TPassenger> clickedTilesStack = [];

    /// <summary>A boarding is under way, from its start until the next bus has arrived.</summary>
    public bool pendingBusFill;

    /// <summary>No further bus colour exists; the stage is won when the current bus is full.</summary>
    public bool pendingLevelSuccess;

    /// <summary>A booster is running; no tap and no other booster until it ends.</summary>
    public bool pendingBooster;

    /// <summary>Set on success and when the fail screen opens; a continue clears it.</summary>
    public bool isGameOver;

    /// <summary>The failure of this full station was shown; later arrivals at it report nothing new. A continue clears it.</summary>
    public bool isFailShown;

    public StageOutcome outcome { get; private set; }

    // What the stage's reports count.
    public string levelAttemptGuid { get; private set; } = "";
    public int currentAttemptCount { get; private set; }
    /// <summary>Clock reading (seconds) when the stage started; see <see cref="LevelTime"/>.</summary>
    public float levelStartTime { get; private set; }
    /// <summary>Accepted taps.</summary>
    public int moveCount { get; private set; }
    /// <summary>Buses that started boarding.</summary>
    public int filledBusCount { get; private set; }
    public int busCountFilledWithNoSpaceInStation { get; private set; }
    public int busCountFilledWithOneSpaceInStation { get; private set; }
    /// <summary>Continues taken.</summary>
    public int egoUsedCount { get; private set; }
    /// <summary>Boosters paid for.</summary>
    public int boostersUsedCount { get; private set; }

    /// <summary>A move was accepted; the passenger is on its way to the station.</summary>
    public event Action<TPassenger>? MoveMade;

    /// <summary>A boarding started with this many passengers of this colour.</summary>
    public event Action<TileColor, int>? BoardingStarted;

    /// <summary>The colour of a further bus was decided (its 1-based number, its colour).</summary>
    public event Action<int, TileColor>? BusColorChosen;

    public event Action? Won;
    public event Action? Failed;

    /// <summary>Play goes on after a failure (a continue was taken).</summary>
    public event Action? Resumed;

    /// <summary>
    /// Starts the stage: its counts and fixed bus colours, a fresh set of counters and flags, and the attempt.
    /// Stages 2 and 3 carry on the attempt of their level (same count, no id); any other stage starts a new one.
    /// </summary>
    public void Begin(List<int> remainingTilesCount, TileColor[]? predefinedBusColors, int stageIndex, int storedAttemptCount, float now)
    {
        this.remainingTilesCount = remainingTilesCount;
        this.predefinedBusColors = predefinedBusColors ?? [];
        currentBusIndex = 1;
        busSequence.Clear();
        busColorsNotSent.Clear();
        for (int c = 0; c < remainingTilesCount.Count && c < BusColorPolicy.busColorCount; c++)
            if (remainingTilesCount[c] > 0) busColorsNotSent.Add((TileColor)c);
        busNumberWhenAllColorsAreSent = -1;
        clickedTilesStack.Clear();
        pendingBusFill = pendingLevelSuccess = pendingBooster = isGameOver = isFailShown = false;
        outcome = StageOutcome.Playing;

        currentAttemptCount = storedAttemptCount;
        levelAttemptGuid = "";
        if (stageIndex != 2 && stageIndex != 3)
        {
            levelAttemptGuid = Guid.NewGuid().ToString("D");
            currentAttemptCount++;
        }
        levelStartTime = now;
        moveCount = filledBusCount = busCountFilledWithNoSpaceInStation = busCountFilledWithOneSpaceInStation = 0;
        egoUsedCount = boostersUsedCount = 0;
    }

    /// <summary>Seconds since the stage started, on the clock <see cref="Begin"/> was given.</summary>
    public float LevelTime(float now) => now - levelStartTime;

    /// <summary>Taps count only while the stage is on and no booster runs.</summary>
    public bool acceptsTaps => !isGameOver && !pendingBooster;

    /// <summary>An accepted move: counted, and stacked for undo unless the passenger came from an extra cell.</summary>
    public void RecordMove(TPassenger passenger, bool fromExtraCell)
    {
        moveCount++;
        if (!fromExtraCell) clickedTilesStack.Insert(0, passenger);
        MoveMade?.Invoke(passenger);
    }

    /// <summary>The move an undo would take back, or null.</summary>
    public TPassenger? lastMove => clickedTilesStack.Count > 0 ? clickedTilesStack[0] : null;

    /// <summary>Takes the most recent move off the stack.</summary>
    public bool TryTakeLastMove(out TPassenger passenger)
    {
        if (clickedTilesStack.Count == 0)
        {
            passenger = null!;
            return false;
        }
        passenger = clickedTilesStack[0];
        clickedTilesStack.RemoveAt(0);
        return true;
    }

    /// <summary>The passenger can no longer be undone (it boarded, or left the station another way).</summary>
    public void RemoveFromMoveStack(TPassenger passenger) => clickedTilesStack.Remove(passenger);

    /// <summary>Colours that still have passengers.</summary>
    public int GetColorCountInLevel()
    {
        int n = 0;
        foreach (var count in remainingTilesCount)
            if (count > 0) n++;
        return n;
    }

    /// <summary>At most one colour still has passengers.</summary>
    public bool CheckOnlyOneColorRemains() => GetColorCountInLevel() <= 1;

    /// <summary>Marks a boarding as under way; false while one already is, so each bus boards once.</summary>
    public bool TryStartBoarding()
    {
        if (pendingBusFill) return false;
        pendingBusFill = true;
        return true;
    }

    /// <summary>Counts a boarding by the station slots still free as it starts.</summary>
    public void CountBoardingSpace(int emptyStationSlots)
    {
        if (emptyStationSlots == 1) busCountFilledWithOneSpaceInStation++;
        else if (emptyStationSlots == 0) busCountFilledWithNoSpaceInStation++;
    }

    /// <summary>A boarding started: its passengers no longer count as remaining.</summary>
    public void UpdateRemainingTiles(TileColor tileColor, int tileCount)
    {
        int c = (int)tileColor;
        if (c >= 0 && c < remainingTilesCount.Count) remainingTilesCount[c] -= tileCount;
        filledBusCount++;
        BoardingStarted?.Invoke(tileColor, tileCount);
    }

    /// <summary>The next bus has arrived: a further boarding may start.</summary>
    public void OnBusArrived() => pendingBusFill = false;

    /// <summary>The colour a fixed sequence gives the next bus to decide; false when the sequence is used up.</summary>
    public bool TryGetSequenceColor(TileColor[] sequence, out TileColor color)
    {
        int i = currentBusIndex - 1;
        if (i >= 0 && i < sequence.Length)
        {
            color = sequence[i];
            return true;
        }
        color = TileColor.Red;
        return false;
    }

    /// <summary>A bus got its colour: it joins the sequence and its colour counts as sent.</summary>
    public void RecordBusColor(TileColor color)
    {
        busSequence.Add(color);
        busColorsNotSent.Remove(color);
        if (busColorsNotSent.Count == 0 && busNumberWhenAllColorsAreSent == -1)
            busNumberWhenAllColorsAreSent = currentBusIndex;
        BusColorChosen?.Invoke(currentBusIndex, color);
        currentBusIndex++;
    }

    /// <summary>No colour is left for a further bus: the current one is the last.</summary>
    public void OnNoFurtherBus() => pendingLevelSuccess = true;

    /// <summary>The current bus is full: what follows.</summary>
    public FullBusStep OnBusFull()
    {
        if (isGameOver) return FullBusStep.None;
        return pendingLevelSuccess ? FullBusStep.Win : FullBusStep.NextBus;
    }

    /// <summary>Ends the stage in success; false when it was already over.</summary>
    public bool TryWin()
    {
        if (isGameOver) return false;
        isGameOver = true;
        outcome = StageOutcome.Won;
        Won?.Invoke();
        return true;
    }

    /// <summary>
    /// A full station without a ready match: whether the stage is now lost (true once per failure). Not while
    /// the current bus is still driving in or a boarding is under way, not after the end, and not before
    /// everybody in the station stands in place. With one colour left the station is let be, unless it holds
    /// passengers no bus takes: nothing could ever leave it then.
    /// </summary>
    public bool TryDeclareFailure(bool busInStation, bool everyoneInPlace, bool stationHoldsHater)
    {
        if (CheckOnlyOneColorRemains() && !stationHoldsHater) return false;
        if (!busInStation || pendingBusFill || isGameOver || !everyoneInPlace) return false;
        if (isFailShown) return false;
        isFailShown = true;
        outcome = StageOutcome.Failed;
        Failed?.Invoke();
        return true;
    }

    /// <summary>The fail screen opened: no taps until a continue.</summary>
    public void OnFailScreenShown() => isGameOver = true;

    /// <summary>A continue was taken: play goes on, and a later full station can fail again.</summary>
    public void ResumeAfterContinue()
    {
        isGameOver = false;
        isFailShown = false;
        outcome = StageOutcome.Playing;
        egoUsedCount++;
        Resumed?.Invoke();
    }

    /// <summary>A booster was paid for and starts; one that <paramref name="holdsTaps"/> runs on over several
    /// frames, with taps and other boosters held until <see cref="EndBooster"/>.</summary>
    public void StartBooster(bool holdsTaps)
    {
        boostersUsedCount++;
        if (holdsTaps) pendingBooster = true;
    }

    public void EndBooster() => pendingBooster = false;
}
