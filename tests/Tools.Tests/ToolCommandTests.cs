/*
 * Tests the shared command-line helpers and the scratch folder. Run builds a small command with
 * one positional folder and one --count option and sends it through ToolCommand.Invoke, returning
 * what the action saw; another test goes through TryParse, for tools that do their work outside an
 * action.
 */
using System.CommandLine;
using ToolSupport;

namespace Tools.Tests;

public sealed class ToolCommandTests
{
    private static (int Exit, string? Folder, int Count, string Errors) Run(params string[] args)
    {
        // Stays null unless the action runs, since the argument's default is "out"; the refusal
        // test relies on this to prove that nothing ran.
        string? folder = null;
        var count = 0;
        var folderArg = ToolCommand.Positional("folder", "where to write", "out");
        var countOption = ToolCommand.AtLeast("--count", 3, 1, "how many");
        var root = new RootCommand("test tool") { folderArg, countOption };
        root.SetAction(r =>
        {
            folder = r.GetValue(folderArg);
            count = r.GetValue(countOption);
            return 0;
        });
        var errors = new StringWriter();
        var exit = ToolCommand.Invoke(root, args, errors);
        return (exit, folder, count, errors.ToString());
    }

    [Fact]
    public void Defaults_are_taken_when_nothing_is_given_and_given_values_win()
    {
        Assert.Equal((0, "out", 3, ""), Run());
        Assert.Equal((0, "there", 7, ""), Run("there", "--count", "7"));
    }

    /// <summary>
    /// The two --count rows fail differently: 0 is a number below the minimum of 1, while "many" is
    /// not a number at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "-x" }, "unknown option '-x'")]
    [InlineData(new[] { "--count", "0" }, "--count must be at least 1")]
    [InlineData(new[] { "--count", "many" }, "'many'")]
    public void A_bad_command_line_runs_nothing_and_says_why_in_one_line(string[] args, string expected)
    {
        var (exit, folder, _, errors) = Run(args);

        Assert.Equal(1, exit);
        Assert.Null(folder);
        var lines = errors.TrimEnd().Split('\n');
        Assert.Contains(lines, l => l.Contains(expected, StringComparison.Ordinal));
        // The hint must close the last line; TrimEnd above removed the final line break, which
        // would otherwise leave an empty last entry.
        Assert.EndsWith("(run with --help for the options)", lines[^1]);
    }

    /// <summary>
    /// Help ends with code 0 yet must not go on, so a caller has to look at the returned bool and
    /// not at the exit code alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--count", "5" }, true, 0)]
    [InlineData(new[] { "--help" }, false, 0)]
    [InlineData(new[] { "--count", "zero" }, false, 1)]
    public void A_tool_with_its_own_top_level_work_goes_on_only_for_a_good_command_line(string[] args, bool goesOn, int exit)
    {
        var count = ToolCommand.AtLeast("--count", 3, 1, "how many");
        var root = new RootCommand("test tool") { count };
        var output = Console.Out;
        // Console output is shared by the whole process, so it is silenced only for this call and
        // put back in the finally block even when an assertion fails.
        Console.SetOut(TextWriter.Null);
        try
        {
            Assert.Equal(goesOn, ToolCommand.TryParse(root, args, out var result, out var code, TextWriter.Null));
            Assert.Equal(exit, code);
            if (goesOn) Assert.Equal(5, result.GetValue(count));
        }
        finally
        {
            Console.SetOut(output);
        }
    }

    [Fact]
    public void A_scratch_folder_is_gone_once_disposed_with_everything_in_it()
    {
        string path;
        using (var scratch = ScratchFolder.Create("tools-tests"))
        {
            // Kept outside the using block so the path can still be checked after disposal; the
            // nested file shows that a folder with contents goes too.
            path = scratch.Path;
            Directory.CreateDirectory(Path.Combine(path, "inner"));
            File.WriteAllText(Path.Combine(path, "inner", "a.txt"), "x");
            Assert.True(Directory.Exists(path));
        }

        Assert.False(Directory.Exists(path));
    }
}
