using System.Runtime.InteropServices;
using Raylib_cs;
using Ravelo.Engine.Audio;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Desktop.Audio;

/// <summary>
/// Plays the world's audio commands on the sound device. A clip becomes a Raylib sound once, as
/// 16-bit PCM; each play takes an alias of it, so one clip can sound several times at once. A
/// looping play streams the clip as music, which loops without a gap. Every frame the playing voices
/// follow their source's volume and pitch and their mixer group's gain; finished voices are
/// recycled, and voices of a destroyed source stop. A clip the game prepares (the pick-ups' sounds,
/// while a track is built) is converted then, with an alias ready, so its first play allocates nothing.
/// </summary>
sealed unsafe class RaylibAudio : IDisposable
{
    sealed class ClipSound
    {
        public Sound sound;
        public readonly Stack<Sound> idleAliases = new();
        public readonly List<Sound> allAliases = new();
        // Streaming a looping clip reads from a WAV image of it, which must outlive its music streams.
        public byte* wav;
        public int wavLength;
        public readonly Stack<Music> idleMusic = new();
        public readonly List<Music> allMusic = new();
    }

    /// <summary>A playing clip; a value in the list of voices, so starting one allocates nothing.</summary>
    struct Voice
    {
        public AudioSource source;
        public ClipSound clip;
        public bool oneShot, streamed;
        public Sound sound;
        public Music music;
        public float volume;
    }

    readonly Dictionary<AudioClip, ClipSound> clips = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> voices = new(16); // more than ever sound at once
    readonly AudioMixer mixer;
    bool paused;

    RaylibAudio(AudioMixer mixer) => this.mixer = mixer;

    /// <summary>Opens the sound device; null, with one log line, when there is none.</summary>
    public static RaylibAudio TryOpen(World world)
    {
        // Raylib's and ALSA's own lines about a missing device would only repeat the one below.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            world.log.Line("No sound device: the game runs silent");
            return null;
        }
        var audio = new RaylibAudio(world.audio.mixer);
        world.audio.device = audio.Execute;
        world.log.Line("Sound device ready");
        return audio;
    }

    /// <summary>
    /// ALSA prints its configuration errors (no card, unknown PCM) straight to standard error; its
    /// error handler is replaced by one that drops them. Our log says what matters.
    /// </summary>
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&IgnoreAlsaError);
        // The library stays loaded: the handler must outlive every later ALSA call.
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void IgnoreAlsaError(byte* file, int line, byte* function, int error, byte* format) { }

    void Execute(AudioCommand command)
    {
        switch (command.kind)
        {
            case AudioCommandKind.Stop:
                StopVoicesOf(command.source);
                break;
            case AudioCommandKind.Play:
                StopVoicesOf(command.source, mainOnly: true);
                Start(command, oneShot: false);
                break;
            case AudioCommandKind.OneShot:
                Start(command, oneShot: true);
                break;
            case AudioCommandKind.Prepare:
                if (!Playable(command.clip)) break;
                // Converted, with an alias ready for its first play.
                var prepared = Load(command.clip);
                if (prepared.allAliases.Count == 0) prepared.idleAliases.Push(NewAlias(prepared));
                break;
        }
    }

    void Start(AudioCommand command, bool oneShot)
    {
        var clip = command.clip;
        if (!Playable(clip)) return;
        var cs = Load(clip);
        var voice = new Voice { source = command.source, clip = cs, oneShot = oneShot, volume = command.volume };
        if (!oneShot && command.source.loop)
        {
            voice.streamed = true;
            voice.music = TakeMusic(cs);
            voice.music.Looping = true;
        }
        else voice.sound = cs.idleAliases.Count > 0 ? cs.idleAliases.Pop() : NewAlias(cs);
        Apply(voice);
        if (voice.streamed) Raylib.PlayMusicStream(voice.music);
        else Raylib.PlaySound(voice.sound);
        voices.Add(voice);
    }

    static bool Playable(AudioClip clip) => clip != null && clip.samples.Length > 0 && clip.sampleRate > 0;

    static Sound NewAlias(ClipSound cs)
    {
        var alias = Raylib.LoadSoundAlias(cs.sound);
        cs.allAliases.Add(alias);
        return alias;
    }

    static Music TakeMusic(ClipSound cs)
    {
        if (cs.idleMusic.Count > 0) return cs.idleMusic.Pop();
        Music music;
        fixed (byte* fileType = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)fileType, cs.wav, cs.wavLength);
        cs.allMusic.Add(music);
        return music;
    }

    ClipSound Load(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var cs)) return cs;
        var pcm = new short[clip.samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.samples[i], -1f, 1f) * short.MaxValue);
        cs = new ClipSound();
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = 1, Data = data };
            cs.sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        var wav = WavFile.Encode(pcm, clip.sampleRate);
        cs.wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(cs.wav, wav.Length));
        cs.wavLength = wav.Length;
        clips[clip] = cs;
        return cs;
    }

    void StopVoicesOf(AudioSource source, bool mainOnly = false)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.source != source || (mainOnly && v.oneShot)) continue;
            Release(v);
            voices.RemoveAt(i);
        }
    }

    static void Release(Voice v)
    {
        if (v.streamed)
        {
            Raylib.StopMusicStream(v.music);
            v.clip.idleMusic.Push(v.music);
        }
        else
        {
            Raylib.StopSound(v.sound);
            v.clip.idleAliases.Push(v.sound);
        }
    }

    /// <summary>Holds every playing voice while the game is paused, and lets them go on after.</summary>
    public void SetPaused(bool paused)
    {
        this.paused = paused;
        foreach (var v in voices)
        {
            if (v.streamed)
            {
                if (paused) Raylib.PauseMusicStream(v.music);
                else Raylib.ResumeMusicStream(v.music);
            }
            else if (paused) Raylib.PauseSound(v.sound);
            else Raylib.ResumeSound(v.sound);
        }
    }

    /// <summary>Once per frame: feeds the music streams and brings volumes and pitches up to date.</summary>
    public void Update()
    {
        if (paused) return;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            bool finished = !v.source.Exists() || v.source.isDestroyed ||
                            (v.streamed ? !Raylib.IsMusicStreamPlaying(v.music) : !Raylib.IsSoundPlaying(v.sound));
            if (finished)
            {
                Release(v);
                voices.RemoveAt(i);
                continue;
            }
            if (v.streamed) Raylib.UpdateMusicStream(v.music);
            Apply(v);
        }
    }

    void Apply(Voice v)
    {
        var source = v.source;
        // A source's own play follows its volume as it changes (fades); a one-shot keeps the volume it was given.
        float volume = (v.oneShot ? v.volume : source.volume) * mixer.Gain(source.outputGroup);
        volume = Math.Clamp(volume, 0f, 1f);
        float pitch = Math.Clamp(source.pitch, 0.01f, 8f);
        if (v.streamed)
        {
            Raylib.SetMusicVolume(v.music, volume);
            Raylib.SetMusicPitch(v.music, pitch);
        }
        else
        {
            Raylib.SetSoundVolume(v.sound, volume);
            Raylib.SetSoundPitch(v.sound, pitch);
        }
    }

    public void Dispose()
    {
        foreach (var v in voices) Release(v);
        voices.Clear();
        foreach (var cs in clips.Values.Reverse())
        {
            for (int i = cs.allMusic.Count - 1; i >= 0; i--) Raylib.UnloadMusicStream(cs.allMusic[i]);
            NativeMemory.Free(cs.wav);
            for (int i = cs.allAliases.Count - 1; i >= 0; i--) Raylib.UnloadSoundAlias(cs.allAliases[i]);
            Raylib.UnloadSound(cs.sound);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>A mono 16-bit PCM WAV file image.</summary>
static class WavFile
{
    public static byte[] Encode(short[] pcm, int sampleRate)
    {
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);          // PCM
        w.Write((short)1);          // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);    // bytes per second
        w.Write((short)2);          // block align
        w.Write((short)16);         // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in pcm) w.Write(s);
        return bytes;
    }
}
