using static LevelCheckWords;

/// <summary>Checks that a level record describes a board that can be built and played: every coordinate on
/// the board, parallel tunnel lists of one length, colour counts in colour order and adding up to the
/// passengers the board places, fixed colours that buses take, pins and tunnels that fit and are held by a
/// passenger, and each cell of one kind only. It also refuses what would quietly break a stage (two fixed
/// passengers on one cell, two tunnels sharing an exit, overlapping pins) and warns about what a designer
/// should look at (a colour count that is not a whole number of busloads, a bus sequence that does not match
/// the passengers).</summary>
public static class LevelValidator
{
    /// <summary>Largest board side we accept, and the largest the editor makes. A 12 × 12 board filled with
    /// passengers still plays at 60 frames a second in the window on software GL; the game's boards are under 10.</summary>
    public const int maxBoardSide = 12;

    /// <summary>Most passengers a stage may have in all (board, tunnels and fixed cells): about three times the
    /// largest stage we ship, and still a board that builds and shuffles at once.</summary>
    public const int maxPassengers = 250;

    public const int minStationSize = 3;
    public const int maxStationSize = 20;

    /// <summary>Largest tunnel queue we accept: a few times the longest queue we ship, so a tunnel empties within a stage.</summary>
    public const int maxSpawnAmount = 30;

    /// <summary>Cells a problem names one by one before the rest are counted.</summary>
    internal const int cellsNamed = 5;

    internal const int busSeats = 3;
    internal const int ordinaryColorCount = 7;

    public static LevelCheck Check(in LevelData level)
    {
        var check = new LevelCheck();
        if (!BoardSizeFits(level, check.problems))
        {
            return check;
        }

        // First phase: the record on its own.
        var record = new LevelRecordChecks(level, check);
        record.CheckStationSize();
        record.ReadRequiredLists();
        record.CheckCoordinatesOnBoard();
        record.CheckEachCellOneKind();
        record.CheckTunnelLists();
        record.CheckTunnelColours();
        record.CheckColourCountOrder();
        record.CheckFixedColours();
        record.CheckBusSequence();
        record.CheckFirstBusColour();

        // Second phase: what needs the board picture.
        var layout = new LevelLayout(level);
        var board = new LevelBoardChecks(record, layout);
        board.CheckFixedPassengersStand();
        board.CheckStationReachable();
        board.CheckPins();
        board.CheckTunnelExits();
        var counts = new LevelPassengerCounts(record, layout);
        counts.CheckPassengerTotals();
        counts.CheckPassengerCap();
        new LevelWayOutCheck(record, layout).CheckEveryPassengerCanLeave();

        if (check.isValid)
        {
            LevelPassengerCounts.AddWarnings(level, record.colorCounts, check.warnings);
        }

        return check;
    }

    private static bool BoardSizeFits(in LevelData level, List<string> problems)
    {
        // Both ends are allowed: 1 and 64 pass, 0 and 65 fail. The upper limit also bounds the
        // work done by whatever walks the board.
        if (level.width is < 1 or > maxBoardSide || level.height is < 1 or > maxBoardSide)
        {
            problems.Add(Inv($"the board is {level.width} × {level.height}; width and height must each be between 1 and {maxBoardSide}"));
            return false;
        }

        return true;
    }
}
