using System.Formats.Nrbf;
using System.Reflection.Metadata;
using Ravelo.Engine.Core;
using Ravelo.Shared;

namespace Ravelo.Progression;

/// <summary>
/// Reads a <see cref="SaveData"/> from the bytes of a save file through the NRBF decoder, which only
/// parses records and never loads types. The file is untrusted: the root must be a "SaveData" with
/// every member of the expected type, each list must be the runtime's list of the expected element
/// class, and no element array may claim more slots than the file has bytes, so a damaged or hostile
/// file is refused with a reason and never causes a large allocation.
/// </summary>
public sealed class SaveDataReader
{
    static readonly PayloadOptions options = new()
    {
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 8 },
    };

    readonly int fileLength;
    string error;

    SaveDataReader(int fileLength) => this.fileLength = fileLength;

    /// <summary>The record held by <paramref name="file"/>, or null with <paramref name="error"/> saying why not.</summary>
    public static SaveData Read(byte[] file, out string error)
    {
        var reader = new SaveDataReader(file.Length);
        SaveData data;
        try
        {
            data = reader.Decode(file);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports malformed input through several exception types.
            data = reader.Fail<SaveData>("malformed stream: " + e.Message);
        }
        // A reason fit for one log line: names from the file may hold control characters.
        error = reader.error == null ? null : LogText.Outside(reader.error);
        return error == null ? data : null;
    }

    SaveData Decode(byte[] file)
    {
        if (file.Length > SaveFormat.maxFileBytes) return Fail<SaveData>($"the file is larger than {SaveFormat.maxFileBytes} bytes");
        if (!NrbfDecoder.StartsWithPayloadHeader(file)) return Fail<SaveData>("the file is not an MS-NRBF stream");
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(file, writable: false), options);
        if (!IsClass(root, SaveFormat.saveDataClass)) return Fail<SaveData>($"the root object is {root.TypeName.FullName}, not {SaveFormat.saveDataClass}");

        var data = new SaveData
        {
            levelUnlocked = ReadInt32(root, "levelUnlocked"),
            gems = ReadInt32(root, "gems"),
            emmeralds = ReadInt32(root, "emmeralds"),
            isPremium = ReadBoolean(root, "isPremium"),
            installDate = ReadDateTime(root, "installDate"),
            winLoseHistoric = ReadList<int, int>(root, "winLoseHistoric", SaveFormat.int32Class, item => item),
            unlockedSkins = ReadList<string, string>(root, "unlockedSkins", SaveFormat.stringClass, item => item),
            unlockAllSkins = ReadBoolean(root, "unlockAllSkins"),
            lastDRClaimedId = ReadInt32(root, "lastDRClaimedId"),
            lastDRClaimedDay = ReadDateTime(root, "lastDRClaimedDay"),
            generatedDailyRewards = ReadList<SerializationRecord, DailyReward>(root, "generatedDailyRewards", SaveFormat.dailyRewardClass, Reward),
        };
        return error == null ? data : null;
    }

    DailyReward Reward(SerializationRecord item)
    {
        if (item is not ClassRecord record || !IsClass(record, SaveFormat.dailyRewardClass))
            return Fail<DailyReward>($"a daily reward is {item?.TypeName.FullName ?? "null"}");
        var type = Member(record, "rewardType") as ClassRecord;
        if (type == null || !IsClass(type, SaveFormat.dailyRewardTypeClass)) return Fail<DailyReward>("a daily reward has no DailyRewardType");
        return new DailyReward(ReadInt32(record, "day"), (DailyRewardType)ReadInt32(type, "value__"), ReadInt32(record, "amount"));
    }

    /// <summary>
    /// A list member: null when the list is absent, else the first <c>_size</c> slots of its element
    /// array, each converted by <paramref name="convert"/>.
    /// </summary>
    List<T> ReadList<TItem, T>(ClassRecord owner, string name, string elementClass, Func<TItem, T> convert)
    {
        object value = Member(owner, name);
        if (value == null) return null;
        if (value is not ClassRecord list || !IsListOf(list.TypeName, elementClass))
            return Fail<List<T>>($"{name} is not a list of {elementClass}");
        if (Member(list, "_items") is not SZArrayRecord<TItem> items) return Fail<List<T>>($"{name} has no element array of {elementClass}");
        int size = ReadInt32(list, "_size");
        if (items.Length > fileLength || size < 0 || size > items.Length)
            return Fail<List<T>>($"{name} claims {size} of {items.Length} elements in a file of {fileLength} bytes");
        if (error != null) return null;

        TItem[] slots = items.GetArray(allowNulls: true);
        var result = new List<T>(size);
        for (int i = 0; i < size && error == null; i++) result.Add(convert(slots[i]));
        return result;
    }

    static bool IsClass(ClassRecord record, string className) => record.TypeName.FullName == className;

    static bool IsListOf(TypeName type, string elementClass) =>
        type.IsConstructedGenericType
        && type.GetGenericTypeDefinition().FullName == SaveFormat.listClass
        && type.GetGenericArguments() is [var element]
        && element.FullName == elementClass;

    int ReadInt32(ClassRecord record, string name) => Member(record, name) is int value ? value : Fail<int>(record, name, "Int32");

    bool ReadBoolean(ClassRecord record, string name) => Member(record, name) is bool value ? value : Fail<bool>(record, name, "Boolean");

    DateTime ReadDateTime(ClassRecord record, string name) =>
        Member(record, name) is DateTime value ? value : Fail<DateTime>(record, name, "DateTime");

    /// <summary>The value of a member: a primitive, a record, or null; a missing member fails the read.</summary>
    object Member(ClassRecord record, string name)
    {
        if (record.HasMember(name)) return record.GetRawValue(name);
        return Fail<object>($"{record.TypeName.FullName} has no member {name}");
    }

    T Fail<T>(ClassRecord record, string name, string expected) =>
        Fail<T>($"{record.TypeName.FullName}.{name} is not {expected}");

    T Fail<T>(string reason)
    {
        error ??= reason;
        return default;
    }
}
