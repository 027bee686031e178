/*
 * Runs the save tool in-process through Tool.Run, with string writers in place of standard output
 * and standard error, and judges it by its status, its two outputs and the files it leaves. The
 * files live in a temporary folder that Dispose removes. xUnit makes a new instance of the class
 * for each test case, so folder and writers start empty; within one test the writers keep growing
 * over successive runs. The statuses seen are 0 for success, 1 for a failed job and 2 for a wrong
 * command line.
 */
using System.Runtime.Serialization.Formatters.Binary;
using System.Text.Json;
using Ravelo.SaveTool;
using Xunit;
using static Ravelo.Tests.Progression.SaveFixtures;

namespace Ravelo.Tests.Progression;

public sealed class SaveToolTests : IDisposable
{
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("ravelo-savetool-");
    readonly StringWriter output = new();
    readonly StringWriter errors = new();

    public void Dispose() => folder.Delete(recursive: true);

    string FilePath(string name) => Path.Combine(folder.FullName, name);

    int Run(params string[] args) => Tool.Run(args, output, errors);

    [Theory]
    [MemberData(nameof(States), MemberType = typeof(SaveFixtures))]
    public void DumpThenWriteGivesBackEveryField(string state)
    {
        File.WriteAllBytes(FilePath("player.dat"), Written(State(state)));

        Assert.Equal(0, Run("dump", FilePath("player.dat")));
        // The dump went to output, so its text is saved here, before the next run can add to the
        // same writer.
        File.WriteAllText(FilePath("player.json"), output.ToString());
        Assert.Equal(0, Run("write", FilePath("player.json"), FilePath("copy.dat")));

        Assert.Equal("", errors.ToString());
        var copy = Ravelo.Progression.SaveDataReader.Read(File.ReadAllBytes(FilePath("copy.dat")), out _);
        Assert.Equal(Describe(State(state)), Describe(copy));
    }

    [Fact]
    public void ThreeThousandMutatedFilesAreEachReadOrRefusedWithAReasonAndNoneThrows()
    {
        // The seed is an argument, so a failing run can be repeated from the command line.
        Assert.Equal(0, Run("fuzz", "3000", "20261223"));

        Assert.Equal("", errors.ToString());
        // The pattern demands 0 faults. The two counts are captured so that the test can also rule
        // out a run that exercised only one of the two outcomes.
        var counts = System.Text.RegularExpressions.Regex.Match(output.ToString(), @"^3000 mutated files, seed 20261223: (\d+) read, (\d+) refused, 0 faults");
        Assert.True(counts.Success, output.ToString());
        Assert.True(int.Parse(counts.Groups[1].Value) > 20, "mutations that still read are among them"); // values changed in place
        Assert.True(int.Parse(counts.Groups[2].Value) > 1000, "most are refused");
    }

    [Fact]
    public void DumpShowsTheFieldsByNameAndDateTimesWithTheirKind()
    {
        File.WriteAllBytes(FilePath("player.dat"), Written(State("played")));

        Run("dump", FilePath("player.dat"));

        var json = JsonDocument.Parse(output.ToString()).RootElement;
        Assert.Equal(
            new[]
            {
                "levelUnlocked", "gems", "emmeralds", "isPremium", "installDate", "winLoseHistoric", "unlockedSkins",
                "unlockAllSkins", "lastDRClaimedId", "lastDRClaimedDay", "generatedDailyRewards",
            },
            json.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1234, json.GetProperty("gems").GetInt32());
        // Seven decimals are full tick precision, 100 nanoseconds, so a dump that rounded to
        // milliseconds would fail here.
        Assert.Equal("2024-03-04T05:06:07.1234567", json.GetProperty("installDate").GetProperty("value").GetString());
        Assert.Equal("Local", json.GetProperty("installDate").GetProperty("kind").GetString());
        Assert.Equal("emeralds", json.GetProperty("generatedDailyRewards")[1].GetProperty("rewardType").GetString());
        // Letters outside ASCII show that text survives both the string encoding of the file and
        // that of the JSON.
        Assert.Equal("ölçü·球", json.GetProperty("unlockedSkins")[3].GetString());
    }

    [Theory]
    [InlineData("dump a damaged file")]
    [InlineData("dump a file of another program")]
    [InlineData("dump a missing file")]
    [InlineData("write from text that is not JSON")]
    [InlineData("write from JSON with an unknown field")]
    [InlineData("write from JSON with a date-time of no kind")]
    [InlineData("write from JSON with a null daily reward")]
    [InlineData("write into a folder that is a file")]
    public void AFailureIsOneLineOnStandardErrorAndStatusOne(string failure)
    {
        // Only the first 200 bytes, so the stream stops before its end.
        File.WriteAllBytes(FilePath("damaged.dat"), Written(State("played"))[..200]);
        // A well-formed stream of the same format whose root is a list of strings, so it has to be
        // refused for its content.
        File.WriteAllBytes(FilePath("foreign.dat"), ReferenceWritten(new List<string> { "x" }, new BinaryFormatter()));
        File.WriteAllText(FilePath("text.json"), "levelUnlocked = 3");
        File.WriteAllText(FilePath("unknown.json"), """{ "levelUnlocked": 3, "diamonds": 5 }""");
        File.WriteAllText(FilePath("nokind.json"), """{ "installDate": { "value": "2024-03-04T05:06:07" } }""");
        File.WriteAllText(FilePath("nullreward.json"), """{ "generatedDailyRewards": [null] }""");
        File.WriteAllText(FilePath("good.json"), """{ "levelUnlocked": 3 }""");
        // Only this case is expected to log an error besides the tool's own message, so the
        // expectation is set for it alone.
        if (failure == "write into a folder that is a file") LoggedErrors.Expect("Savegame could not be written: ");

        // In the last case text.json is a plain file, so text.json/out.dat has no folder to lie in
        // and cannot be created, whatever rights the user has.
        int status = failure switch
        {
            "dump a damaged file" => Run("dump", FilePath("damaged.dat")),
            "dump a file of another program" => Run("dump", FilePath("foreign.dat")),
            "dump a missing file" => Run("dump", FilePath("missing.dat")),
            "write from text that is not JSON" => Run("write", FilePath("text.json"), FilePath("out.dat")),
            "write from JSON with an unknown field" => Run("write", FilePath("unknown.json"), FilePath("out.dat")),
            "write from JSON with a date-time of no kind" => Run("write", FilePath("nokind.json"), FilePath("out.dat")),
            "write from JSON with a null daily reward" => Run("write", FilePath("nullreward.json"), FilePath("out.dat")),
            "write into a folder that is a file" => Run("write", FilePath("good.json"), FilePath("text.json/out.dat")),
            _ => throw new ArgumentException(failure),
        };

        Assert.Equal(1, status);
        Assert.Equal("", output.ToString());
        // Empty pieces are dropped, so a closing line break does not count as a second line.
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // A refused write must leave no output file behind, not even an empty one.
        Assert.False(File.Exists(FilePath("out.dat")));
    }

    [Fact]
    public void AWrongCommandLineShowsTheUsage()
    {
        Assert.Equal(2, Run("dump"));
        Assert.StartsWith("usage: ", errors.ToString());
    }
}
