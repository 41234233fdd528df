/*
 * Feeds bad option values to the tools through ToolsApp.Run and checks the exit code and the
 * wording on the error writer. The first test takes its cases from the command tree itself, so a
 * new whole-number option on a subcommand is covered without an edit here. The second lists chosen
 * values with the exact message expected.
 */
using Busline.Tools;

namespace Busline.Tests.Tools;

/// <summary>Every whole-number option of every tool explains a bad value in words, not in .NET type names.</summary>
public class ToolsCommandLineTests
{
    public static TheoryData<string, string> WholeNumberOptions()
    {
        var data = new TheoryData<string, string>();
        foreach (var command in ToolsApp.BuildRoot().Subcommands)
        {
            // The nullable int is a type of its own to reflection, so options without a default
            // need the second comparison.
            foreach (var option in command.Options.Where(o => o.ValueType == typeof(int) || o.ValueType == typeof(int?)))
            {
                data.Add(command.Name, option.Name);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(WholeNumberOptions))]
    public void A_word_where_a_number_belongs_is_explained_in_plain_words(string command, string option)
    {
        var errors = new StringWriter();

        var code = ToolsApp.Run([command, option, "abc"], new StringWriter(), errors);

        Assert.Equal(ExitCodes.badArguments, code);
        Assert.Contains($"{option} needs a whole number; \"abc\" is not one", errors.ToString(), StringComparison.Ordinal);
        // Catches a type name such as System.Int32 leaking into the message.
        Assert.DoesNotContain("System.", errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases differ in kind: 0 is a number outside the option's range, 99999999999 is whole but
    /// above int's 2147483647, 1.5 is not whole, and 5-1 is a well-formed range that runs downward.
    /// </summary>
    [Theory]
    [InlineData("simulate", "--tests", "0", "--tests must be between 1 and 100000, not 0")]
    [InlineData("simulate", "--seed", "99999999999", "--seed must be between -2147483648 and 2147483647; 99999999999 is too large")]
    [InlineData("verify-levels", "--simulate", "1.5", "--simulate needs a whole number; \"1.5\" is not one")]
    [InlineData("fuzz-levels", "--workers", "0", "--workers must be between 1 and 256, not 0")]
    [InlineData("soak", "--seeds", "5-1", "--seeds must run upward")]
    [InlineData("soak", "--seeds", "one-ten", "--seeds must be A-B or a single seed")]
    public void Numbers_out_of_range_say_so(string command, string option, string value, string expected)
    {
        var errors = new StringWriter();

        Assert.Equal(ExitCodes.badArguments, ToolsApp.Run([command, option, value], new StringWriter(), errors));
        Assert.Contains(expected, errors.ToString(), StringComparison.Ordinal);
    }
}
