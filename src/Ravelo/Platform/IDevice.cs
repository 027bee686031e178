namespace Ravelo.Platform;

/// <summary>What the game asks about the device it runs on.</summary>
public interface IDevice
{
    /// <summary>The graphics device's shader capability level, for example 45 for level 4.5.</summary>
    int GetShaderLevel();

    /// <summary>Whether the default high-dynamic-range render target format is supported.</summary>
    bool SupportsHDR();

    int GetGraphicsMemoryMB();

    int GetProcessorCount();

    /// <summary>The device's language as the translation files are named ("en" for English).</summary>
    string GetLanguageCode();

    /// <summary>The application's version text, as shown to the player.</summary>
    string GetAppVersion();

    string GetPackageIdentifier();

    /// <summary>Where the report of the previous run lies when that run stopped on an error; null otherwise.</summary>
    string GetLastCrashReport();
}
