/*
 * Turns level files into test inputs for the level reader, each one reproducible from a seed and
 * an index. Make picks a file from the corpus, sends it either through LevelShapeMutator or
 * through a few byte-level steps of Mutate, and returns the decoded text with a note of what was
 * done. Every Mutate step first maps the current bytes with JsonShape and then cuts or splices at
 * the offsets it found. Apart from the corpus and the seed nothing is kept between calls, so
 * indices can be made in any order. The order of the random draws and of the tables decides the
 * result: moving either changes what an index yields.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Busline.Tools.Levels;

namespace Busline.Tools.Stress;

/// <summary>One mutated level file: the text handed to the reader and the steps that made it.</summary>
public sealed record FuzzInput(long index, string baseName, string text, IReadOnlyList<string> steps);

/// <summary>Makes hostile level files from good ones: byte flips, extreme and non-finite numbers, surrogates and
/// other odd escapes, deleted keys, values of another type, deep nesting, huge lists and values grafted from
/// elsewhere. Input <c>k</c> of seed <c>s</c> is always the same text, whichever worker makes it.</summary>
public sealed class LevelMutator
{
    /// <summary>
    /// Spliced in unquoted, so the entries JSON has no grammar for, such as NaN, 0x10, 01 or +1,
    /// break the parse at that point, while 2147483648 parses but is one past the range of an int.
    /// </summary>
    private static readonly string[] extremeNumbers =
    [
        "2147483647", "-2147483648", "2147483648", "-2147483649", "4294967296", "9223372036854775807",
        "99999999999999999999999", "1e308", "1e309", "-1e309", "1e-400", "0.5", "-0", "1E+2", "1e2", "-0.0",
        "NaN", "Infinity", "-Infinity", "0x10", "01", "-", "1.", ".5", "+1",
    ];

    private static readonly string[] oddStrings =
    [
        "\\ud800", "\\udc00", "\\ud800\\udc00", "\\udbff\\udfff", "\\udc00\\ud800", "\\ud800x", "x\\udfff", "\\u0000",
        "\\\\", "\\/", "\\b\\f\\n\\r\\t", "\\uZZZZ", "\\u12", "\\x41", "\\'", "\\uD83D\\uDE8C", "Red", "gReEn",
        "HATER", "Magenta", "", " 3", "3", "-1", "Up", "left", "NA", "Default", "\u00e9", "\u202e",
    ];

    /// <summary>
    /// Complete JSON values, because they are put in unchanged as a value, a list item or the value
    /// of a new key.
    /// </summary>
    private static readonly string[] otherTypes =
    [
        "null", "true", "false", "\"3\"", "[]", "{}", "0", "-1", "[0]", "[[]]", "{\"x\":0,\"y\":0}", "[{\"x\":0,\"y\":0}]",
        "{\"tileColor\":0,\"colorCount\":3}", "\"\"",
    ];

    /// <summary>
    /// Mostly JSON punctuation and number characters, which change the structure when they land.
    /// Bytes from 0x80 up only have meaning inside a multi-byte UTF-8 sequence; beside plain ASCII
    /// they come out as U+FFFD when Make decodes the result.
    /// </summary>
    private static readonly byte[] interestingBytes =
        "\"\\{}[],:0-9eE.+ \n\t"u8.ToArray().Concat(new byte[] { 0x00, 0x7F, 0x80, 0xC0, 0xED, 0xEF, 0xFF }).ToArray();

    /// <summary>
    /// The last two exceed the depth of 256 that JsonShape reads to, so a step that follows such a
    /// nesting finds only what was recorded before that depth was reached.
    /// </summary>
    private static readonly int[] nestingDepths = [2, 5, 14, 15, 16, 17, 64, 1000, 100_000];
    private static readonly int[] hugeCounts = [100, 1000, 10_000, 20_000, 60_000];

    /// <summary>Share of the inputs made by <see cref="LevelShapeMutator"/>, as levels the game should play; the rest
    /// are made to break the reader.</summary>
    public const double shapeShare = 0.7;

    /// <summary>
    /// The byte arrays are shared by all inputs and must not be written to; Make hands them to
    /// Mutate without a copy.
    /// </summary>
    private readonly IReadOnlyList<(string name, byte[] bytes)> corpus;
    private readonly int seed;

    /// <summary>
    /// The list is kept as given, and Make picks from it by position, so the same files in another
    /// order give other inputs for the same seed. An empty list is refused here because Make has to
    /// pick a file each time.
    /// </summary>
    public LevelMutator(IReadOnlyList<(string name, byte[] bytes)> corpus, int seed)
    {
        if (corpus.Count == 0) throw new ArgumentException("There is no level file to mutate.", nameof(corpus));
        this.corpus = corpus;
        this.seed = seed;
    }

    /// <summary>The level files the inputs are made from, as the reader gets them.</summary>
    public IEnumerable<(string name, string text)> Originals() => corpus.Select(c => (c.name, Encoding.UTF8.GetString(c.bytes)));

    /// <summary>The level files of a content folder, in a fixed order.</summary>
    public static List<(string name, byte[] bytes)> LoadCorpus(string contentDir)
    {
        var files = new List<(string, byte[])>();
        foreach (var folder in new[] { LevelPaths.rootFolder, LevelPaths.testFolder })
        {
            var dir = Path.Combine(contentDir, folder);
            // A missing folder is skipped, so the result can be empty; the constructor is what
            // then refuses it.
            if (!Directory.Exists(dir)) continue;
            // The file system promises no order, and the position in this list decides which file
            // an index picks, so the paths are sorted by ordinal value, independent of culture.
            foreach (var path in Directory.GetFiles(dir, "*" + LevelPaths.fileExtension).Order(StringComparer.Ordinal))
            {
                // The folder is part of the name, which tells apart files of the same name in the
                // two folders.
                files.Add((folder + "/" + Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)));
            }
        }

        return files;
    }

    public FuzzInput Make(long index)
    {
        // Each index gets its own generator, so no input depends on those made before it. The cast
        // through uint keeps a negative seed from being sign-extended: -1 becomes 4294967295. With
        // index + 1, seed 0 and index 0 start from the second constant instead of from zero.
        var rng = new SplitMix(0xD1B54A32D192ED03UL * (ulong)(uint)seed ^ (0x9E3779B97F4A7C15UL * (ulong)(index + 1)));
        var (name, original) = corpus[rng.Next(0, corpus.Count)];
        var bytes = original;
        var steps = new List<string>();
        if (rng.Chance(shapeShare))
        {
            // A level as a designer might have made it, now and then with one hostile step on top.
            var shaped = Encoding.UTF8.GetString(original);
            var shapeSteps = 1 + rng.Next(0, 3);
            // One to three shape steps. A null from the shape mutator ends the loop early and
            // keeps the text as shaped so far.
            for (var i = 0; i < shapeSteps && LevelShapeMutator.Mutate(shaped, rng, steps) is { } next; i++) shaped = next;
            bytes = Encoding.UTF8.GetBytes(shaped);
            if (rng.Chance(0.1)) bytes = Mutate(bytes, rng, steps);
        }
        else
        {
            // Usually one to three steps; about one input in ten draws up to four more, so seven
            // is the limit. Each step works on the output of the one before.
            var count = 1 + rng.Next(0, 3) + (rng.Chance(0.1) ? rng.Next(0, 5) : 0);
            for (var i = 0; i < count; i++)
            {
                bytes = Mutate(bytes, rng, steps);
            }
        }

        // Lossy like reading a file from disk: broken UTF-8 becomes U+FFFD.
        var text = Encoding.UTF8.GetString(bytes);
        // This has to come after the decoding: UTF-8 cannot carry half a pair, so one added to the
        // bytes would end up as U+FFFD.
        if (rng.Chance(0.02) && text.Length > 0)
        {
            // Text that reaches the reader as a string may hold half of a surrogate pair, unescaped.
            var at = rng.Next(0, text.Length);
            var half = rng.Chance(0.5) ? '\uD800' : '\uDC00';
            text = text[..at] + half + text[at..];
            // This position counts UTF-16 units of the final text, whereas the positions noted by
            // Mutate are byte offsets into the text as it was before that step.
            steps.Add(Inv($"raw {(int)half:X4} at {at}"));
        }

        return new FuzzInput(index, name, text, steps);
    }

    /// <summary>
    /// Applies one step and returns a new array. The array passed in may be the corpus's own, so
    /// each branch clones, slices or splices and leaves it untouched. A kind whose guard fails
    /// drops out of the switch to the bit flip at the end; an empty text becomes "{}" there,
    /// without a note in steps.
    /// </summary>
    private byte[] Mutate(byte[] bytes, SplitMix rng, List<string> steps)
    {
        // Mapped anew for each step, since the offsets fit only this exact array.
        var shape = JsonShape.Of(bytes);
        var kind = rng.Next(0, 12);
        switch (kind)
        {
            case 0 when bytes.Length > 0:
            {
                var copy = (byte[])bytes.Clone();
                // One to four flips, drawn independently: two may hit the same bit and cancel out.
                var flips = 1 + rng.Next(0, 4);
                for (var f = 0; f < flips; f++)
                {
                    var at = rng.Next(0, copy.Length);
                    copy[at] ^= (byte)(1 << rng.Next(0, 8));
                }

                steps.Add(Inv($"flip {flips} bits"));
                return copy;
            }
            case 1 when bytes.Length > 0:
            {
                var copy = (byte[])bytes.Clone();
                var at = rng.Next(0, copy.Length);
                copy[at] = rng.Pick(interestingBytes);
                steps.Add(Inv($"byte {copy[at]:X2} at {at}"));
                return copy;
            }
            case 2 when shape.numbers.Count > 0:
            {
                var span = rng.Pick(shape.numbers);
                var number = rng.Chance(0.5) ? rng.Pick(extremeNumbers) : NearNumber(bytes, span, rng);
                steps.Add($"number {number} at {span.start}");
                return Splice(bytes, span, number);
            }
            case 3 when shape.strings.Count > 0:
            {
                // The strings include keys, so this step can also rename a member.
                var span = rng.Pick(shape.strings);
                var odd = rng.Pick(oddStrings);
                // The inner text is still escaped, so it can be put back between quotes as it is,
                // with the odd piece replacing it or inserted into it.
                var text = rng.Chance(0.5) ? odd : Insert(Inner(bytes, span), odd, rng);
                steps.Add($"string \"{text}\" at {span.start}");
                return Splice(bytes, span, "\"" + text + "\"");
            }
            case 4 when shape.members.Count > 0:
            {
                var member = rng.Pick(shape.members);
                steps.Add(Inv($"delete the key at {member.start}"));
                return DeleteMember(bytes, member);
            }
            case 5 when shape.values.Count > 0:
            {
                // The values include closed containers and the root, so the whole document may be
                // replaced by something like null.
                var span = rng.Pick(shape.values);
                var other = rng.Pick(otherTypes);
                steps.Add($"value {other} at {span.start}");
                return Splice(bytes, span, other);
            }
            case 6 when shape.values.Count > 0:
            {
                var span = rng.Pick(shape.values);
                var depth = rng.Pick(nestingDepths);
                // Opening and closing pieces are equal in number, so the nesting stays balanced:
                // depth 2 around 7 gives [[7]] or {"a":{"a":7}}.
                var open = rng.Chance(0.5) ? "[" : "{\"a\":";
                var close = open == "[" ? "]" : "}";
                var sb = new StringBuilder();
                for (var d = 0; d < depth; d++) sb.Append(open);
                sb.Append(Text(bytes, span));
                for (var d = 0; d < depth; d++) sb.Append(close);
                steps.Add(Inv($"nest {depth} deep at {span.start}"));
                return Splice(bytes, span, sb.ToString());
            }
            case 7 when shape.arrays.Count > 0:
            {
                var span = rng.Pick(shape.arrays);
                // Takes values at any depth inside the array, not just its direct items: in
                // [[1,2]] the candidates are 1, 2 and [1,2]. The strict comparisons leave out the
                // array itself. An empty array has none, and an item of another type is repeated
                // instead.
                var items = shape.values.Where(v => v.start > span.start && v.end < span.end).ToList();
                var item = items.Count > 0 ? Text(bytes, rng.Pick(items)) : rng.Pick(otherTypes);
                var n = rng.Pick(hugeCounts);
                var sb = new StringBuilder("[");
                for (var k = 0; k < n; k++) sb.Append(k == 0 ? "" : ",").Append(item);
                sb.Append(']');
                steps.Add(Inv($"list of {n} at {span.start}"));
                return Splice(bytes, span, sb.ToString());
            }
            case 8 when shape.values.Count > 0:
            {
                // The donor comes from the unmutated corpus and may be the very file being
                // changed. If no value can be read from it, the break leads to the bit flip below.
                var (donorName, donor) = corpus[rng.Next(0, corpus.Count)];
                var donorShape = JsonShape.Of(donor);
                if (donorShape.values.Count == 0) break;
                var graft = Text(donor, rng.Pick(donorShape.values));
                var span = rng.Pick(shape.values);
                steps.Add($"graft from {donorName} at {span.start}");
                return Splice(bytes, span, graft);
            }
            case 9 when shape.members.Count > 0 && shape.objectStarts.Count > 0:
            {
                // A member repeated elsewhere: a duplicate key, or one where it does not belong.
                var member = rng.Pick(shape.members);
                var at = rng.Pick(shape.objectStarts);
                steps.Add(Inv($"copy the key at {member.start} to {at}"));
                // An empty span makes Splice insert without removing anything. The position is
                // just after a "{", so the comma separates the copy from the member that came
                // first until now.
                return Splice(bytes, new Span(at, at), Text(bytes, member) + ",");
            }
            case 10 when shape.objectStarts.Count > 0:
            {
                var at = rng.Pick(shape.objectStarts);
                // Half of the keys start with "note"; the others are the odd string alone, which
                // may be an empty key.
                var key = rng.Chance(0.5) ? "note" + rng.Pick(oddStrings) : rng.Pick(oddStrings);
                var value = rng.Chance(0.5) ? rng.Pick(otherTypes) : rng.Pick(extremeNumbers);
                steps.Add($"key \"{key}\": {value} at {at}");
                return Splice(bytes, new Span(at, at), "\"" + key + "\":" + value + ",");
            }
            case 11 when bytes.Length > 1:
            {
                // From 1 to Length - 1, so the cut leaves at least one byte and drops at least
                // one. It can fall inside a multi-byte character, which then decodes to U+FFFD.
                var at = rng.Next(1, bytes.Length);
                steps.Add(Inv($"cut at {at}"));
                return bytes[..at];
            }
        }

        // The chosen kind had nothing to work on (the text no longer parses): flip a byte instead.
        if (bytes.Length == 0) return "{}"u8.ToArray();
        var fallback = (byte[])bytes.Clone();
        var pos = rng.Next(0, fallback.Length);
        fallback[pos] ^= (byte)(1 << rng.Next(0, 8));
        steps.Add(Inv($"flip a bit at {pos}"));
        return fallback;
    }

    /// <summary>
    /// Gives a number close to the one in the span: 3 can become 4, 2, -3 or 6, or a draw from -5
    /// to 69. A token that is not a plain integer in the range of a long, such as 0.5 or 1e2, fails
    /// to parse and counts as 0.
    /// </summary>
    private static string NearNumber(byte[] bytes, Span span, SplitMix rng)
    {
        _ = long.TryParse(Text(bytes, span), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value);
        return (rng.Next(0, 5) switch
        {
            0 => value + 1,
            1 => value - 1,
            2 => -value,
            3 => value * 2,
            _ => rng.Next(-5, 70),
        }).ToString(CultureInfo.InvariantCulture);
    }

    private static string Insert(string text, string piece, SplitMix rng)
    {
        // The upper bound is exclusive, so + 1 allows appending at the end and keeps the range
        // non-empty for an empty text.
        var at = rng.Next(0, text.Length + 1);
        // Never split an escape of the original string.
        while (at > 0 && at < text.Length && text[at - 1] == '\\') at++;
        return text[..at] + piece + text[at..];
    }

    /// <summary>
    /// Removes a member together with one comma, so the remaining list stays well formed. In
    /// {"a":1,"b":2}, deleting "a" takes the comma after it and leaves {"b":2}; deleting "b" finds
    /// "}" next and takes the comma before it, leaving {"a":1}. A sole member has no comma on
    /// either side and leaves {}.
    /// </summary>
    private static byte[] DeleteMember(byte[] bytes, Span member)
    {
        var end = member.end;
        var start = member.start;
        var after = SkipSpace(bytes, end);
        if (after < bytes.Length && bytes[after] == ',')
        {
            end = after + 1;
        }
        else
        {
            var before = start - 1;
            while (before >= 0 && IsSpace(bytes[before])) before--;
            if (before >= 0 && bytes[before] == ',') start = before;
        }

        return Splice(bytes, new Span(start, end), "");
    }

    /// <summary>
    /// Returns the length of the array when only white space is left, so the caller must check the
    /// bound before reading the byte.
    /// </summary>
    private static int SkipSpace(byte[] bytes, int at)
    {
        while (at < bytes.Length && IsSpace(bytes[at])) at++;
        return at;
    }

    private static bool IsSpace(byte b) => b is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t';

    /// <summary>
    /// Builds a new array from the bytes before the span, the replacement as UTF-8 and the bytes
    /// after the span. Needs 0 &lt;= start &lt;= end &lt;= Length; with start equal to end it is an
    /// insertion, with an empty replacement a deletion.
    /// </summary>
    private static byte[] Splice(byte[] bytes, Span span, string replacement)
    {
        var middle = Encoding.UTF8.GetBytes(replacement);
        var result = new byte[span.start + middle.Length + (bytes.Length - span.end)];
        bytes.AsSpan(0, span.start).CopyTo(result);
        middle.CopyTo(result.AsSpan(span.start));
        bytes.AsSpan(span.end).CopyTo(result.AsSpan(span.start + middle.Length));
        return result;
    }

    private static string Text(byte[] bytes, Span span) => Encoding.UTF8.GetString(bytes, span.start, span.end - span.start);

    /// <summary>A string token's text between its quotes, still escaped.</summary>
    private static string Inner(byte[] bytes, Span span) =>
        span.end - span.start >= 2 ? Encoding.UTF8.GetString(bytes, span.start + 1, span.end - span.start - 2) : "";

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given, so the notes
    /// read the same on every machine.
    /// </summary>
    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>A byte range [start, end) of the text.</summary>
    internal readonly record struct Span(int start, int end);

    /// <summary>Where the values, keys and containers of a JSON text are, as far as it parses.</summary>
    internal sealed class JsonShape
    {
        /// <summary>
        /// Every value read to its end, containers and the root included but keys not. A container
        /// is added when it closes, so it follows its contents.
        /// </summary>
        public readonly List<Span> values = [];
        public readonly List<Span> numbers = [];

        /// <summary>String values and keys.</summary>
        public readonly List<Span> strings = [];

        /// <summary>A key with its value.</summary>
        public readonly List<Span> members = [];

        public readonly List<Span> arrays = [];

        /// <summary>Offsets just after each "{", where a member can go.</summary>
        public readonly List<int> objectStarts = [];

        /// <summary>
        /// Walks the tokens once and records byte ranges. For {"a":[1,2]} the values are 1 at
        /// [6,7), 2 at [8,9), the array at [5,10) and the object at [0,11); the one member is
        /// [1,10). Empty or broken text does not throw: the lists hold what was read up to there.
        /// Containers still open at the break are missing from values and arrays, though their "{"
        /// is in objectStarts.
        /// </summary>
        public static JsonShape Of(byte[] bytes)
        {
            var shape = new JsonShape();
            var open = new Stack<(int start, int memberStart)>();
            // Start of the key whose value is expected next, or -1 when the next value has no key,
            // as for list items and the root.
            var memberStart = -1;
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 256, CommentHandling = JsonCommentHandling.Skip });
            try
            {
                while (reader.Read())
                {
                    var start = (int)reader.TokenStartIndex;
                    var end = (int)reader.BytesConsumed;
                    switch (reader.TokenType)
                    {
                        case JsonTokenType.PropertyName:
                            memberStart = start;
                            // After a property name the reader has already consumed the colon, so
                            // its position is past the string; the closing quote is looked up in
                            // the bytes instead.
                            shape.strings.Add(new Span(start, StringEnd(bytes, start)));
                            continue;
                        case JsonTokenType.StartObject or JsonTokenType.StartArray:
                            // The key's start waits on the stack while the contents are read,
                            // because the member ends only where its container closes. Resetting
                            // memberStart then keeps the first item of a list from being taken for
                            // that key's value.
                            open.Push((start, memberStart));
                            if (reader.TokenType == JsonTokenType.StartObject) shape.objectStarts.Add(end);
                            memberStart = -1;
                            continue;
                        case JsonTokenType.EndObject or JsonTokenType.EndArray:
                            // The stack cannot be empty here: the reader throws on a closing
                            // bracket without a matching opening one before it reports the token.
                            var (containerStart, containerMember) = open.Pop();
                            var container = new Span(containerStart, end);
                            shape.values.Add(container);
                            if (reader.TokenType == JsonTokenType.EndArray) shape.arrays.Add(container);
                            if (containerMember >= 0) shape.members.Add(new Span(containerMember, end));
                            memberStart = -1;
                            continue;
                        case JsonTokenType.Number:
                            shape.numbers.Add(new Span(start, end));
                            break;
                        case JsonTokenType.String:
                            shape.strings.Add(new Span(start, end));
                            break;
                    }

                    shape.values.Add(new Span(start, end));
                    if (memberStart >= 0) shape.members.Add(new Span(memberStart, end));
                    memberStart = -1;
                }
            }
            catch (JsonException)
            {
                // A text broken by an earlier step: what was read before the break is still there to mutate.
            }

            return shape;
        }

        /// <summary>The end of the string token that starts at <paramref name="start"/> (just past its closing quote).</summary>
        private static int StringEnd(byte[] bytes, int start)
        {
            for (var i = start + 1; i < bytes.Length; i++)
            {
                if (bytes[i] == '\\') i++;
                else if (bytes[i] == '"') return i + 1;
            }

            return bytes.Length;
        }
    }
}
