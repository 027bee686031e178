/*
 * Checks the savegame bytes that Written makes and SaveDataReader.Read takes against the
 * platform's standard binary formatter, which ReferenceWritten and ReferenceRead run. Each theory
 * case carries only the name of a state; State builds the data from it, and Describe puts both
 * sides into a comparable form, so equality does not hang on object identity. The two formats are
 * tried in both directions, and the last test decodes the stream to pin the names and the layout
 * stored in it.
 */
using System.Formats.Nrbf;
using Ravelo.Progression;
using Xunit;
using static Ravelo.Tests.Progression.SaveFixtures;

namespace Ravelo.Tests.Progression;

public class SaveFormatTests
{
    [Theory]
    [MemberData(nameof(States), MemberType = typeof(SaveFixtures))]
    public void EveryFieldSurvivesWritingAndReading(string state)
    {
        var data = State(state);

        var read = SaveDataReader.Read(Written(data), out string error);

        // Read gives its reason for refusing through error, so this check comes first and makes a
        // failing case show that reason.
        Assert.Null(error);
        Assert.Equal(Describe(data), Describe(read));
    }

    [Theory]
    [MemberData(nameof(States), MemberType = typeof(SaveFixtures))]
    public void WritesTheSameBytesAsTheStandardFormatter(string state)
    {
        var data = State(state);

        // Byte equality is stricter than a round trip, where writer and reader could share a
        // mistake and still agree with each other.
        Assert.Equal(ReferenceWritten(data), Written(data));
    }

    [Theory]
    [MemberData(nameof(States), MemberType = typeof(SaveFixtures))]
    public void ReadsWhatTheStandardFormatterWrote(string state)
    {
        var data = State(state);

        // Once for records without a namespace, once for the game's own types renamed by a binder.
        foreach (var file in new[] { ReferenceWritten(data), ReferenceWritten(data, GameFormatter()) })
        {
            var read = SaveDataReader.Read(file, out string error);

            Assert.Null(error);
            Assert.Equal(Describe(data), Describe(read));
        }
    }

    [Theory]
    [MemberData(nameof(States), MemberType = typeof(SaveFixtures))]
    public void TheStandardFormatterReadsWhatTheGameWrote(string state)
    {
        var data = State(state);

        var read = Assert.IsType<SaveData>(ReferenceRead(Written(data)));

        Assert.Equal(Describe(data), Describe(read));
    }

    [Fact]
    public void ListsChangedInPlayAreReadBackByTheStandardFormatter()
    {
        // Lists grown one item at a time have a change counter the file does not keep; the values stay.
        var data = State("played");
        data.winLoseHistoric.Insert(0, 1);
        data.unlockedSkins.Add("late_skin");
        data.generatedDailyRewards.RemoveAt(6);

        var read = Assert.IsType<SaveData>(ReferenceRead(Written(data)));

        Assert.Equal(Describe(data), Describe(read));
    }

    [Fact]
    public void TheStreamNamesTheGameClassesAndTheRuntimeLists()
    {
        // The decoder gives records and names without creating the types they name, so the asserts
        // see what is stored and not what a binder made of it.
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(Written(State("played"))));

        Assert.Equal("SaveData", root.TypeName.FullName);
        Assert.Equal(SaveFormat.libraryName, root.TypeName.AssemblyName.FullName);
        Assert.Equal(
            new[]
            {
                "levelUnlocked", "gems", "emmeralds", "isPremium", "installDate", "winLoseHistoric", "unlockedSkins",
                "unlockAllSkins", "lastDRClaimedId", "lastDRClaimedDay", "generatedDailyRewards",
            },
            root.MemberNames);
        var rewards = root.GetClassRecord("generatedDailyRewards");
        Assert.Equal(
            "System.Collections.Generic.List`1[[DailyReward, Ravelo, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]], "
            + "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089",
            rewards.TypeName.AssemblyQualifiedName);
        Assert.Equal(new[] { "_items", "_size", "_version" }, rewards.MemberNames);
        // The backing array is as long as the list's capacity. A list grown one item at a time
        // goes from 4 to 8 slots, and this state holds at least seven rewards, since index 6 can
        // be removed above.
        Assert.Equal(8, rewards.GetArrayRecord("_items").Lengths[0]);
        var reward = (ClassRecord)((SZArrayRecord<SerializationRecord>)rewards.GetArrayRecord("_items")).GetArray()[1];
        Assert.Equal("DailyReward", reward.TypeName.FullName);
        Assert.Equal("DailyRewardType", reward.GetClassRecord("rewardType").TypeName.FullName);
        // An enum is stored as a class record of its own, whose field value__ holds the number.
        Assert.Equal((int)DailyRewardType.emeralds, reward.GetClassRecord("rewardType").GetInt32("value__"));
    }
}
