using Ravelo.Engine;
using Xunit;

namespace Ravelo.Tests.Game;

public class SettingsTests
{
    static GameHarness Boot(int shader, bool hdr, int vram, int cores = 4, int? stored = null)
    {
        var h = new GameHarness();
        var d = h.platform.device;
        (d.shaderLevel, d.supportsHDR, d.graphicsMemoryMB, d.processorCount) = (shader, hdr, vram, cores);
        if (stored is int q) h.platform.storedSettings.SetInt(SettingsManager.QualityKey, q);
        return h.BootMain();
    }

    [Theory]
    [InlineData(45, true, 1024, 1)]
    [InlineData(45, true, 1023, 0)]
    [InlineData(35, true, 8192, 0)]
    [InlineData(50, false, 4096, 0)]
    public void FirstStartChoosesHighQualityExactlyWhenTheDeviceSupportsIt(int shader, bool hdr, int vram, int expected)
    {
        using var h = Boot(shader, hdr, vram);
        Assert.Equal(expected, SettingsManager.settingsManagerRef.qualityLevel);
        Assert.Equal(expected, h.world.graphics.qualityLevel);
        Assert.Equal(expected, h.platform.storedSettings.GetInt(SettingsManager.QualityKey, -1));
        Assert.Equal(expected == 1, SettingsManager.settingsManagerRef.HasHDSupport());
    }

    [Fact]
    public void AStoredQualityIsUsedWithoutAskingTheDevice()
    {
        using var h = Boot(35, false, 256, stored: 1);
        Assert.Equal(1, h.world.graphics.qualityLevel);
        Assert.DoesNotContain(h.host.logLines, l => l.StartsWith("HD supported?"));
    }

    static SettingsDialog OpenDialog(GameHarness h)
    {
        var canvas = h.world.Add(UiFactory.Canvas("TestCanvas"));
        var dialog = SettingsDialogBuilder.Build(canvas);
        dialog.Open();
        h.host.Step();
        return dialog;
    }

    [Fact]
    public void OpeningTheDialogChangesNothingAndTheChoicesActAndAreStored()
    {
        using var h = Boot(45, true, 1024);
        var before = new Dictionary<string, object>(h.platform.storedSettings.values);
        var dialog = OpenDialog(h);
        Assert.Equal(before, h.platform.storedSettings.values);
        Assert.True(dialog.highToggle.isOn);
        Assert.False(dialog.fastToggle.isOn);
        Assert.Equal("v1.0.0", dialog.versionCode.text);

        h.host.Tap(dialog.fastToggle.node.GetComponent<Widget>());
        Assert.Equal(0, h.world.graphics.qualityLevel);
        Assert.False(dialog.highToggle.isOn);
        Assert.Equal(0, h.platform.storedSettings.GetInt(SettingsManager.QualityKey));

        h.host.Tap(dialog.musicToggle.node.GetComponent<Widget>());
        Assert.False(AudioManager.audioManagerRef.musicEnabled);
        Assert.Equal(0, h.platform.storedSettings.GetInt(AudioManager.MusicKey, -1));

        dialog.ShareGame();
        Assert.Contains(h.platform.sharing.shared, s => s.text.StartsWith("Check this awesome game!") && s.chooserTitle == "Share Ravelo!");
    }

    [Fact]
    public void TheGraphicsPairAlwaysShowsExactlyOneChoice()
    {
        using var h = Boot(45, true, 1024);
        var dialog = OpenDialog(h);
        var fast = dialog.fastToggle.node.GetComponent<Widget>();
        var high = dialog.highToggle.node.GetComponent<Widget>();
        foreach (var (tap, expected) in new[] { (high, 1), (fast, 0), (fast, 0), (high, 1), (high, 1) })
        {
            h.host.Tap(tap);
            Assert.Equal(expected, h.world.graphics.qualityLevel);
            Assert.Equal(expected == 0, dialog.fastToggle.isOn);
            Assert.Equal(expected == 1, dialog.highToggle.isOn);
            Assert.Equal(expected == 0, dialog.fastToggle.checkmark.activeSelfFlag);
            Assert.Equal(expected == 1, dialog.highToggle.checkmark.activeSelfFlag);
        }
    }

    [Fact]
    public void HighQualityCannotBeChosenWithoutSupport()
    {
        using var h = Boot(45, true, 512);
        var dialog = OpenDialog(h);
        Assert.False(dialog.highToggle.interactable);
        h.host.Tap(dialog.highToggle.node.GetComponent<Widget>());
        Assert.Equal(0, h.world.graphics.qualityLevel);
    }
}
