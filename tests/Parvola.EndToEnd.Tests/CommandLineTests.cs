/*
 * Runs the built executable with options that must end it early, and judges it from outside by
 * exit code, output streams and what is left on disk. Code 2 stands for a command line that is
 * refused, 3 for a data folder that cannot be used, and 0 for a help request. Each test works in a
 * temporary folder of its own, and most also point XDG_DATA_HOME into it, so that stray writes can
 * be seen.
 */
namespace Parvola.EndToEnd.Tests;

/// <summary>What the executable does with its options before it starts the game.</summary>
public class CommandLineTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The rows cover a missing value, a malformed one and a clash of options. 99999999999 is made
    /// of digits but is beyond a 32-bit integer, so it is refused with the same text as "abc". In
    /// "--data-dir --headless" the second word is an option and does not count as the folder.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--bogus'", "--bogus")]
    [InlineData("Unexpected argument 'play'", "play")]
    [InlineData("--seed needs a number", "--headless", "--seed")]
    [InlineData("--seed needs a whole number", "--headless", "--seed", "abc")]
    [InlineData("--seed needs a whole number", "--headless", "--seed", "1.5")]
    [InlineData("--seed needs a whole number", "--headless", "--seed", "99999999999")]
    [InlineData("--quit-after needs a number of seconds", "--headless", "--quit-after")]
    [InlineData("--quit-after needs a number of seconds, not 'soon'", "--headless", "--quit-after", "soon")]
    [InlineData("--quit-after needs a number of seconds, not 'NaN'", "--headless", "--quit-after", "NaN")]
    [InlineData("--quit-after cannot be negative", "--headless", "--quit-after", "-1")]
    [InlineData("--data-dir needs a folder", "--headless", "--data-dir")]
    [InlineData("--data-dir needs a folder", "--data-dir", "--headless")]
    [InlineData("--screenshot needs a file", "--screenshot")]
    [InlineData("must end in .png", "--screenshot", "shot.jpg")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "shot.png")]
    [InlineData("does not exist", "--screenshot", "no-such-folder/shot.png")]
    [InlineData("--seed is given more than once", "--headless", "--seed", "1", "--seed", "2")]
    [InlineData("--headless takes no value", "--headless=yes")]
    public void A_bad_command_line_exits_with_2_and_a_message_and_writes_nothing(string message, params string[] args)
    {
        using var cwd = new TempFolder();
        // Every case points the data folder into the working folder, unless the case is about --data-dir itself.
        var full = args.Contains("--data-dir") ? args : args.Append("--data-dir").Append(cwd["data"]).ToArray();

        // Rows that end in a bare option, such as "--headless --seed", now have --data-dir right
        // behind it. The parser must report the missing number and not take "--data-dir" as the
        // value.
        var result = Executable.Run(full, Timeout, workingDirectory: cwd.Path,
            environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = cwd["xdg"] });

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.StandardError);
        Assert.Contains("--help", result.StandardError);
        // Naming cwd["data"] or cwd["xdg"] creates nothing, so an empty folder shows that the
        // refusal came before any folder, log or settings file was made.
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd.Path));
    }

    [Fact]
    public void Help_lists_every_option_and_the_data_folder()
    {
        using var tmp = new TempFolder();
        var result = Executable.Run(["--help"], Timeout, workingDirectory: tmp.Path,
            environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = tmp["xdg"] });

        Assert.Equal(0, result.ExitCode);
        foreach (var option in new[] { "--data-dir DIR", "--headless", "--seed N", "--quit-after SECONDS", "--screenshot PATH", "--inspect-save [FILE]", "--help" })
            Assert.Contains(option, result.StandardOutput);
        // The default folder is "parvola" under XDG_DATA_HOME. Help has to work it out for the
        // current environment, yet must not create it, which the next check covers.
        Assert.Contains(Path.Combine(tmp["xdg"], "parvola"), result.StandardOutput);
        Assert.Empty(Directory.EnumerateFileSystemEntries(tmp.Path));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_exits_with_3()
    {
        using var tmp = new TempFolder();
        var file = tmp["taken"];
        File.WriteAllText(file, "not a folder");

        // The --quit-after value limits the run if the folder is wrongly accepted: the test then
        // fails on the exit code and need not wait for the timeout.
        var result = Executable.Run(["--headless", "--quit-after", "1", "--data-dir", file], Timeout);

        Assert.Equal(3, result.ExitCode);
        Assert.Contains("cannot be used", result.StandardError);
        Assert.Contains("is a file", result.StandardError);
        // The refusal must leave the user's file as it was, neither replaced by a folder nor
        // overwritten.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_exits_with_3()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp["taken"], "x");
        // A folder inside a file cannot be made, not even by root.
        var inside = Path.Combine(tmp["taken"], "parvola");

        var result = Executable.Run(["--headless", "--quit-after", "1", "--data-dir", inside], Timeout);

        Assert.Equal(3, result.ExitCode);
        // The message must name the full path that was asked for, not just the parent that blocks
        // it.
        Assert.Contains($"the data folder {inside} cannot be used", result.StandardError);
    }
}
