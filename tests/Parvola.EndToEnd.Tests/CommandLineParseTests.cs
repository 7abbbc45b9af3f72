/*
 * Feeds argument arrays straight to CommandLine.Parse and checks its two outcomes: a filled
 * CommandLine with a null error, or a null result with an error text. The accepted and refused
 * cases are tables run in process, so they start no game. The last test runs the real executable
 * once, to show that a parser refusal reaches the user as exit code 2 with its text on standard
 * error.
 */
namespace Parvola.EndToEnd.Tests;

/// <summary>The parser on its own: what each command line asks for, or why it is refused.</summary>
public class CommandLineParseTests
{
    /// <summary>
    /// Each row pairs arguments with the whole expected object, so an option that is not named must
    /// keep its default. A word after --inspect-save is its file only if it is not itself an
    /// option: with "--data-dir d" next, InspectSaveFile stays unset and DataDir becomes "d".
    /// </summary>
    public static TheoryData<string[], CommandLine> Accepted => new()
    {
        { ["--inspect-save"], new CommandLine { InspectSave = true } },
        { ["--inspect-save", "old.save"], new CommandLine { InspectSave = true, InspectSaveFile = "old.save" } },
        { ["--inspect-save=old.save"], new CommandLine { InspectSave = true, InspectSaveFile = "old.save" } },
        { ["--inspect-save", "--data-dir", "d"], new CommandLine { InspectSave = true, DataDir = "d" } },
        { ["--data-dir", "d", "--inspect-save"], new CommandLine { InspectSave = true, DataDir = "d" } },
        { ["--inspect-save", "-h"], new CommandLine { InspectSave = true, Help = true } },
        { ["--seed=5", "--quit-after=2.5", "--data-dir=d", "--headless"], new CommandLine { Seed = 5, QuitAfter = 2.5, DataDir = "d", Headless = true } },
        { ["--help", "--help"], new CommandLine { Help = true } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepted_command_lines(string[] args, CommandLine expected)
    {
        var parsed = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(expected, parsed);
    }

    /// <summary>
    /// The expected text comes first in each row because the params array must be the last
    /// parameter; the strings after it become args.
    /// </summary>
    [Theory]
    [InlineData("--help takes no value", "--help=yes")]
    [InlineData("--help takes no value", "--help=")]
    [InlineData("--headless takes no value", "--headless=")]
    [InlineData("--seed needs a whole number", "--seed=")]
    [InlineData("--quit-after needs a number of seconds", "--quit-after=")]
    [InlineData("--data-dir needs a folder", "--data-dir=")]
    [InlineData("--inspect-save needs a file name after '='", "--inspect-save=")]
    [InlineData("--inspect-save is given more than once", "--inspect-save", "a", "--inspect-save", "b")]
    [InlineData("Unexpected argument 'b'", "--inspect-save", "a", "b")]
    [InlineData("cannot be used with --headless", "--inspect-save", "--headless")]
    [InlineData("cannot be used with --screenshot", "--screenshot", "s.png", "--inspect-save")]
    [InlineData("cannot be used with --quit-after", "--inspect-save", "x.save", "--quit-after", "1")]
    [InlineData("cannot be used with --seed", "--seed", "1", "--inspect-save")]
    [InlineData("Unknown option '-h=1'", "-h=1")]
    public void Refused_command_lines(string message, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void Help_with_a_value_exits_2_like_every_other_flag()
    {
        using var cwd = new TempFolder();
        var result = Executable.Run(["--help=yes"], TimeSpan.FromSeconds(60), workingDirectory: cwd.Path,
            environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = cwd["xdg"] });

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--help takes no value", result.StandardError);
        Assert.Empty(result.StandardOutput);
        // XDG_DATA_HOME lies inside this working folder, so a data folder made before the refusal
        // would show up here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd.Path));
    }
}
