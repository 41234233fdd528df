using System.Globalization;

namespace Busline.Tools.Levels;

/// <summary>One stage of the generated level set.</summary>
public sealed record GeneratedStage(int level, int stage, int stageCount, LevelData data, StageMap map)
{
    public string resourceName => LevelPaths.GetStageResource(level, stage);
}

/// <summary>The game's whole level set, built the same way every time: the hand-drawn first levels, then the
/// generated ones. Every stage is checked as it is made: it must read back cleanly with no warning, every
/// passenger must be able to reach the station at some point, and a stage with a fixed bus sequence must be
/// winnable.</summary>
public static class LevelSet
{
    private const int maxAttempts = 500;

    public static List<GeneratedStage> Build()
    {
        var stages = new List<GeneratedStage>();
        for (var level = 1; level <= LevelPaths.levelCount; level++)
        {
            if (level <= HandLevels.count)
            {
                var maps = HandLevels.Stages(level);
                for (var s = 0; s < maps.Length; s++)
                {
                    var name = LevelPaths.GetStageResource(level, s + 1);
                    var data = maps[s].Build(name);
                    if (Refusal(name, data) is { } why)
                    {
                        throw new InvalidOperationException(why);
                    }

                    stages.Add(new GeneratedStage(level, s + 1, maps.Length, data, maps[s]));
                }

                continue;
            }

            var count = ProceduralLevels.StageCount(level);
            for (var stage = 1; stage <= count; stage++)
            {
                stages.Add(Draw(level, stage, count));
            }
        }

        return stages;
    }

    private static GeneratedStage Draw(int level, int stage, int count)
    {
        var name = LevelPaths.GetStageResource(level, stage);
        for (var attempt = 0; attempt < maxAttempts; attempt++)
        {
            var map = ProceduralLevels.TryDraw(level, stage, count, SplitMix.For(level, stage, attempt));
            if (map is null)
            {
                continue;
            }

            LevelData data;
            try
            {
                data = map.Build(name);
            }
            catch (InvalidOperationException)
            {
                continue;
            }

            if (Refusal(name, data) is null)
            {
                return new GeneratedStage(level, stage, count, data, map);
            }
        }

        throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
            $"{name}: no acceptable stage in {maxAttempts} attempts"));
    }

    /// <summary>Why a made stage is not good enough to ship, or null.</summary>
    public static string? Refusal(string name, in LevelData data)
    {
        var read = LevelReader.Read(name, LevelFileWriter.Write(data));
        if (!read.isValid)
        {
            return read.error;
        }

        if (read.warnings.Count > 0)
        {
            return read.FormatLines(read.warnings);
        }

        var stuck = BoardClearCheck.FindStuckPassengers(read.level);
        if (stuck.Count > 0)
        {
            return $"{name}: passengers at {string.Join(", ", stuck)} can never reach the station";
        }

        if (data.predefinedBusColors is { Length: > 0 } && FixedSequenceSolver.Solve(read.level) is null)
        {
            return $"{name}: the fixed bus sequence cannot be won";
        }

        return null;
    }
}
