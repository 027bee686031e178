/*
 * Boots the desktop's services on an empty folder, stores a setting, fetches the remote settings,
 * and then opens the stored settings again as the next run would.
 */
using Ravelo.Desktop.Services;
using Ravelo.Engine.Core;
using Xunit;

namespace Ravelo.Tests.Platform;

public class DesktopPlatformTests
{
    [Fact]
    public async Task BootsOnAFreshDataFolder()
    {
        using var folder = new TempFolder();
        string dataFolder = Path.Combine(folder.path, "data");
        Directory.CreateDirectory(dataFolder);
        var variables = new Dictionary<string, string>();
        var mainThread = new MainThreadQueue();
        // Null until the event is raised, so a callback that never comes cannot be taken for a
        // status.
        int? status = null;

        using (var desktop = new DesktopPlatform(new Log(), mainThread, () => DateTime.Now, variables.GetValueOrDefault, dataFolder))
        {
            Assert.Equal(dataFolder, desktop.dataFolder);
            desktop.platform.storedSettings.SetInt("quality_level", 1);
            desktop.platform.remoteSettings.Completed += (_, _, response) => status = response;
            await desktop.remoteSettings.Fetch();
            // The fetch's result is handed over through the main-thread queue, so Completed is
            // heard only when the queue is drained.
            mainThread.Drain();
            Assert.Equal(200, status);
            Assert.Equal(0, desktop.platform.remoteSettings.GetCount());
        }

        Assert.True(File.Exists(Path.Combine(dataFolder, SqliteStoredSettings.FileName)));
        // Opened after the platform has been disposed, so the value can only come from the file.
        using var nextRun = new SqliteStoredSettings(dataFolder, new Log());
        Assert.Equal(1, nextRun.GetInt("quality_level"));
    }
}
