using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Ravelo.Engine.Core;
using Ravelo.Progression;

namespace Ravelo.Tests.Progression;

/// <summary>Save states used across the save-file tests, and the standard binary formatter as reference.</summary>
static class SaveFixtures
{
    public static readonly DateTime installed = new DateTime(2024, 3, 4, 5, 6, 7, DateTimeKind.Local).AddTicks(1234567);
    public static readonly DateTime claimedDay = new(2024, 3, 10, 0, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// A list holding <paramref name="items"/> with spare capacity. Built from an array, it has never
    /// changed, so its change counter is 0 as the game writes it, and the reference formatter's bytes
    /// can be compared with ours.
    /// </summary>
    public static List<T> ListOf<T>(int capacity, params T[] items) => new(items) { Capacity = capacity };

    public static IEnumerable<object[]> States() => Names.Select(name => new object[] { name });

    static readonly string[] Names = { "played", "new", "empty lists" };

    public static SaveData State(string name) => name switch
    {
        "played" => new SaveData
        {
            levelUnlocked = 41,
            gems = 1234,
            emmeralds = -7,
            isPremium = true,
            installDate = installed,
            winLoseHistoric = ListOf(16, 1, 0, 0, 1, 1, 1, 0, 1, 0, 0, 1),
            unlockedSkins = ListOf(8, "rainbow", "ball_07", null, "ölçü·球"),
            unlockAllSkins = true,
            lastDRClaimedId = 3,
            lastDRClaimedDay = claimedDay,
            generatedDailyRewards = ListOf(8,
                new DailyReward(0, DailyRewardType.diamonds, 3),
                new DailyReward(1, DailyRewardType.emeralds, 8),
                new DailyReward(2, DailyRewardType.diamonds, 9),
                new DailyReward(3, DailyRewardType.skin, 0),
                new DailyReward(4, DailyRewardType.diamonds, 15),
                new DailyReward(5, DailyRewardType.emeralds, 24),
                new DailyReward(6, DailyRewardType.unique_skin, 0)),
        },
        "new" => new SaveData(),
        "empty lists" => new SaveData
        {
            installDate = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc),
            winLoseHistoric = new List<int>(),
            // Empty, but with room for 300: a run of nulls too long for the short null record.
            unlockedSkins = new List<string>(300),
            generatedDailyRewards = new List<DailyReward>(),
        },
        _ => throw new ArgumentException(name),
    };

    /// <summary>Every field of a record, date-times with their kind, absent lists apart from empty ones.</summary>
    public static string Describe(SaveData data)
    {
        static string Date(DateTime value) => $"{value.Ticks}/{value.Kind}";
        static string Items<T>(List<T> list, Func<T, string> item) =>
            list == null ? "absent" : "[" + string.Join(", ", list.Select(item)) + "]";

        return new StringBuilder()
            .AppendLine($"levelUnlocked {data.levelUnlocked}")
            .AppendLine($"gems {data.gems}")
            .AppendLine($"emmeralds {data.emmeralds}")
            .AppendLine($"isPremium {data.isPremium}")
            .AppendLine($"installDate {Date(data.installDate)}")
            .AppendLine($"winLoseHistoric {Items(data.winLoseHistoric, x => x.ToString())}")
            .AppendLine($"unlockedSkins {Items(data.unlockedSkins, x => x ?? "null")}")
            .AppendLine($"unlockAllSkins {data.unlockAllSkins}")
            .AppendLine($"lastDRClaimedId {data.lastDRClaimedId}")
            .AppendLine($"lastDRClaimedDay {Date(data.lastDRClaimedDay)}")
            .AppendLine($"generatedDailyRewards {Items(data.generatedDailyRewards, r => $"{r.day}:{r.rewardType}:{r.amount}")}")
            .ToString();
    }

    public static byte[] Written(SaveData data)
    {
        var stream = new MemoryStream();
        SaveDataWriter.Write(stream, data);
        return stream.ToArray();
    }

    /// <summary>What the standard formatter writes for <paramref name="data"/> in a game whose records have no namespace.</summary>
    public static byte[] ReferenceWritten(SaveData data) => ReferenceWritten(ReferenceTypes.Of(data), new BinaryFormatter());

    public static byte[] ReferenceWritten(object graph, BinaryFormatter formatter)
    {
        var stream = new MemoryStream();
        formatter.Serialize(stream, graph);
        return stream.ToArray();
    }

    /// <summary>The standard formatter on the game's own record types, under the names the save file carries.</summary>
    public static BinaryFormatter GameFormatter() => new() { Binder = new GameTypeNames() };

    public static object ReferenceRead(byte[] file) => GameFormatter().Deserialize(new MemoryStream(file));

    /// <summary>A formatter that stores <paramref name="type"/> under <paramref name="name"/> in the game's library.</summary>
    public static BinaryFormatter FormatterNaming(Type type, string name) =>
        new() { Binder = new GameTypeNames((type, SaveFormat.libraryName, name)) };

    sealed class GameTypeNames : SerializationBinder
    {
        readonly List<(Type type, string assembly, string name)> names = new()
        {
            (typeof(SaveData), SaveFormat.libraryName, "SaveData"),
            (typeof(DailyReward), SaveFormat.libraryName, "DailyReward"),
            (typeof(DailyRewardType), SaveFormat.libraryName, "DailyRewardType"),
            (typeof(List<DailyReward>), SaveFormat.runtimeLibraryName, SaveFormat.listOfDailyReward),
        };

        public GameTypeNames(params (Type type, string assembly, string name)[] moreNames) => names.InsertRange(0, moreNames);

        public override void BindToName(Type serializedType, out string assemblyName, out string typeName)
        {
            var entry = names.FirstOrDefault(n => n.type == serializedType);
            assemblyName = entry.assembly;
            typeName = entry.name;
        }

        public override Type BindToType(string assemblyName, string typeName) =>
            names.FirstOrDefault(n => n.assembly == assemblyName && n.name == typeName).type;
    }

    /// <summary>A log that keeps its lines, errors marked.</summary>
    public static Log RecordingLog(List<string> lines)
    {
        var log = new Log();
        log.AddSink((text, isError) => lines.Add(isError ? "error: " + text : text));
        return log;
    }
}
