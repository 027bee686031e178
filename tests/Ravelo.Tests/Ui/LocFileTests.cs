/*
 * Checks the translation file code without a game: Parse turns lines of key, tab and text into a
 * table, and Read picks the file for a language or falls back to English. A log sink collects each
 * message with its error flag, so the tests can tell notes about malformed lines from real errors.
 * Read gets its files through a delegate, which lets a test supply them from memory and record the
 * paths asked for.
 */
using Xunit;
using Ravelo.Engine.Core;
using Ravelo.Ui;

namespace Ravelo.Tests.Ui;

public class LocFileTests
{
    readonly List<(string text, bool isError)> logged = new();
    readonly Log log = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so the list starts empty every time.
    /// </summary>
    public LocFileTests() => log.AddSink((text, isError) => logged.Add((text, isError)));

    /// <summary>
    /// Only the first tab splits a line, and spaces and a carriage return stay in the text. A final
    /// newline leaves an empty last line, which is logged like any other line without a key; a
    /// leading byte order mark is dropped.
    /// </summary>
    public static TheoryData<string, string[], string[]> Lines => new()
    {
        // text, expected key/text pairs flattened, expected log lines
        { "a\tA\nb\tB", new[] { "a", "A", "b", "B" }, new string[0] },
        { "a\tA\n", new[] { "a", "A" }, new[] { "Possible error in " } },
        { "a\tA\r\nb\tB\r\n", new[] { "a", "A\r", "b", "B\r" }, new[] { "Possible error in " } },
        { "no tab here\n\n\tempty key\na\tA", new[] { "a", "A" },
            new[] { "Possible error in no tab here", "Possible error in ", "Possible error in \\tempty key" } },
        { " a \t one;two\t%n ", new[] { " a ", " one;two\t%n " }, new string[0] },
        { "\uFEFFa\tA", new[] { "a", "A" }, new string[0] },
        { "", new string[0], new[] { "Possible error in " } },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void ParseKeepsWellFormedLinesAndLogsTheOthers(string text, string[] pairs, string[] logLines)
    {
        var table = new Dictionary<string, string>();

        // Malformed lines are skipped and logged without failing the load, so the result is still
        // true.
        Assert.True(LocFile.Parse(text, table, log));

        var expected = new Dictionary<string, string>();
        for (int i = 0; i < pairs.Length; i += 2) expected.Add(pairs[i], pairs[i + 1]);
        Assert.Equal(expected, table);
        Assert.Equal(logLines, logged.Select(l => l.text));
        Assert.DoesNotContain(logged, l => l.isError);
    }

    [Fact]
    public void ADuplicateKeyStopsLoadingWithAnErrorAndKeepsTheLinesBefore()
    {
        var table = new Dictionary<string, string>();
        LoggedErrors.Expect("Translation key \"a\" occurs twice (line 3)");

        Assert.False(LocFile.Parse("a\t1\nb\t2\na\t3\nc\t4", table, log));

        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, table);
        var error = Assert.Single(logged);
        Assert.True(error.isError);
        Assert.Contains("\"a\"", error.text);
    }

    public static TheoryData<string, string> Languages => new()
    {
        { "de", "de text" },
        { "pt", "en text" },        // no file for this language
        { null, "en text" },
        { "", "en text" },
        { "../de", "en text" },     // not a language code: never used as a path
        { "de/../../x", "en text" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void ReadFallsBackToEnglish(string lang, string expected)
    {
        var files = new Dictionary<string, string> { ["Loc/en"] = "en text", ["Loc/de"] = "de text" };
        var asked = new List<string>();

        // The delegate returns null for a path with no file, as for "pt", and that makes Read go
        // on to English.
        string text = LocFile.Read(lang, path => { asked.Add(path); return files.GetValueOrDefault(path); }, log);

        Assert.Equal(expected, text);
        // A path may be only Loc/ and one name of letters, digits, underscores or hyphens, so
        // "../de" must be turned down before the delegate is called.
        Assert.All(asked, path => Assert.Matches("^Loc/[A-Za-z0-9_-]+$", path));
        Assert.Empty(logged);
    }

    [Fact]
    public void ReadReportsAMissingEnglishFile()
    {
        LoggedErrors.Expect("Missing translation file Loc/en");
        // Neither French nor English exists here. With no fallback left the result is null, and
        // one error is logged, naming the English file.
        Assert.Null(LocFile.Read("fr", _ => null, log));

        var error = Assert.Single(logged);
        Assert.True(error.isError);
        Assert.Contains("Loc/en", error.text);
    }
}
