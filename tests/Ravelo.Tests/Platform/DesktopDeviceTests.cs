/*
 * Checks the choice of language code through a lookup passed to the device, so the machine's own
 * environment plays no part.
 */
using Ravelo.Desktop.Services;
using Xunit;

namespace Ravelo.Tests.Platform;

public class DesktopDeviceTests
{
    /// <summary>
    /// LANGUAGE comes before LC_ALL, and LC_ALL before LANG. ":C" falls through to LANG, but "C" in
    /// LC_ALL settles on en.
    /// </summary>
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", "de")]
    [InlineData(null, "fr_CA.UTF-8", "de_DE.UTF-8", "fr")]
    [InlineData("pt_BR:en", "fr_FR", "de_DE", "pt")]
    [InlineData(":C", null, "es_ES@euro", "es")]
    [InlineData(null, "C", "de_DE.UTF-8", "en")]
    [InlineData(null, null, "POSIX", "en")]
    public void TheLanguageComesFromTheLocaleVariables(string language, string lcAll, string lang, string expected)
    {
        var variables = new Dictionary<string, string> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LANG"] = lang };
        var device = new DesktopDevice(name => variables.GetValueOrDefault(name));
        Assert.Equal(expected, device.GetLanguageCode());
    }
}
