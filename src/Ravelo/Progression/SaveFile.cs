using System.Globalization;
using Ravelo.Engine.Core;

namespace Ravelo.Progression;

/// <summary>What <see cref="SaveFile.Load"/> found.</summary>
public enum SaveFileStatus
{
    /// <summary>No save file: a new player.</summary>
    Missing,
    Loaded,
    /// <summary>The file could not be read; it was logged and kept aside.</summary>
    Damaged,
}

/// <summary>
/// The save file on disk. A save replaces it whole through <see cref="AtomicFile"/>, so a save that
/// fails midway leaves the previous file whole and no link at the temporary name is written through. A file that cannot
/// be read is moved aside under a "damaged" name before anything can replace it. Failures are logged
/// and reported through the results; nothing is thrown.
/// </summary>
public sealed class SaveFile
{
    public readonly string path;
    readonly Log log;
    readonly Func<DateTime> now;

    /// <summary>A damaged file that is still at <see cref="path"/> because it could not be moved aside.</summary>
    bool damagedInPlace;

    /// <param name="now">The local wall clock, for the names of damaged files kept aside.</param>
    public SaveFile(string path, Log log, Func<DateTime> now)
    {
        this.path = path;
        this.log = log;
        this.now = now;
    }

    /// <summary>Reads the save file; <paramref name="data"/> is set only when the result is <see cref="SaveFileStatus.Loaded"/>.</summary>
    public SaveFileStatus Load(out SaveData data)
    {
        data = null;
        if (!File.Exists(path))
        {
            log.Line("New player starting!");
            return SaveFileStatus.Missing;
        }
        log.Line("Savegame found in: " + path);
        data = ReadFile(out string error);
        if (data != null) return SaveFileStatus.Loaded;

        log.Error("Savegame could not be read: " + error);
        damagedInPlace = !KeepDamagedAside();
        return SaveFileStatus.Damaged;
    }

    /// <summary>Replaces the save file with <paramref name="data"/>; false, with the error logged, when it could not.</summary>
    public bool Save(SaveData data)
    {
        if (Save(data, out string failure)) return true;
        if (failure != null) log.Error(failure);
        return false;
    }

    /// <summary>
    /// Replaces the save file with <paramref name="data"/>; false when it could not, with the log line
    /// it is worth in <paramref name="failure"/> for the caller to write (a full disk fails at every
    /// save, and the caller decides how often to say so). A save held back to keep a damaged file is
    /// logged here, and its failure is null.
    /// </summary>
    public bool Save(SaveData data, out string failure)
    {
        failure = null;
        if (damagedInPlace)
        {
            damagedInPlace = !KeepDamagedAside();
            if (damagedInPlace)
            {
                log.Error("Savegame not written, so that the damaged file at " + path + " is not lost");
                return false;
            }
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
            AtomicFile.Replace(path, stream => SaveDataWriter.Write(stream, data));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = "Savegame could not be written: " + e.Message;
            return false;
        }
    }

    SaveData ReadFile(out string error)
    {
        try
        {
            byte[] bytes = AtomicFile.ReadWhole(path, SaveFormat.maxFileBytes, out error);
            return bytes == null ? null : SaveDataReader.Read(bytes, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Moves the unreadable file to a free "damaged" name beside it; false, logged, when it cannot.</summary>
    bool KeepDamagedAside()
    {
        if (!File.Exists(path)) return true;
        string stamp = now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".damaged-" + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = path + ".damaged-" + stamp + "-" + n;
        try
        {
            File.Move(path, aside);
            log.Line("Damaged savegame kept as: " + aside);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Damaged savegame could not be kept aside: " + e.Message);
            return false;
        }
    }
}
