using Busline.Platform.Headless;

namespace Busline.Benchmarks;

/// <summary>A headless "Game" scene on one level and a simple player that brings it to a moment of play.</summary>
internal static class BenchPlay
{
    public static HeadlessHost Start(int level)
    {
        var host = new HeadlessHost(new HostOptions { install = GameScenes.Install, logToConsole = false, seed = 1 });
        host.prefs.SetInt(Util.currentLevelPrefKey, level);
        host.prefs.SetInt(Util.abGroupPrefKey, 1);
        return host;
    }

    /// <summary>The scene afresh, as on a first visit, with the bus in and the intro banners gone.</summary>
    public static GameController Load(HeadlessHost host)
    {
        // A stage played before gets its colours shuffled, and a level left half-played costs a life (the HUD's
        // refill timer then counts every second); every load starts as the first one did.
        host.prefs.SetInt(Util.maxSeenStageForCurrentLevelPrefKey, 0);
        host.prefs.SetInt(Util.lifeAmountPrefKey, LifeSystem.LifeHelper.maxLife);
        host.engine.MakeCurrent();
        Busline.Platform.GameRandom.InitState(1);
        host.LoadScene(GameScenes.gameScene);
        host.StepSeconds(6f);
        return GameController.instance;
    }

    private static bool Free(Tile t) => t.depth == 0 && t.cell is { isLogicalCell: false, isEgoCell: false };

    /// <summary>A free passenger: of the bus's colour when one is free, else of the colour the station holds most of.</summary>
    public static Tile? Pick(GameController gc)
    {
        var station = StationController.instance;
        Tile? pick = null;
        int best = -1;
        foreach (var t in gc.depthPriorityQueue)
        {
            if (!Free(t)) continue;
            int score = t.tileColor == gc.currentBus?.busColor ? 100 : 0;
            foreach (var slot in station.station)
                if (slot.tile != null && slot.tile.tileColor == t.tileColor) score++;
            if (score > best) { best = score; pick = t; }
        }
        return pick;
    }

    /// <summary>The free passenger with the longest way to the station, and the number of cells on it.</summary>
    public static (Tile? tile, int cells) FarthestFree(GameController gc)
    {
        Tile? far = null;
        int longest = -1;
        var path = new List<Cell>();
        foreach (var t in gc.depthPriorityQueue)
        {
            if (!Free(t) || Pathfinder.instance == null || !Pathfinder.instance.FindPath(t.cell!, false, path)) continue;
            if (path.Count > longest) { longest = path.Count; far = t; }
        }
        return (far, longest);
    }

    /// <summary>Loads the scene and taps as <see cref="Pick"/> chooses, each passenger walking all the way in, until a
    /// boarding starts; returns in the frame it started. The simple player can get stuck; it then tries a fresh load.</summary>
    public static GameController LoadUntilBoarding(HeadlessHost host)
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var gc = Load(host);
            if (PlayUntilBoarding(host, gc)) return gc;
        }
        throw new InvalidOperationException("no boarding in 8 loads");
    }

    private static bool PlayUntilBoarding(HeadlessHost host, GameController gc)
    {
        int filled = gc.rules.filledBusCount;
        for (int tap = 0; tap < 40; tap++)
        {
            var pick = Pick(gc);
            if (pick == null) return false;
            gc.OnTileClicked(pick);
            // Until it stands in the station or the waiting line.
            for (int f = 0; f < 240 && (f == 0 || pick.followPathRoutine != null || pick.walkRoutine != null); f++)
            {
                host.Step();
                if (gc.rules.filledBusCount != filled) return true;
            }
        }
        return false;
    }
}
