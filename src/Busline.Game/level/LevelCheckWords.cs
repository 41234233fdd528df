/*
 * Supplies the wording and the small range tests that the level checks import with a static using,
 * so that their messages agree. Nothing here keeps state; Required is the one helper that writes
 * to a list, and that list comes from its caller.
 */
using System.Globalization;
using static LevelValidator;

/// <summary>The words and small tests the level checks share, so that every refusal names cells, colours and
/// counts the same way.</summary>
internal static class LevelCheckWords
{
    /// <summary>Why a cell holds no passenger, or what it is, in words.</summary>
    internal static string WhatIs(LevelLayout layout, GridCoord c)
    {
        // Must come first, because KindAt indexes the layout's arrays without a range test.
        if (!layout.IsOnBoard(c))
        {
            return "off the board";
        }

        // The order of the arms matters: a hole or tunnel under a pin is still named as such,
        // while a pin hides whether the cell was listed as empty.
        return layout.KindAt(c) switch
        {
            LevelCellKind.Hole => "a hole",
            LevelCellKind.Tunnel => "a tunnel",
            _ when layout.IsPinCell(c) => "a cell covered by a pin",
            LevelCellKind.EmptyOnStart => "listed as empty at the start",
            _ => "a cell with a passenger",
        };
    }

    /// <summary>
    /// Hands back an empty list after noting the problem, so the caller can go on looping and
    /// collect further findings.
    /// </summary>
    internal static List<T> Required<T>(List<T>? list, string key, List<string> problems)
    {
        if (list is null)
        {
            problems.Add($"\"{key}\" is missing; every level file needs it, written as [] when the stage has none");
            return [];
        }

        return list;
    }

    /// <summary>
    /// Works from the raw record, so it can be used before a layout exists; building one throws
    /// when the size is out of range.
    /// </summary>
    internal static bool OnBoard(in LevelData level, GridCoord c) =>
        c.x >= 0 && c.x < level.width && c.y >= 0 && c.y < level.height;

    internal static bool IsOrdinary(TileColor color) => (int)color is >= 0 and < ordinaryColorCount;

    internal static string BoardText(in LevelData level) =>
        Inv($"(the board is {level.width} × {level.height}: columns 0 to {level.width - 1}, rows 0 to {level.height - 1})");

    internal static string ColorName(TileColor color) =>
        Enum.IsDefined(color) ? color.ToString() : Inv($"number {(int)color}");

    internal const string directionChoices = "Up (0), Down (1), Right (2) or Left (3)";

    internal static string Count(long n, string one, string many) => Inv($"{n} {(n == 1 ? one : many)}");

    internal static string Are(int n, string thing) => n == 1 ? Inv($"is 1 {thing}") : Inv($"are {n} {thing}s");

    /// <summary>
    /// Taking a FormattableString delays formatting until the culture is chosen; a string
    /// interpolated inside an argument is formatted earlier, under the current culture.
    /// </summary>
    internal static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
