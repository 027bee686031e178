/*
 * Runs SaveFile against real files in a temporary folder: loading, replacing, setting damaged
 * files aside, failed writes, and links, pipes or devices in the way. xUnit builds a new instance
 * for each test case, so folder, log lines and SaveFile are not shared, and Dispose removes the
 * folder afterwards. The clock is fixed, which makes the names of files set aside predictable.
 * DamagedFile makes the broken inputs by cutting or patching a good save. Errors a test provokes
 * are announced through LoggedErrors before the step that logs them.
 */
using System.Runtime.Versioning;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Ravelo.Progression;
using Ravelo.Tests.Platform;
using Xunit;
using static Ravelo.Tests.Progression.SaveFixtures;

namespace Ravelo.Tests.Progression;

/// <summary>
/// The tests rely on Unix behaviour: named pipes, /dev/zero, and file names limited to 255 bytes.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// Gives the suffix 20250102-030405 wherever a damaged file is set aside.
    /// </summary>
    static readonly DateTime clock = new(2025, 1, 2, 3, 4, 5, DateTimeKind.Local);

    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("ravelo-save-");
    readonly List<string> lines = new();
    readonly string path;
    readonly SaveFile file;

    public SaveFileTests()
    {
        path = Path.Combine(folder.FullName, "player.dat");
        file = new SaveFile(path, RecordingLog(lines), () => clock);
    }

    /// <summary>
    /// Recursive, because tests leave saves, damaged copies and even directories behind.
    /// </summary>
    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>
    /// Sorted, since the file system promises no order. Directories are listed too, so a leftover
    /// temporary file or folder shows up here.
    /// </summary>
    string[] FolderContents() => folder.GetFileSystemInfos().Select(f => f.Name).Order().ToArray();

    [Fact]
    public void NoFileIsANewPlayerAndWritesNothing()
    {
        Assert.Equal(SaveFileStatus.Missing, file.Load(out var data));

        Assert.Null(data);
        Assert.Equal(new[] { "New player starting!" }, lines);
        Assert.Empty(FolderContents());
    }

    [Theory]
    [MemberData(nameof(States), MemberType = typeof(SaveFixtures))]
    public void ASaveIsLoadedBackWithEveryField(string state)
    {
        // Puts a file in place first, so that the state under test has to replace an existing
        // save. With the shorter states, bytes left over from the old file would show when
        // loading.
        Assert.True(file.Save(State("played")));
        Assert.True(new SaveFile(path, RecordingLog(lines), () => clock).Save(State(state)));

        Assert.Equal(SaveFileStatus.Loaded, file.Load(out var data));

        Assert.Equal(Describe(State(state)), Describe(data));
        // The one line comes from the load; neither of the two saves logged anything, though both
        // write to the same list.
        Assert.Equal(new[] { "Savegame found in: " + path }, lines);
        Assert.Equal(new[] { "player.dat" }, FolderContents());
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("truncated to 1 byte")]
    [InlineData("truncated after the header")]
    [InlineData("truncated in the class record")]
    [InlineData("truncated in the middle")]
    [InlineData("truncated before the end record")]
    [InlineData("random bytes")]
    [InlineData("random bytes after a header")]
    [InlineData("root of another class")]
    [InlineData("member of another type")]
    [InlineData("reward of another class")]
    [InlineData("element array far beyond the file")]
    [InlineData("count far beyond the element array")]
    public void ADamagedFileIsLoggedKeptAsideAndReplacedByTheNextSave(string damage)
    {
        byte[] damaged = DamagedFile(damage);
        File.WriteAllBytes(path, damaged);
        LoggedErrors.Expect("Savegame could not be read: ");

        // Loading moves the damaged file away at once, which is why the path is free afterwards
        // and the next save can go ahead.
        Assert.Equal(SaveFileStatus.Damaged, file.Load(out var data));

        Assert.Null(data);
        string aside = path + ".damaged-20250102-030405";
        Assert.Equal("Savegame found in: " + path, lines[0]);
        Assert.StartsWith("error: Savegame could not be read: ", lines[1]);
        Assert.Equal("Damaged savegame kept as: " + aside, lines[2]);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.False(File.Exists(path));

        Assert.True(file.Save(State("played")));
        Assert.Equal(SaveFileStatus.Loaded, file.Load(out var saved));
        Assert.Equal(Describe(State("played")), Describe(saved));
        // Checked again after the save, which must not touch the copy set aside.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
    }

    [Fact]
    public void DamagedFilesKeptAsideInTheSameSecondGetTheirOwnNames()
    {
        LoggedErrors.Expect("Savegame could not be read: ");
        for (int i = 0; i < 2; i++)
        {
            // The two files differ in their one byte, 0 and then 1. The clock stands still, so the
            // second finds its name taken and gets "-2".
            File.WriteAllBytes(path, new byte[] { (byte)i });
            file.Load(out _);
        }

        Assert.Equal(new[] { "player.dat.damaged-20250102-030405", "player.dat.damaged-20250102-030405-2" }, FolderContents());
    }

    [Fact]
    public void TheReaderRefusesEveryTruncationAndSurvivesEveryByteChanged()
    {
        byte[] good = Written(State("played"));
        // Tries each length from 0 to one byte short of the whole file; even the loss of the last
        // byte must be refused with an error text.
        for (int length = 0; length < good.Length; length++)
        {
            Assert.Null(SaveDataReader.Read(good[..length], out string error));
            Assert.NotNull(error);
        }
        // A fixed seed, so that a failing change comes up again on the next run.
        var random = new Random(7);
        for (int i = 0; i < 3000; i++)
        {
            byte[] changed = (byte[])good.Clone();
            changed[random.Next(changed.Length)] = (byte)random.Next(256);
            var data = SaveDataReader.Read(changed, out string error);
            // Exactly one of the two is null, as == binds tighter than ^. Either outcome is
            // accepted, because a changed byte may still give a readable save, for instance with
            // another gem count; what matters is that the reader does not throw.
            Assert.True(data == null ^ error == null);
        }
    }

    [Theory]
    [InlineData("folder is a file")]
    [InlineData("temporary file cannot be created")]
    public void AFailedSaveIsLoggedAndLeavesThePreviousFile(string failure)
    {
        string target = path;
        byte[] previous = null;
        if (failure == "folder is a file")
        {
            // The target's parent is a plain file, so no save can be created below it.
            File.WriteAllText(Path.Combine(folder.FullName, "data"), "not a folder");
            target = Path.Combine(folder.FullName, "data", "player.dat");
        }
        else
        {
            Assert.True(file.Save(State("played")));
            previous = File.ReadAllBytes(path);
            // A directory under the temporary name stops the write before the real save is
            // touched.
            Directory.CreateDirectory(path + ".tmp");
        }

        LoggedErrors.Expect("Savegame could not be written: ");
        bool saved = new SaveFile(target, RecordingLog(lines), () => clock).Save(State("empty lists"));

        Assert.False(saved);
        // Single also shows that the successful save before it logged nothing.
        Assert.StartsWith("error: Savegame could not be written: ", Assert.Single(lines));
        if (previous != null) Assert.Equal(previous, File.ReadAllBytes(path));
    }

    [Fact]
    public void ASaveThatCannotBeWrittenIsLoggedAndLeavesThePreviousFileAndNothingElse()
    {
        Assert.True(file.Save(State("played")));
        byte[] previous = File.ReadAllBytes(path);
        // A directory where the temporary file goes stops the write for any user, root included.
        Directory.CreateDirectory(path + ".tmp");
        LoggedErrors.Expect("Savegame could not be written: ");

        Assert.False(file.Save(State("empty lists")));

        Assert.StartsWith("error: Savegame could not be written: ", Assert.Single(lines));
        Assert.Equal(previous, File.ReadAllBytes(path));
        // The blocking directory stays where it was, and the next check shows that nothing was put
        // into it.
        Assert.Equal(new[] { "player.dat", "player.dat.tmp" }, FolderContents());
        Assert.Empty(Directory.GetFileSystemEntries(path + ".tmp"));
    }

    [Fact]
    public void ADamagedFileThatCannotBeMovedAsideIsNeverOverwritten()
    {
        // A file name so long that the name with the "damaged" suffix is beyond the file system's
        // limit: the move aside fails for any user, root included.
        string longPath = Path.Combine(folder.FullName, new string('p', 240));
        // The suffix has 24 characters, so the name set aside would have 240 + 24 = 264, over the
        // limit of 255. With ".tmp" the name has 244 and fits, so a save could be written; it is
        // the refusal that keeps the damaged bytes.
        var longFile = new SaveFile(longPath, RecordingLog(lines), () => clock);
        File.WriteAllBytes(longPath, new byte[] { 1, 2, 3 });
        LoggedErrors.Expect("Savegame could not be read: ");
        LoggedErrors.Expect("Damaged savegame could not be kept aside: ");
        LoggedErrors.Expect("Savegame not written, so that the damaged file at " + longPath + " is not lost");

        Assert.Equal(SaveFileStatus.Damaged, longFile.Load(out _));
        Assert.False(longFile.Save(State("played")));
        // A second try is refused as well: the block lasts as long as the damaged file cannot be
        // moved.
        Assert.False(longFile.Save(State("played")));

        Assert.StartsWith("error: Damaged savegame could not be kept aside: ", lines[2]);
        Assert.Equal(2, lines.Count(l => l.StartsWith("error: Savegame not written, so that the damaged file")));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(longPath));
        Assert.Single(FolderContents());
    }

    [Fact]
    public void ADamagedFileThatCouldNotBeMovedAsideIsMovedByTheNextSaveOnceItCan()
    {
        // The name with the "damaged" suffix is exactly the file system's longest; with that name taken
        // by a directory, the next free one ("-2") is too long, and the move fails for any user.
        const string suffix = ".damaged-20250102-030405";
        // 255 - 24 leaves 231 characters, so the name with the suffix has exactly 255 and the one
        // with "-2" has 257.
        string longPath = Path.Combine(folder.FullName, new string('p', 255 - suffix.Length));
        var longFile = new SaveFile(longPath, RecordingLog(lines), () => clock);
        File.WriteAllBytes(longPath, new byte[] { 1, 2, 3 });
        Directory.CreateDirectory(longPath + suffix);
        LoggedErrors.Expect("Savegame could not be read: ");
        LoggedErrors.Expect("Damaged savegame could not be kept aside: ");

        Assert.Equal(SaveFileStatus.Damaged, longFile.Load(out _));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(longPath));

        // Frees the name of 255 characters. The save then has to move the damaged file there
        // before it writes its own.
        Directory.Delete(longPath + suffix);
        Assert.True(longFile.Save(State("played")));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(longPath + suffix));
        Assert.Equal(SaveFileStatus.Loaded, longFile.Load(out _));
    }

    [Fact]
    public void ALinkAtTheTemporaryNameIsNeverWrittenThrough()
    {
        string victim = Path.Combine(folder.FullName, "victim");
        File.WriteAllText(victim, "keep");
        File.CreateSymbolicLink(path + ".tmp", victim);

        // Opening the temporary name for writing would follow the link and overwrite the victim,
        // so the link has to be out of the way before the data is written.
        Assert.True(file.Save(State("played")));

        Assert.Equal("keep", File.ReadAllText(victim));
        // No link target means that the save is a file of its own, not the link moved into place.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(new[] { "player.dat", "victim" }, FolderContents());
        Assert.Equal(SaveFileStatus.Loaded, file.Load(out _));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    public async Task APipeOrADeviceAtTheSaveNameIsRefusedWithoutBeingOpened(string kind)
    {
        if (kind == "pipe") NamedPipe.Make(path);
        else File.CreateSymbolicLink(path, "/dev/zero");
        LoggedErrors.Expect("Savegame could not be read: not a plain file (a " + kind + ")");

        // Opening a pipe for reading waits for a writer, and /dev/zero never ends. The load
        // therefore runs as a task with a limit of 10 seconds, so that a mistake fails the test
        // instead of hanging it.
        var load = Task.Run(() => file.Load(out _));
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load, "the load waits on the file");

        Assert.Equal(SaveFileStatus.Damaged, await load);
        // The pipe or the link itself was renamed, so a plain save can take its place.
        Assert.Equal(new[] { "player.dat.damaged-20250102-030405" }, FolderContents());
        Assert.True(file.Save(State("played")));
        Assert.Equal(SaveFileStatus.Loaded, file.Load(out _));
    }

    /// <summary>
    /// Turns a case name from the theory into file contents; an unknown name throws, so a misspelt
    /// case cannot pass as damage.
    /// </summary>
    byte[] DamagedFile(string damage)
    {
        byte[] good = Written(State("played"));
        // The stream header takes 17 bytes: one record-type byte and four 32-bit values.
        var header = good[..17];
        // Seeded with the length of the case name, so that a case has the same bytes on each run.
        var random = new Random(damage.Length);
        byte[] RandomBytes(int count)
        {
            var bytes = new byte[count];
            random.NextBytes(bytes);
            return bytes;
        }
        // One short list: the string list is object 3, its element array 4 and its one string 5.
        byte[] oneSkin = Written(new SaveData { unlockedSkins = ListOf(1, "a") });
        // As an array of references on a 64-bit system this would take about 800 MB, from a file
        // of far less than that.
        const int far = 100_000_000;

        return damage switch
        {
            "empty" => Array.Empty<byte>(),
            "truncated to 1 byte" => good[..1],
            "truncated after the header" => header,
            "truncated in the class record" => good[..120],
            "truncated in the middle" => good[..(good.Length / 2)],
            "truncated before the end record" => good[..^1],
            "random bytes" => RandomBytes(600),
            "random bytes after a header" => header.Concat(RandomBytes(600)).ToArray(),
            "root of another class" => ReferenceWritten(new OtherRecord(), new BinaryFormatter()),
            "member of another type" => ReferenceWritten(new TextLevelSaveData(), FormatterNaming(typeof(TextLevelSaveData), "SaveData")),
            "reward of another class" => Replace(good, Ascii("DailyReward\x03\0\0\0"), Ascii("DailyRewarX\x03\0\0\0")),
            // A string array of 100 million slots, all but one null in a single record.
            "element array far beyond the file" => Replace(oneSkin,
                Concat(Record(0x11, 4, 1), Record(0x06, 5), Ascii("\u0001a")),
                Concat(Record(0x11, 4, far), Record(0x06, 5), Ascii("\u0001a"), Record(0x0E, far - 1))),
            // The list's members: a reference to its element array, its count and its change counter.
            "count far beyond the element array" => Replace(oneSkin, Record(0x09, 4, 1, 0), Record(0x09, 4, far, 0)),
            _ => throw new ArgumentException(damage),
        };
    }

    /// <summary>A record-type byte followed by 32-bit values, as the stream lays them out.</summary>
    static byte[] Record(byte recordType, params int[] values) =>
        new[] { recordType }.Concat(values.SelectMany(BitConverter.GetBytes)).ToArray();

    static byte[] Concat(params byte[][] parts) => parts.SelectMany(part => part).ToArray();

    /// <summary>
    /// Characters below 128 become one byte each, so escapes such as \x03 and \0 come out as raw
    /// bytes.
    /// </summary>
    static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    /// <summary>
    /// Swaps the first match, and the new bytes may be longer or shorter. Without the check a
    /// pattern that no longer matches would go unnoticed here and give a confusing failure later.
    /// </summary>
    static byte[] Replace(byte[] file, byte[] from, byte[] to)
    {
        int at = file.AsSpan().IndexOf(from);
        Assert.True(at >= 0, "the pattern to damage is in the file");
        return file[..at].Concat(to).Concat(file[(at + from.Length)..]).ToArray();
    }

    /// <summary>
    /// The formatter refuses types without this attribute. The member has the name and type of one
    /// in SaveData, so it cannot be what gives the wrong root away.
    /// </summary>
    [Serializable]
    sealed class OtherRecord
    {
        public int levelUnlocked = 3;
    }

    /// <summary>A "SaveData" whose first member is text.</summary>
    [Serializable]
    sealed class TextLevelSaveData
    {
        /// <summary>
        /// An int in SaveData. The text reads as a number, yet the stored member type is wrong and
        /// the file must be refused.
        /// </summary>
        public string levelUnlocked = "41";
        public int gems = 5;
    }
}
