/*
 * Pins down what CommandLine.Parse returns for good and bad input. Its result carries an Error, a
 * text to Print, or a Tool with its ToolArgs, and the tests check that these outcomes stay apart.
 * Accepted lines are compared with their original arguments, and refused ones by a fragment of the
 * message. One test swaps the static VehicleCount and LevelCount delegates to see when the
 * catalogues are consulted.
 */
using Xunit;

namespace GameTests.Shell;

/// <summary>The command line is read whole before the game boots: what the tools take still works, anything else is an error.</summary>
public sealed class CommandLineTests
{
    [Theory]
    // every command line the README, the tests and the tools use
    [InlineData("", null)]
    [InlineData("--headless", null)]
    [InlineData("--report-screens", null)]
    [InlineData("--dev render-demo --screenshot shot.png --frames 5 --no-msaa", "render-demo")]
    [InlineData("--dev drive-sandbox --vehicle 7 --script --trailer --shots out", "drive-sandbox")]
    [InlineData("--dev drive-sandbox --lineup --view 2", "drive-sandbox")]
    [InlineData("--dev shell-tour out", "shell-tour")]
    [InlineData("--dev mission-tour out", "mission-tour")]
    [InlineData("--dev level-view 3 --vehicle 2 --drive --shots out", "level-view")]
    [InlineData("--dev play-level 0 --vehicle 1 --headless --shots out --size 1280x720 --lang en --fail 2.5", "play-level")]
    [InlineData("--dev language-tour out --size 1600x900", "language-tour")]
    [InlineData("--dev replay-check", "replay-check")]
    [InlineData("--dev replay-check 2 --runs 3 --first 1", "replay-check")]
    [InlineData("--dev replay-tour 0 out --size 1280x720 --lang en", "replay-tour")]
    [InlineData("--dev level-tour out --level 0 --level 4", "level-tour")]
    [InlineData("--dev animal-view --shots out", "animal-view")]
    [InlineData("--dev startup-timing", "startup-timing")]
    [InlineData("--dev startup-timing --shots out", "startup-timing")]
    [InlineData("--dev settings-tour out --size 1280x720 en", "settings-tour")]
    [InlineData("--dev crash-tour out --vehicle 3", "crash-tour")]
    [InlineData("--dev save-loop out", "save-loop")]
    public void KnownCommandLine_IsTaken_AndTheToolGetsItsArgumentsAsGiven(string line, string? tool)
    {
        // Removing empty entries turns the empty line into no arguments at all; a plain Split
        // would pass one empty string.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var launch = CommandLine.Parse(args);
        Assert.Null(launch.Error);
        Assert.Null(launch.Print);
        Assert.Equal(tool, launch.Tool);
        // Parse checks the arguments but hands them on unchanged, without "--dev" and the tool
        // name. For "--dev level-tour out --level 0 --level 4" the tool gets out, --level, 0,
        // --level, 4; a repeated option is fine there, while play-level refuses a second
        // --vehicle.
        if (tool is not null) Assert.Equal(args[2..], launch.ToolArgs);
    }

    // Reading a catalogue costs a start-up that names no vehicle or level a good ten milliseconds.
    [Theory]
    [InlineData("", false)]
    [InlineData("--dev startup-timing", false)]
    [InlineData("--dev shell-tour out", false)]
    [InlineData("--dev replay-check", false)]
    [InlineData("--dev play-level 2", true)]
    [InlineData("--dev crash-tour out --vehicle 3", true)]
    public void Catalogues_AreReadOnlyWhenAVehicleOrLevelNumberIsChecked(string line, bool read)
    {
        // The delegates are static, so the real ones are kept here and put back in the finally
        // block, even when an assertion fails.
        var (vehicles, levels) = (CommandLine.VehicleCount, CommandLine.LevelCount);
        int reads = 0;
        // The counts of 8 and 9 are large enough for level 2 and vehicle 3 to be in range, so
        // those rows parse without error and only the reads are under test.
        CommandLine.VehicleCount = () => { reads++; return 8; };
        CommandLine.LevelCount = () => { reads++; return 9; };
        try
        {
            Assert.Null(CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Error);
            // Only whether a catalogue was read matters, not how often or which of the two.
            Assert.Equal(read, reads > 0);
        }
        finally
        {
            (CommandLine.VehicleCount, CommandLine.LevelCount) = (vehicles, levels);
        }
    }

    /// <summary>
    /// Some rows fix finer rules. Tool names are case-sensitive, but a wrong case earns a hint with
    /// the right spelling. NaN is refused although .NET can parse it as a number. In "--vehicle -5"
    /// the -5 is taken as the option's value and fails on range, not as an unknown option. A
    /// missing DIR and an option placed before DIR give different messages.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option \"--bogus\"")]
    [InlineData("--dev", "needs the name of a tool")]
    [InlineData("--dev nosuchtool", "there is no tool \"nosuchtool\"")]
    [InlineData("--dev PLAY-LEVEL 0", "lower-case: play-level")]
    [InlineData("--dev shell-tour", "DIR is missing")]
    [InlineData("--dev settings-tour", "DIR is missing")]
    [InlineData("--dev level-tour --level 1", "DIR comes first")]
    [InlineData("--dev play-level 0 --vehicle abc", "--vehicle takes a whole number")]
    [InlineData("--dev play-level 0 --fail abc", "--fail takes a number")]
    [InlineData("--dev play-level 0 --fail NaN", "--fail takes a number")]
    [InlineData("--dev play-level -1", "level -1 is out of range")]
    [InlineData("--dev play-level 99", "level 99 is out of range")]
    [InlineData("--dev play-level 0 --vehicle 100", "--vehicle 100 is out of range")]
    [InlineData("--dev play-level 0 --vehicle -5", "--vehicle -5 is out of range")]
    [InlineData("--dev play-level 0 --size 99999x99999", "--size 99999x99999 is out of range")]
    [InlineData("--dev play-level 0 --size 0x0", "--size 0x0 is out of range")]
    [InlineData("--dev play-level 0 --size big", "--size takes WIDTHxHEIGHT")]
    [InlineData("--dev play-level 0 --lang xx", "--lang is one of zh, en")]
    [InlineData("--dev play-level 0 --vehicle", "--vehicle needs a value")]
    [InlineData("--dev play-level 0 --vehicle 1 --vehicle 2", "given twice")]
    [InlineData("--dev play-level 0 extra", "unexpected \"extra\"")]
    [InlineData("--headless --bogus", "takes nothing after it")]
    [InlineData("-1", "unknown option \"-1\"")]
    [InlineData("99", "unknown option \"99\"")]
    public void UnknownOrOutOfRange_IsAnErrorThatNamesIt(string line, string said)
    {
        var launch = CommandLine.Parse(line.Split(' '));
        Assert.NotNull(launch.Error);
        // Only a fragment is compared, so the wording around it can change as long as the message
        // still names the offending part.
        Assert.Contains(said, launch.Error);
        // No tool may be set beside an error, even when its name was valid and only a later
        // argument was wrong.
        Assert.Null(launch.Tool);
    }

    [Fact]
    public void HelpListsEveryTool_VersionNamesTheGame()
    {
        var help = CommandLine.Parse(["--help"]).Print!;
        foreach (var tool in new[] { "render-demo", "drive-sandbox", "shell-tour", "mission-tour", "level-view", "play-level", "replay-check", "replay-tour", "language-tour", "level-tour", "animal-view", "startup-timing", "settings-tour", "crash-tour" })
            Assert.Contains("--dev " + tool, help);
        // The trailing space matters: the game's name alone, with nothing after it, would fail.
        Assert.StartsWith("Wreckway ", CommandLine.Parse(["--version"]).Print);
        // Help asked for after a tool's name is about that tool and is printed even though no
        // level number was given.
        Assert.Contains("--vehicle", CommandLine.Parse(["--dev", "play-level", "--help"]).Print);
    }
}
