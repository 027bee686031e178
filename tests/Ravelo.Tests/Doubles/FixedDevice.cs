/*
 * Answers the game's device queries from public fields, so a test changes a field and the next
 * call of the matching getter returns the new value.
 */
using Ravelo.Platform;

namespace Ravelo.Tests.Doubles;

/// <summary>A device whose answers the test sets; by default a capable English-speaking one.</summary>
public sealed class FixedDevice : IDevice
{
    public int shaderLevel = 45;
    public bool supportsHDR = true;
    public int graphicsMemoryMB = 2048;
    public int processorCount = 8;
    public string languageCode = "en";
    public string appVersion = "1.0.0";
    public string packageIdentifier = "com.ravelo.game";
    /// <summary>
    /// Stays null until a test assigns it, so by default the device reports no earlier crash.
    /// </summary>
    public string lastCrashReport;

    public string GetLastCrashReport() => lastCrashReport;

    public int GetShaderLevel() => shaderLevel;

    public bool SupportsHDR() => supportsHDR;

    public int GetGraphicsMemoryMB() => graphicsMemoryMB;

    public int GetProcessorCount() => processorCount;

    public string GetLanguageCode() => languageCode;

    public string GetAppVersion() => appVersion;

    public string GetPackageIdentifier() => packageIdentifier;
}
