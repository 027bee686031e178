namespace Ravelo.Progression;

/// <summary>
/// The names the save file carries. They are the names the standard .NET binary formatter writes for
/// these records, so that tools built on it and the game read each other's files: the game's classes
/// without a namespace in library "Ravelo", the runtime's generic list under its .NET Framework name.
/// </summary>
public static class SaveFormat
{
    public const string libraryName = "Ravelo, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string runtimeLibraryName = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public const string saveDataClass = "SaveData";
    public const string dailyRewardClass = "DailyReward";
    public const string dailyRewardTypeClass = "DailyRewardType";

    public const string listClass = "System.Collections.Generic.List`1";
    public const string int32Class = "System.Int32";
    public const string stringClass = "System.String";

    public const string listOfInt32 = listClass + "[[" + int32Class + ", " + runtimeLibraryName + "]]";
    public const string listOfString = listClass + "[[" + stringClass + ", " + runtimeLibraryName + "]]";
    public const string listOfDailyReward = listClass + "[[" + dailyRewardClass + ", " + libraryName + "]]";

    /// <summary>The largest save file read; a real one is a few kilobytes.</summary>
    public const int maxFileBytes = 1 << 20;
}
