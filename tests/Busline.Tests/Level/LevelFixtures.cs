using System.Text.Json.Nodes;

namespace Busline.Tests.Level;

/// <summary>Small level files for reader and checker tests.</summary>
internal static class LevelFixtures
{
    public const string resource = "Levels0_v1.7/level3_1";

    /// <summary>A 3 × 2 board of six Red passengers: the smallest file that reads cleanly.</summary>
    public const string minimal = """
        {
          "height": 2, "width": 3, "stationSize": 5,
          "colorCountData": [ { "tileColor": 0, "colorCount": 6 } ],
          "walls": [], "cellsNextToStation": [], "emptySpaceCells": [], "cellsEmptyOnStart": [],
          "cellsEmptyOnStartAndStationAdjacent": [], "hiddenCells": [], "undergroundCells": [],
          "undergroundSpawnAmounts": [], "undergroundSpawnDirections": [], "predeterminedTileData": []
        }
        """;

    /// <summary><see cref="minimal"/> with the keys of <paramref name="overrides"/> replaced; a value of
    /// "$delete" removes the key.</summary>
    public static string With(string overrides)
    {
        var level = JsonNode.Parse(minimal)!.AsObject();
        foreach (var (key, value) in JsonNode.Parse(overrides)!.AsObject().ToList())
        {
            if (value is JsonValue v && v.TryGetValue<string>(out var text) && text == "$delete")
            {
                level.Remove(key);
            }
            else
            {
                level[key] = value?.DeepClone();
            }
        }

        return level.ToJsonString();
    }
}
