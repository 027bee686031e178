/*
 * Checks how text from outside is prepared for the log: kept on one line, with control characters
 * made visible, and cut at a fixed length.
 */
using Ravelo.Shared;
using Xunit;
using Ravelo.Engine.Core;

namespace Ravelo.Tests.Engine;

public class LogTests
{
    /// <summary>
    /// A backslash is doubled, so a typed "\n" cannot be mistaken for an escaped line break.
    /// Characters without a short escape get their four-digit code, and ordinary letters of any
    /// script pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("plain text, ölçü 球", "plain text, ölçü 球")]
    [InlineData("fast\nerror: forged line", "fast\\nerror: forged line")]
    [InlineData("a\r\n\tb\\n", "a\\r\\n\\tb\\\\n")]
    [InlineData("\u001b[31mred\u0000\u2028", "\\u001B[31mred\\u0000\\u2028")]
    [InlineData(null, "null")]
    public void OutsideTextKeepsToOneLineWithItsControlCharactersEscaped(string text, string shown) =>
        Assert.Equal(shown, LogText.Outside(text));

    /// <summary>
    /// In the last case the pair would straddle the limit, so the cut moves one place forward and
    /// three are left off: both halves and the "y".
    /// </summary>
    [Fact]
    public void LongOutsideTextIsCutAndSaysHowMuchWasLeftOff()
    {
        Assert.Equal(new string('x', LogText.Limit), LogText.Outside(new string('x', LogText.Limit)));
        // 5000 less the 4800 reported means a limit of 200.
        Assert.Equal(new string('x', LogText.Limit) + "… (4800 more characters)", LogText.Outside(new string('x', 5000)));
        // Never half of a character made of two.
        Assert.Equal(new string('x', LogText.Limit - 1) + "… (3 more characters)", LogText.Outside(new string('x', LogText.Limit - 1) + "😀y"));
    }
}
