using System.Collections;
using Ravelo.Engine.Audio;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Sequences;
using Ravelo.Game;
using Ravelo.Platform;

namespace Ravelo.Services;

/// <summary>
/// The level music (a track per level, changed through a short fade), the level-complete jingle and
/// the gem sound of rewards; and the player's music and effects switches and the master, music and
/// effects volumes, which act on the mixer and are remembered in the stored settings. A switch off
/// mutes its group whatever its volume; the volumes lie on top of the switches.
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager audioManagerRef;

    public const string MusicKey = "music_vol";
    public const string FxKey = "fx_vol";
    public const float OnDb = 0f;
    public const float OffDb = -80f;
    public const string MasterVolumeKey = "master_volume";
    public const string MusicVolumeKey = "music_volume";
    public const string FxVolumeKey = "fx_volume";
    public const int DefaultVolume = 80;

    /// <summary>The player's volumes in percent, 0 to 100.</summary>
    public int masterVolume = DefaultVolume, musicLevel = DefaultVolume, fxLevel = DefaultVolume;

    public bool musicEnabled = true;
    public bool fxEnabled = true;
    public AudioMixerGroup masterMixer = AudioGroups.Music;
    public AudioSource backgroundMusic;
    public AudioSource levelComplete;
    public AudioClip[] musicClips = Array.Empty<AudioClip>();
    public int currentMusicPlayingIndex = -1;
    public Sequence fadeMusicCoroutine;
    public AudioSource gemFx;
    /// <summary>The music's normal volume: every fade in ends there.</summary>
    public float musicVolume = 0.55f;

    static AudioClip[] synthesisedTracks;

    /// <summary>The scene data of the manager: its three sources and the synthesised tracks.</summary>
    public static Node Build()
    {
        var node = new Node("AudioManager");
        var audio = node.AddComponent<AudioManager>();
        synthesisedTracks ??= Enumerable.Range(0, Synth.MusicTrackCount).Select(Synth.MusicTrack).ToArray();
        audio.musicClips = synthesisedTracks;
        audio.backgroundMusic = AudioGroups.AddSource(node, "BackgroundMusic", AudioGroups.Music, loop: true);
        audio.backgroundMusic.volume = audio.musicVolume;
        audio.levelComplete = AudioGroups.AddSource(node, "LevelComplete", AudioGroups.Effects, Synth.LevelCompleteJingle);
        audio.gemFx = AudioGroups.AddSource(node, "GemFx", AudioGroups.Effects, Synth.GemReward);
        return node;
    }

    static IStoredSettings settings => GamePlatform.platformRef?.storedSettings;

    public override void Awake()
    {
        if (!Managers.Claim(this, ref audioManagerRef)) return;
    }

    public override void Start() => Initialize();

    public void Initialize()
    {
        var store = settings;
        SetMusic(!(store != null && store.HasKey(MusicKey) && store.GetInt(MusicKey) == 0));
        SetFX(!(store != null && store.HasKey(FxKey) && store.GetInt(FxKey) == 0));
        masterVolume = StoredChoice.Int(MasterVolumeKey, DefaultVolume, 0, 100, world.log);
        musicLevel = StoredChoice.Int(MusicVolumeKey, DefaultVolume, 0, 100, world.log);
        fxLevel = StoredChoice.Int(FxVolumeKey, DefaultVolume, 0, 100, world.log);
        ApplyVolumes();
    }

    /// <summary>
    /// A volume in percent as the mixer's decibels, on a perceptual curve: the amplitude goes with the
    /// square of the slider (40·log10), so the middle of the slider sounds about half as loud as the
    /// top, and 1 % meets the silent level.
    /// </summary>
    public static float VolumeDb(int percent) =>
        percent <= 0 ? AudioMixer.SilentDb : MathF.Max(AudioMixer.SilentDb, 40f * MathF.Log10(Math.Min(percent, 100) / 100f));

    /// <summary>Sets one of the three volumes (in percent), heard at once, and stores it.</summary>
    public void SetVolume(string key, int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        switch (key)
        {
            case MasterVolumeKey: masterVolume = percent; break;
            case MusicVolumeKey: musicLevel = percent; break;
            case FxVolumeKey: fxLevel = percent; break;
            default: return;
        }
        ApplyVolumes();
        world.audio.mixer.GetFloat(key == MasterVolumeKey ? AudioMixer.MasterLevel : key == MusicVolumeKey ? AudioGroups.Music.levelParameter : AudioGroups.Effects.levelParameter, out var db);
        world.log.Line(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Volume {key} {percent} % ({db:0.0} dB)"));
        settings?.SetInt(key, percent);
    }

    public int Volume(string key) => key switch
    {
        MasterVolumeKey => masterVolume,
        MusicVolumeKey => musicLevel,
        FxVolumeKey => fxLevel,
        _ => 0,
    };

    void ApplyVolumes()
    {
        var mixer = world.audio.mixer;
        mixer.SetFloat(AudioMixer.MasterLevel, VolumeDb(masterVolume));
        mixer.SetFloat(AudioGroups.Music.levelParameter, VolumeDb(musicLevel));
        mixer.SetFloat(AudioGroups.Effects.levelParameter, VolumeDb(fxLevel));
    }

    public void SetMusic(bool enabled, bool saveToDisk = false)
    {
        musicEnabled = enabled;
        float v = enabled ? OnDb : OffDb;
        world.log.Line("setting music " + v);
        world.audio.mixer.SetFloat(masterMixer.volumeParameter, v);
        if (saveToDisk) settings?.SetInt(MusicKey, enabled ? 1 : 0);
    }

    public void SetFX(bool enabled, bool saveToDisk = false)
    {
        fxEnabled = enabled;
        world.audio.mixer.SetFloat(AudioGroups.Effects.volumeParameter, enabled ? OnDb : OffDb);
        if (saveToDisk) settings?.SetInt(FxKey, enabled ? 1 : 0);
    }

    public void PlayLevelCompleted() {
        if (levelComplete.Exists()) levelComplete.Play();
    }

    public void PlayGemFX() {
        if (gemFx.Exists()) gemFx.Play();
    }

    public void PlayTrackForLvl(int levelIndex)
    {
        if (musicClips.Length == 0 || !backgroundMusic.Exists()) return;
        int i = Math.Clamp(levelIndex % musicClips.Length, 0, musicClips.Length - 1);
        world.log.Line("Playing music of index " + i);
        if (i == currentMusicPlayingIndex) return;
        fadeMusicCoroutine?.Stop();
        fadeMusicCoroutine = StartSequence(FadeBackgroundMusicTo(i, 0.5f));
    }

    /// <summary>
    /// Fades the playing track out from where its volume is and the new one in to the normal volume. The
    /// fade in aims at <see cref="musicVolume"/>, not at the volume found, since a fade stopped halfway
    /// (by a track change during it) leaves the source anywhere down to silence.
    /// </summary>
    IEnumerator FadeBackgroundMusicTo(int indexToPlay, float time)
    {
        float from = backgroundMusic.volume, target = musicVolume;
        double now() => world.clock.time;
        if (currentMusicPlayingIndex != -1)
        {
            time *= 0.5f;
            double start = now(), end = now() + time;
            while (now() <= end)
            {
                backgroundMusic.volume = from * Math.Clamp(1f - (float)(now() - start) / time, 0f, 1f);
                yield return Wait.EndOfFrame;
            }
        }
        backgroundMusic.Stop();
        backgroundMusic.volume = 0f;
        currentMusicPlayingIndex = indexToPlay;
        backgroundMusic.clip = musicClips[indexToPlay];
        backgroundMusic.Play();
        double fadeInStart = now(), fadeInEnd = now() + time;
        while (now() <= fadeInEnd)
        {
            backgroundMusic.volume = target * Math.Clamp((float)(now() - fadeInStart) / time, 0f, 1f);
            yield return Wait.EndOfFrame;
        }
        backgroundMusic.volume = target;
        fadeMusicCoroutine = null;
    }
}
