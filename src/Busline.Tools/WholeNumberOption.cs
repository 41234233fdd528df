using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Busline.Tools;

/// <summary>Whole-number options whose bad values are explained in words: the parser's own message names .NET
/// types, which mean nothing to a designer.</summary>
public static class WholeNumberOption
{
    /// <summary>An option with a default, limited to <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static Option<int> Create(string name, string description, int defaultValue, int min, int max) => new(name)
    {
        Description = description,
        HelpName = "N",
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r => Parse(r, name, min, max) ?? defaultValue,
    };

    /// <summary>An option that may be left out (null), limited to <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static Option<int?> Optional(string name, string description, int min = int.MinValue, int max = int.MaxValue) => new(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = r => Parse(r, name, min, max),
    };

    private static int? Parse(ArgumentResult result, string name, int min, int max)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            result.AddError(IsWholeNumber(text)
                ? string.Create(CultureInfo.InvariantCulture, $"{name} must be between {min} and {max}; {text} is too large")
                : $"{name} needs a whole number; \"{text}\" is not one");
            return null;
        }

        if (value < min || value > max)
        {
            result.AddError(string.Create(CultureInfo.InvariantCulture, $"{name} must be between {min} and {max}, not {value}"));
            return null;
        }

        return value;
    }

    private static bool IsWholeNumber(string text) =>
        text.Length > 0 && text.TrimStart('-', '+').Length > 0 && text.TrimStart('-', '+').All(char.IsAsciiDigit);
}
