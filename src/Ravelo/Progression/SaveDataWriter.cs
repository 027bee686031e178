using System.Text;

namespace Ravelo.Progression;

/// <summary>
/// Writes a <see cref="SaveData"/> as one MS-NRBF object graph, record for record as the standard .NET
/// binary formatter writes it, so that either can read the other's files. Objects get ids in the
/// order they are first met and are written breadth first; each list is the runtime's serialisable
/// list object (element array as long as the capacity, count, change counter) with its element array
/// in a later record; enumeration values are written in place as boxed values with negative ids.
/// </summary>
public sealed class SaveDataWriter
{
    // Record types.
    const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5, BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9,
        ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12, ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14, ArraySinglePrimitive = 15, ArraySingleString = 17;

    // Member types.
    const byte Primitive = 0, SystemClass = 3, Class = 4, StringArray = 6, PrimitiveArray = 7;

    // Primitive types.
    const byte BooleanType = 1, Int32Type = 8, DateTimeType = 13;

    const byte SingleArray = 0;
    const int rootId = 1, libraryId = 2;

    /// <summary>A member of a class record: its name, member type and the type's extra information.</summary>
    readonly record struct Member(string name, byte type, byte primitive = 0, string className = null);

    static readonly Member[] saveDataMembers =
    {
        new("levelUnlocked", Primitive, Int32Type),
        new("gems", Primitive, Int32Type),
        new("emmeralds", Primitive, Int32Type),
        new("isPremium", Primitive, BooleanType),
        new("installDate", Primitive, DateTimeType),
        new("winLoseHistoric", SystemClass, className: SaveFormat.listOfInt32),
        new("unlockedSkins", SystemClass, className: SaveFormat.listOfString),
        new("unlockAllSkins", Primitive, BooleanType),
        new("lastDRClaimedId", Primitive, Int32Type),
        new("lastDRClaimedDay", Primitive, DateTimeType),
        new("generatedDailyRewards", SystemClass, className: SaveFormat.listOfDailyReward),
    };

    static readonly Member[] intListMembers = ListMembers(new("_items", PrimitiveArray, Int32Type));
    static readonly Member[] stringListMembers = ListMembers(new("_items", StringArray));
    static readonly Member[] rewardListMembers = ListMembers(new("_items", Class, className: SaveFormat.dailyRewardClass + "[]"));

    static readonly Member[] rewardMembers =
    {
        new("day", Primitive, Int32Type),
        new("rewardType", Class, className: SaveFormat.dailyRewardTypeClass),
        new("amount", Primitive, Int32Type),
    };

    static readonly Member[] rewardTypeMembers = { new("value__", Primitive, Int32Type) };

    static Member[] ListMembers(Member items) =>
        new[] { items, new Member("_size", Primitive, Int32Type), new Member("_version", Primitive, Int32Type) };

    /// <summary>The element array of a list, written as its own record after the list.</summary>
    sealed record Items(object list);

    readonly BinaryWriter writer;
    readonly Queue<(int id, object value)> pending = new();
    int nextId = libraryId + 1;
    int rewardClassId;
    int rewardTypeClassId;

    SaveDataWriter(BinaryWriter writer) => this.writer = writer;

    /// <summary>Writes the graph of <paramref name="data"/> to <paramref name="stream"/>, leaving it open.</summary>
    public static void Write(Stream stream, SaveData data)
    {
        using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        new SaveDataWriter(writer).WriteGraph(data);
    }

    void WriteGraph(SaveData data)
    {
        writer.Write(SerializedStreamHeader);
        writer.Write(rootId);
        writer.Write(-1); // header id
        writer.Write(1); // major version
        writer.Write(0); // minor version

        writer.Write(BinaryLibrary);
        writer.Write(libraryId);
        writer.Write(SaveFormat.libraryName);

        WriteClass(ClassWithMembersAndTypes, rootId, SaveFormat.saveDataClass, saveDataMembers);
        writer.Write(data.levelUnlocked);
        writer.Write(data.gems);
        writer.Write(data.emmeralds);
        writer.Write(data.isPremium);
        WriteDateTime(data.installDate);
        WriteReference(data.winLoseHistoric);
        WriteReference(data.unlockedSkins);
        writer.Write(data.unlockAllSkins);
        writer.Write(data.lastDRClaimedId);
        WriteDateTime(data.lastDRClaimedDay);
        WriteReference(data.generatedDailyRewards);

        while (pending.TryDequeue(out var next)) WriteObject(next.id, next.value);
        writer.Write(MessageEnd);
    }

    void WriteObject(int id, object value)
    {
        switch (value)
        {
            case List<int> list:
                WriteList(id, SaveFormat.listOfInt32, intListMembers, list, list.Count);
                break;
            case List<string> list:
                WriteList(id, SaveFormat.listOfString, stringListMembers, list, list.Count);
                break;
            case List<DailyReward> list:
                WriteList(id, SaveFormat.listOfDailyReward, rewardListMembers, list, list.Count);
                break;
            case Items { list: List<int> list }:
                writer.Write(ArraySinglePrimitive);
                writer.Write(id);
                writer.Write(list.Capacity);
                writer.Write(Int32Type);
                foreach (int item in list) writer.Write(item);
                for (int i = list.Count; i < list.Capacity; i++) writer.Write(0);
                break;
            case Items { list: List<string> list }:
                writer.Write(ArraySingleString);
                writer.Write(id);
                writer.Write(list.Capacity);
                WriteElements(list, item =>
                {
                    writer.Write(BinaryObjectString);
                    writer.Write(nextId++);
                    writer.Write(item);
                });
                break;
            case Items { list: List<DailyReward> list }:
                writer.Write(BinaryArray);
                writer.Write(id);
                writer.Write(SingleArray);
                writer.Write(1); // rank
                writer.Write(list.Capacity);
                writer.Write(Class);
                writer.Write(SaveFormat.dailyRewardClass);
                writer.Write(libraryId);
                WriteElements(list, WriteReference);
                break;
            case DailyReward reward:
                WriteReward(id, reward);
                break;
        }
    }

    void WriteList(int id, string typeName, Member[] members, object list, int count)
    {
        WriteClass(SystemClassWithMembersAndTypes, id, typeName, members);
        WriteReference(new Items(list));
        writer.Write(count);
        // The change counter only guards enumerations in memory; a list read back starts anew.
        writer.Write(0);
    }

    void WriteReward(int id, DailyReward reward)
    {
        WriteClassOnce(ref rewardClassId, id, SaveFormat.dailyRewardClass, rewardMembers);
        writer.Write(reward.day);
        WriteClassOnce(ref rewardTypeClassId, -nextId++, SaveFormat.dailyRewardTypeClass, rewardTypeMembers);
        writer.Write((int)reward.rewardType);
        writer.Write(reward.amount);
    }

    /// <summary>The first object of a class carries the class's members; later ones point back to it.</summary>
    void WriteClassOnce(ref int classId, int id, string className, Member[] members)
    {
        if (classId == 0)
        {
            classId = id;
            WriteClass(ClassWithMembersAndTypes, id, className, members);
            return;
        }
        writer.Write(ClassWithId);
        writer.Write(id);
        writer.Write(classId);
    }

    void WriteClass(byte recordType, int id, string className, Member[] members)
    {
        writer.Write(recordType);
        writer.Write(id);
        writer.Write(className);
        writer.Write(members.Length);
        foreach (var member in members) writer.Write(member.name);
        foreach (var member in members) writer.Write(member.type);
        foreach (var member in members)
        {
            switch (member.type)
            {
                case Primitive:
                case PrimitiveArray:
                    writer.Write(member.primitive);
                    break;
                case SystemClass:
                    writer.Write(member.className);
                    break;
                case Class:
                    writer.Write(member.className);
                    writer.Write(libraryId);
                    break;
            }
        }
        if (recordType == ClassWithMembersAndTypes) writer.Write(libraryId);
    }

    void WriteReference(object value)
    {
        if (value == null)
        {
            writer.Write(ObjectNull);
            return;
        }
        int id = nextId++;
        pending.Enqueue((id, value));
        writer.Write(MemberReference);
        writer.Write(id);
    }

    /// <summary>Writes the slots of a list's element array, runs of nulls (and the unused capacity) compressed.</summary>
    void WriteElements<T>(List<T> list, Action<T> writeItem) where T : class
    {
        int nulls = 0;
        foreach (var item in list)
        {
            if (item == null)
            {
                nulls++;
                continue;
            }
            WriteNulls(nulls);
            nulls = 0;
            writeItem(item);
        }
        WriteNulls(nulls + list.Capacity - list.Count);
    }

    void WriteNulls(int count)
    {
        if (count == 1)
        {
            writer.Write(ObjectNull);
        }
        else if (count > 1 && count < 256)
        {
            writer.Write(ObjectNullMultiple256);
            writer.Write((byte)count);
        }
        else if (count >= 256)
        {
            writer.Write(ObjectNullMultiple);
            writer.Write(count);
        }
    }

    /// <summary>A DateTime is its 62-bit tick count with the 2-bit kind above it.</summary>
    void WriteDateTime(DateTime value) => writer.Write(value.Ticks | ((long)value.Kind << 62));
}
