using Ravelo.Progression;

namespace Ravelo.SaveTool;

/// <summary>
/// Feeds the save reader mutated copies of a good save file: bytes changed, inserted, removed or
/// repeated, the file cut short, 32-bit values set to extremes. Every copy must be either read or
/// refused with a reason, and what is read must survive the load-time clamp and a write, without
/// throwing. The same seed gives the same files.
/// </summary>
public static class SaveFuzz
{
    /// <summary>How many of the <paramref name="count"/> copies were read, refused, or broke a rule (with the first such).</summary>
    public readonly record struct Result(int read, int refused, int faults, string firstFault);

    static readonly int[] extremes = { 0, -1, 1, int.MaxValue, int.MinValue, 0x7FFF, 1 << 24, -100_000_000 };

    /// <summary>A save of a long-played state: every kind of record the file can hold.</summary>
    public static byte[] SampleFile()
    {
        var data = new SaveData
        {
            levelUnlocked = 41,
            gems = 1234,
            emmeralds = 7,
            isPremium = true,
            installDate = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Local),
            winLoseHistoric = new List<int> { 1, 0, 0, 1, 1, 1, 0, 1, 0, 0, 1 },
            unlockedSkins = new List<string> { "rainbow", "ball_07", null, "ölçü" },
            lastDRClaimedId = 3,
            lastDRClaimedDay = new DateTime(2025, 3, 9, 0, 0, 0, DateTimeKind.Local),
            generatedDailyRewards = Enumerable.Range(0, 7).Select(day => new DailyReward(day, (DailyRewardType)(day % 4), 3 * day)).ToList(),
        };
        var stream = new MemoryStream();
        SaveDataWriter.Write(stream, data);
        return stream.ToArray();
    }

    public static Result Run(byte[] good, int count, int seed)
    {
        var random = new Random(seed);
        int read = 0, refused = 0, faults = 0;
        string firstFault = null;
        for (int i = 0; i < count; i++)
        {
            byte[] file = Mutate(good, random);
            string fault = Check(file, out bool wasRead);
            if (fault != null)
            {
                faults++;
                firstFault ??= $"copy {i}: {fault} (file {Convert.ToHexString(file)})";
            }
            else if (wasRead) read++;
            else refused++;
        }
        return new Result(read, refused, faults, firstFault);
    }

    static string Check(byte[] file, out bool wasRead)
    {
        wasRead = false;
        try
        {
            var data = SaveDataReader.Read(file, out string error);
            if (data == null) return error == null ? "refused without a reason" : null;
            if (error != null) return "read, yet with an error: " + error;
            wasRead = true;
            SaveDataLimits.Clamp(data);
            SaveDataWriter.Write(new MemoryStream(), data);
            return null;
        }
        catch (Exception e)
        {
            return "threw " + e.GetType().Name + ": " + e.Message;
        }
    }

    /// <summary>One to four mutations of a copy of <paramref name="good"/>.</summary>
    public static byte[] Mutate(byte[] good, Random random)
    {
        var bytes = new List<byte>(good);
        for (int n = random.Next(1, 5); n > 0; n--)
        {
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0:
                    if (bytes.Count > 0) bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                case 2:
                    if (bytes.Count > 0) bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 9)));
                    break;
                case 3:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 4:
                    int length = Math.Min(bytes.Count - at, random.Next(1, 33));
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
                default:
                    if (at + 4 <= bytes.Count)
                    {
                        byte[] value = BitConverter.GetBytes(extremes[random.Next(extremes.Length)]);
                        for (int k = 0; k < 4; k++) bytes[at + k] = value[k];
                    }
                    break;
            }
        }
        return bytes.ToArray();
    }
}
