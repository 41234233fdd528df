namespace Busline.Tests.Tools;

/// <summary>
/// What the strong player's speed rests on: answers a board keeps per arrangement and reads back on other ways to it,
/// models copied into instead of cloned, draws taken in a batch. Each must leave the stage exactly as it would be
/// without them.
/// </summary>
public sealed class StrongSearchTests
{
    /// <summary>6 × 7 with two tunnels, a pin held by a tunnel's exit, a pin of two cells and two hidden passengers.</summary>
    private const string fixture = """
    {
      "height": 7, "width": 6, "stationSize": 6,
      "colorCountData": [
        { "tileColor": 0, "colorCount": 9 }, { "tileColor": 1, "colorCount": 9 },
        { "tileColor": 2, "colorCount": 9 }, { "tileColor": 3, "colorCount": 9 }
      ],
      "walls": [],
      "cellsNextToStation": [ { "x": 0, "y": 0 }, { "x": 1, "y": 0 }, { "x": 2, "y": 0 }, { "x": 3, "y": 0 }, { "x": 4, "y": 0 }, { "x": 5, "y": 0 } ],
      "emptySpaceCells": [ { "x": 0, "y": 6 }, { "x": 5, "y": 6 } ],
      "cellsEmptyOnStart": [ { "x": 3, "y": 3 }, { "x": 2, "y": 5 } ],
      "cellsEmptyOnStartAndStationAdjacent": [ { "x": 2, "y": 0 } ],
      "hiddenCells": [ { "x": 0, "y": 5 }, { "x": 5, "y": 4 } ],
      "undergroundCells": [ { "x": 1, "y": 4 }, { "x": 4, "y": 5 } ],
      "undergroundSpawnAmounts": [ 2, 2 ],
      "undergroundSpawnDirections": [ 1, 3 ],
      "undergroundPredeterminedTiles": [ [], [] ],
      "ddrFactor": 0,
      "predeterminedTileData": [],
      "pinCellData": [
        { "coord": { "x": 1, "y": 2 }, "pinBlockerDirection": 0, "length": 1 },
        { "coord": { "x": 4, "y": 2 }, "pinBlockerDirection": 3, "length": 2 }
      ],
      "firstBusColor": 0, "uddrSetting": 0, "levelTag": 0
    }
    """;

    private static StageBoard NewBoard() => new(LevelReader.Parse(fixture, "fixture"), "fixture");

    [Fact]
    public void The_fixture_has_what_it_says()
    {
        var board = NewBoard();
        Assert.Equal(2, board.tunnelCell.Length);
        Assert.All(board.tunnelExit, exit => Assert.True(exit >= 0));
        Assert.Contains(board.pinHolder, holder => holder >= 0 && board.exitOfTunnel[holder] >= 0);
        Assert.Equal(2, board.hiddenOnStart.Count(h => h));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_board_that_answered_a_search_plays_every_line_as_a_fresh_board_does(int seed)
    {
        // The shared board first serves a search, which leaves answers for thousands of arrangements reached in
        // many orders; lines played on it afterwards must read back exactly what a board that never saw them works out.
        var shared = NewBoard();
        new StrongPlayer(3000).Search(StageModel.Start(shared, seed));
        var pick = new Random(seed);
        var moves = new List<int>();
        for (int line = 0; line < 12; line++)
        {
            var warm = StageModel.Start(shared, seed);
            var cold = StageModel.Start(NewBoard(), seed);
            Assert.Equal(cold.Describe(), warm.Describe());
            while (!cold.isOver)
            {
                cold.LegalMoves(moves);
                var legal = new List<int>();
                warm.LegalMoves(legal);
                Assert.Equal(moves, legal);
                if (moves.Count == 0) break;
                int id = moves[pick.Next(moves.Count)];
                Assert.True(cold.Tap(id));
                Assert.True(warm.Tap(id));
                Assert.Equal(cold.Describe(), warm.Describe());
                Assert.Equal(cold.randomDraws, warm.randomDraws);
            }
        }
    }

    [Fact]
    public void A_model_copied_into_plays_on_as_its_source_and_a_clone_do()
    {
        var board = NewBoard();
        var source = StageModel.Start(board, 5);
        var moves = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            source.LegalMoves(moves);
            source.Tap(moves[^1]);
        }
        // The target played a line of its own first: nothing of it may survive the copy.
        var target = StageModel.Start(board, 9);
        target.LegalMoves(moves);
        target.Tap(moves[0]);
        target.CopyFrom(source);
        var clone = source.Clone();
        Assert.Equal(source.Describe(), target.Describe());
        while (!source.isOver)
        {
            source.LegalMoves(moves);
            if (moves.Count == 0) break;
            int id = moves[0];
            foreach (var m in new[] { source, target, clone }) Assert.True(m.Tap(id));
            Assert.Equal(source.Describe(), target.Describe());
            Assert.Equal(source.Describe(), clone.Describe());
            Assert.Equal(source.randomDraws, target.randomDraws);
        }
        Assert.Throws<ArgumentException>(() => target.CopyFrom(StageModel.Start(NewBoard(), 5)));
    }

    [Fact]
    public void Drawing_a_batch_of_keys_draws_what_one_at_a_time_does()
    {
        var one = new ModelRandom(20261223);
        for (int i = 0; i < 100; i++) one.Value();
        var batch = one.Clone();
        var keys = new float[300];
        batch.Values(keys);
        for (int i = 0; i < keys.Length; i++) Assert.Equal(one.Value(), keys[i]);
        Assert.Equal(one.draws, batch.draws);
        Assert.Equal(one.Next(1000), batch.Next(1000));
    }

    [Fact]
    public void One_player_searching_several_boards_answers_as_fresh_players_do()
    {
        var a = NewBoard();
        var b = new StageBoard(LevelReader.Parse(new SimLevel("B", "R", "B", "R", "B", "R").Json(), "column"), "column");
        var reused = new StrongPlayer(2000);
        foreach (var (board, seed) in new[] { (a, 1), (b, 3), (a, 2), (a, 1) })
        {
            var again = reused.Search(StageModel.Start(board, seed));
            var fresh = new StrongPlayer(2000).Search(StageModel.Start(NewBoardLike(board), seed));
            Assert.Equal((fresh.verdict, fresh.states, fresh.transpositionHits), (again.verdict, again.states, again.transpositionHits));
            Assert.Equal(fresh.line, again.line);
        }
    }

    private static StageBoard NewBoardLike(StageBoard board) => new(board.level, board.name);
}
