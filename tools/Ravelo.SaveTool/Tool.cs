using System.Text.Json;
using Ravelo.Engine.Core;
using Ravelo.Progression;

namespace Ravelo.SaveTool;

/// <summary>
/// The save-file tool: "dump FILE" prints a save file as JSON (see <see cref="SaveJson"/>), "write
/// JSON_FILE FILE" writes a save file from such JSON, "fuzz COUNT [SEED]" feeds the save reader COUNT
/// mutated files (see <see cref="SaveFuzz"/>) and prints how they fared. Exit status 0 on success, 1 with
/// one line on standard error when a file cannot be read or written or a mutated file broke the reader,
/// 2 for a wrong command line.
/// </summary>
public static class Tool
{
    const string usage = "usage: Ravelo.SaveTool dump FILE | write JSON_FILE FILE | fuzz COUNT [SEED]";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        switch (args)
        {
            case ["dump", var file]:
                return Dump(file, output, errors);
            case ["write", var json, var file]:
                return Write(json, file, errors);
            case ["fuzz", var count] when int.TryParse(count, out int n) && n > 0:
                return Fuzz(n, 1, output, errors);
            case ["fuzz", var count, var seed] when int.TryParse(count, out int n) && n > 0 && int.TryParse(seed, out int s):
                return Fuzz(n, s, output, errors);
            default:
                errors.WriteLine(usage);
                return 2;
        }
    }

    static int Dump(string file, TextWriter output, TextWriter errors)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(errors, $"{file}: {e.Message}");
        }
        var data = SaveDataReader.Read(bytes, out string error);
        if (data == null) return Fail(errors, $"{file}: not a readable save file: {error}");
        output.WriteLine(SaveJson.Write(data));
        return 0;
    }

    static int Write(string jsonFile, string file, TextWriter errors)
    {
        SaveData data;
        try
        {
            data = SaveJson.Read(File.ReadAllText(jsonFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return Fail(errors, $"{jsonFile}: {e.Message}");
        }
        var log = new Log();
        log.AddSink((text, isError) =>
        {
            if (isError) errors.WriteLine(OneLine(text));
        });
        return new SaveFile(file, log, () => DateTime.Now).Save(data) ? 0 : 1;
    }

    static int Fuzz(int count, int seed, TextWriter output, TextWriter errors)
    {
        var result = SaveFuzz.Run(SaveFuzz.SampleFile(), count, seed);
        output.WriteLine($"{count} mutated files, seed {seed}: {result.read} read, {result.refused} refused, {result.faults} faults");
        return result.faults == 0 ? 0 : Fail(errors, result.firstFault);
    }

    static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine(OneLine(message));
        return 1;
    }

    static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
