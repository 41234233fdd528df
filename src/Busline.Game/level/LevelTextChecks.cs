using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>What the JSON reader would misreport or accept silently in a level file's text: half of a UTF-16 pair,
/// and escapes that stand for one. Each answer names where the problem is, for the level designer.</summary>
internal static class LevelTextChecks
{
    /// <summary>Text handed over as a string may hold half of a UTF-16 pair, which has no UTF-8 form.</summary>
    public static string? BrokenCharacter(string json)
    {
        for (var i = 0; i < json.Length; i++)
        {
            if (!char.IsSurrogate(json[i]))
            {
                continue;
            }

            if (char.IsHighSurrogate(json[i]) && i + 1 < json.Length && char.IsLowSurrogate(json[i + 1]))
            {
                i++;
                continue;
            }

            var line = 1;
            var lineStart = 0;
            for (var j = 0; j < i; j++)
            {
                if (json[j] == '\n')
                {
                    line++;
                    lineStart = j + 1;
                }
            }

            return string.Create(CultureInfo.InvariantCulture,
                $"line {line}, column {i - lineStart + 1} holds half of a character (U+{(int)json[i]:X4} without its pair); the file is not valid text");
        }

        return null;
    }

    /// <summary>JSON lets a string escape half of a UTF-16 pair ("\ud800"), but such a string has no text value
    /// and the document reader only finds out when the string is read. Every escaped key and string is looked
    /// at before the document is built, so the file is refused with the place of the escape.</summary>
    public static string? BrokenEscape(byte[] utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = LevelReader.maxDepth });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped)
                {
                    continue;
                }

                try
                {
                    _ = reader.GetString();
                }
                catch (InvalidOperationException)
                {
                    // The value starts after the opening quote.
                    var start = (int)reader.TokenStartIndex + 1;
                    var offset = LoneSurrogateEscape(reader.ValueSpan);
                    var at = start + Math.Max(offset, 0);
                    var (line, column) = LineAndColumn(utf8, at);
                    var what = reader.TokenType == JsonTokenType.PropertyName ? "a key" : "a text value";
                    var escape = offset >= 0 ? $" \"{Encoding.ASCII.GetString(utf8, at, 6)}\"" : "";
                    return string.Create(CultureInfo.InvariantCulture,
                        $"{what} at line {line}, column {column} holds the escape{escape} for half of a character without its pair; write the whole pair or another character");
                }
            }
        }
        catch (JsonException)
        {
            // Not JSON at all: the document reader says where.
        }

        return null;
    }

    /// <summary>Offset within the raw (still escaped) string of the first \u escape of an unpaired surrogate, or −1.</summary>
    private static int LoneSurrogateEscape(ReadOnlySpan<byte> raw)
    {
        for (var i = 0; i < raw.Length; i++)
        {
            if (raw[i] != (byte)'\\' || i + 1 >= raw.Length)
            {
                continue;
            }

            if (raw[i + 1] != (byte)'u' || !TryHex4(raw, i + 2, out var code))
            {
                i++;
                continue;
            }

            if (code is >= 0xDC00 and <= 0xDFFF)
            {
                return i;
            }

            if (code is >= 0xD800 and <= 0xDBFF)
            {
                if (i + 7 < raw.Length && raw[i + 6] == (byte)'\\' && raw[i + 7] == (byte)'u'
                    && TryHex4(raw, i + 8, out var low) && low is >= 0xDC00 and <= 0xDFFF)
                {
                    i += 11;
                    continue;
                }

                return i;
            }

            i += 5;
        }

        return -1;
    }

    private static bool TryHex4(ReadOnlySpan<byte> raw, int at, out int code)
    {
        code = 0;
        if (at + 4 > raw.Length)
        {
            return false;
        }

        for (var k = 0; k < 4; k++)
        {
            var digit = HexValue(raw[at + k]);
            if (digit < 0)
            {
                return false;
            }

            code = (code << 4) | digit;
        }

        return true;
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    /// <summary>Line and column (both from 1; the column counts bytes, as the JSON reader's own messages do).</summary>
    private static (long line, long column) LineAndColumn(byte[] utf8, int offset)
    {
        long line = 1;
        var lineStart = 0;
        for (var i = 0; i < offset && i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        }

        return (line, offset - lineStart + 1);
    }
}
