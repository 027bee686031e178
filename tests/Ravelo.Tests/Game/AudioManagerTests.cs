/*
 * Checks how AudioManager picks and fades the music tracks and how its two switches act and are
 * stored. The switches work on the mixer's group volumes, while the fades work on the music
 * source's own volume, so the two are asserted separately. PlayTrackForLvl starts a fade that runs
 * over the following frames, and the tests must step the host before its result shows.
 */
using Xunit;
using Ravelo.Services;

namespace Ravelo.Tests.Game;

public class AudioManagerTests
{
    /// <summary>
    /// Reads a mixer volume in decibels: 0 leaves the group unchanged and -80 stands for switched
    /// off. An unknown parameter name fails the assertion instead of passing as 0.
    /// </summary>
    static float Db(GameHarness h, string parameter)
    {
        Assert.True(h.world.audio.mixer.GetFloat(parameter, out var db));
        return db;
    }

    [Fact]
    public void FirstStartHasBothSwitchesOnAndStoresNothing()
    {
        using var h = new GameHarness().BootMain();
        var audio = AudioManager.audioManagerRef;
        Assert.True(audio.musicEnabled && audio.fxEnabled);
        Assert.Equal(0f, Db(h, "musicVol"));
        Assert.Equal(0f, Db(h, "fxVol"));
        Assert.False(h.platform.storedSettings.HasKey(AudioManager.MusicKey));
        Assert.False(h.platform.storedSettings.HasKey(AudioManager.FxKey));
    }

    [Fact]
    public void TracksRepeatInOrderAndTheSameTrackPlaysOn()
    {
        using var h = new GameHarness().BootMain();
        var audio = AudioManager.audioManagerRef;
        Assert.Equal(3, audio.musicClips.Length);
        // Three clips repeat by level: 3 and 6 give track 0, and 4 gives track 1. The 0.6 s covers
        // the fade out and the fade in, 0.25 s each.
        foreach (var (level, track) in new[] { (3, 0), (4, 1), (6, 0) })
        {
            audio.PlayTrackForLvl(level);
            h.host.StepSeconds(0.6f);
            Assert.Equal(track, audio.currentMusicPlayingIndex);
            Assert.Same(audio.musicClips[track], audio.backgroundMusic.clip);
        }
        // Level 9 falls on track 0 again, which is already playing, so one line is logged and no
        // fade starts.
        int lines = h.host.logLines.Count;
        audio.PlayTrackForLvl(9);
        Assert.Equal(new[] { "Playing music of index 0" }, h.host.logLines.Skip(lines));
        Assert.Null(audio.fadeMusicCoroutine);
    }

    [Fact]
    public void SwitchingMusicOffSilencesTheGroupWhileTheTrackPlaysOnAndIsRemembered()
    {
        var h = new GameHarness().BootMain();
        h.host.StepSeconds(0.6f);
        var audio = AudioManager.audioManagerRef;
        audio.SetMusic(false, saveToDisk: true);
        Assert.Equal(-80f, Db(h, "musicVol"));
        Assert.True(audio.backgroundMusic.isPlaying);
        Assert.Contains("setting music -80", h.host.logLines);
        audio.SetFX(false, saveToDisk: true);

        // Restart disposes the old host and hands its stored settings to a new harness, which is
        // why h is reassigned and disposed by hand at the end.
        h = h.Restart();
        h.BootMain();
        Assert.False(AudioManager.audioManagerRef.musicEnabled);
        Assert.False(AudioManager.audioManagerRef.fxEnabled);
        Assert.Equal(-80f, Db(h, "fxVol"));
        AudioManager.audioManagerRef.SetMusic(true);
        Assert.Equal(0f, Db(h, "musicVol"));
        h.Dispose();
    }

    [Theory]
    [InlineData(2)] // halfway through the fade out
    [InlineData(6)] // the new clip has just started, at volume 0
    public void ANewTrackDuringAFadeFadesOutFromTheVolumeReachedAndInToTheNormalVolume(int framesIntoTheFade)
    {
        // At 0.05 s a frame, each half of the fade takes five frames, so two frames stop inside
        // the fade out and six just after the clips change.
        using var h = new GameHarness(frameDuration: 0.05f).BootMain();
        var audio = AudioManager.audioManagerRef;
        h.host.StepSeconds(1f);
        Assert.Equal(audio.musicVolume, audio.backgroundMusic.volume);
        audio.PlayTrackForLvl(1); // fades out over 0.25 s, then in over 0.25 s
        h.host.Step(framesIntoTheFade);
        float reached = audio.backgroundMusic.volume;
        // At least 0.05 below normal proves that the first fade is still under way when the second
        // one starts.
        Assert.InRange(reached, 0f, audio.musicVolume - 0.05f);
        audio.PlayTrackForLvl(2);
        h.host.Step(1);
        Assert.True(audio.backgroundMusic.volume <= reached, "the new fade goes down from where the stopped one was");
        h.host.StepSeconds(1f);
        Assert.Equal(2, audio.currentMusicPlayingIndex);
        // The end volume is the normal one, not the lower one at which the first fade was cut off.
        Assert.Equal(audio.musicVolume, audio.backgroundMusic.volume);
    }
}
