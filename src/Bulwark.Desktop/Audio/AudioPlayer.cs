using System.Runtime.InteropServices;
using Bulwark.Engine;
using Raylib_cs;

namespace Bulwark.Desktop.Audio;

/// <summary>
/// Plays the scene's audio sources with the synthesised clips: a new <see cref="AudioSource.PlayCount"/>
/// (re)starts the source's clip, <see cref="AudioSource.OneShots"/> are played and drained, mute and
/// volume apply while a clip plays, looping sources repeat, and a finished clip is reported back with
/// <see cref="AudioSource.MarkFinished"/>. Without an audio device (or headless) it stays silent but
/// keeps that bookkeeping, so sources behave the same either way.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    private const int VoicesPerClip = 4;

    private sealed class Clip
    {
        public required string Name;
        public float Seconds;
        public Sound[] Voices = [];
        public int Next;
        public bool IsMusic;
        public Music Music;
        /// <summary>The music's encoded file: the stream decodes from it while it plays, so it must stay put.</summary>
        public byte* MusicData;
    }

    private sealed class SourceState
    {
        public int PlayCount;
        public Clip? Clip;
        public Sound Voice;
        public bool OwnsVoice;      // a dedicated alias for a looping source
        public bool Active;
        public float Elapsed;
        public long LastFrame;
        // The source object may be handed out again for another copy: then it is another source.
        public int Generation;
        public int OneShotsSeen;

        /// <summary>As new, for the source <paramref name="generation"/>; stopped first.</summary>
        public void Reset(int generation)
        {
            PlayCount = 0;
            Clip = null;
            Voice = default;
            OwnsVoice = false;
            Active = false;
            Elapsed = 0f;
            LastFrame = 0;
            Generation = generation;
            OneShotsSeen = 0;
        }
    }

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Clip> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, SourceState> _sources = new();
    private readonly List<AudioSource> _stale = new();
    // PERF: the states of sources that are gone serve the next ones: units come and go by the hundred.
    private readonly Stack<SourceState> _spareStates = new();
    private readonly List<OneShot> _shots = new();
    private readonly bool _audible;
    private long _frame;

    private AudioPlayer(bool audible)
    {
        _audible = audible;
        foreach (var name in SoundSynth.Clips)
        {
            var samples = SoundSynth.Make(name);
            var clip = new Clip { Name = name, Seconds = samples.Length / (float)SoundSynth.SampleRate, IsMusic = name == SoundSynth.Music };
            if (audible) Load(clip, samples);
            _clips[name] = clip;
        }
    }

    public bool IsAudible => _audible;

    /// <summary>The player's settings, over every source's own volume: music, the effects, and a mute of all.</summary>
    public float MusicVolume { get; set; } = 1f;

    public float EffectsVolume { get; set; } = 1f;

    public bool Muted { get; set; }

    /// <summary>What a source of <paramref name="clip"/> at <paramref name="volume"/> plays at under the settings.</summary>
    private float Level(Clip clip, float volume) =>
        Muted ? 0f : Math.Clamp(volume, 0f, 1f) * Math.Clamp(clip.IsMusic ? MusicVolume : EffectsVolume, 0f, 1f);

    /// <summary>Opens the audio device; without one, logs one line and returns a silent player.</summary>
    public static AudioPlayer Open()
    {
        if (OperatingSystem.IsLinux() && !LinuxHasSoundOutput())
        {
            // Probing would only fill the error stream with the sound library's complaints.
            Log.Info("No audio device: the game runs without sound.");
            return new AudioPlayer(audible: false);
        }
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new AudioPlayer(audible: true);
        Log.Info("No audio device: the game runs without sound.");
        return new AudioPlayer(audible: false);
    }

    /// <summary>A sound card, or a sound server's socket (PulseAudio, PipeWire) for this user.</summary>
    private static bool LinuxHasSoundOutput()
    {
        if (Directory.Exists("/dev/snd")) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) &&
               (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>A player that never touches the audio device (headless runs).</summary>
    public static AudioPlayer Silent() => new(audible: false);

    private void Load(Clip clip, float[] samples)
    {
        if (clip.IsMusic)
        {
            var wav = SoundSynth.ToWav(samples);
            clip.MusicData = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(clip.MusicData, wav.Length));
            fixed (byte* type = ".wav\0"u8) clip.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, clip.MusicData, wav.Length);
            clip.Music.Looping = true;
            return;
        }
        var pcm = SoundSynth.ToPcm16(samples);
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            var sound = Raylib.LoadSoundFromWave(wave);
            clip.Voices = new Sound[VoicesPerClip];
            clip.Voices[0] = sound;
            for (var i = 1; i < VoicesPerClip; i++) clip.Voices[i] = Raylib.LoadSoundAlias(sound);
        }
    }

    private Clip ClipFor(string id)
    {
        if (_byId.TryGetValue(id, out var clip)) return clip;
        clip = _clips[SoundSynth.Resolve(id)];
        _byId[id] = clip;
        return clip;
    }

    /// <summary>One frame: <paramref name="sources"/> are the sources on active objects; others stop.</summary>
    public void Update(List<AudioSource> sources, float realDt)
    {
        _frame++;
        foreach (var src in sources)
        {
            if (!_sources.TryGetValue(src, out var st))
            {
                st = _spareStates.Count > 0 ? _spareStates.Pop() : new SourceState();
                st.Reset(src.Generation);
                _sources[src] = st;
            }
            else if (st.Generation != src.Generation)
            {
                Stop(st);
                st.Reset(src.Generation);
            }
            st.LastFrame = _frame;

            if (src.OneShotCount != st.OneShotsSeen)
            {
                _shots.Clear();
                src.ReadOneShots(ref st.OneShotsSeen, _shots);
                if (!src.Mute)
                    foreach (var shot in _shots)
                    {
                        var clip = ClipFor(shot.Clip);
                        PlayOnce(clip, Level(clip, src.Volume * shot.VolumeScale));
                    }
                _shots.Clear();
            }

            if (src.PlayCount != st.PlayCount)
            {
                st.PlayCount = src.PlayCount;
                if (src.IsPlaying) Start(src, st);
            }
            if (!st.Active) continue;
            if (!src.IsPlaying || !src.IsActiveAndEnabled)
            {
                Stop(st);
                continue;
            }
            st.Elapsed += realDt;
            if (_audible && st.Clip is not null) SetVolume(st, src.Mute ? 0f : Level(st.Clip, src.Volume));
            if (Finished(st))
            {
                if (src.Loop) Restart(st);
                else
                {
                    Stop(st);
                    src.MarkFinished();
                }
            }
        }
        if (_audible)
            foreach (var clip in _clips.Values)
                if (clip.IsMusic && Raylib.IsMusicStreamPlaying(clip.Music)) Raylib.UpdateMusicStream(clip.Music);
        StopMissing();
        if ((_frame & 63) == 0) DropStale();
    }

    private void Start(AudioSource src, SourceState st)
    {
        Stop(st);
        var clip = ClipFor(src.Clip);
        st.Clip = clip;
        st.Active = true;
        st.Elapsed = 0f;
        if (!_audible) return;
        var volume = src.Mute ? 0f : Level(clip, src.Volume);
        if (clip.IsMusic)
        {
            clip.Music.Looping = src.Loop;
            Raylib.SetMusicVolume(clip.Music, volume);
            Raylib.StopMusicStream(clip.Music);
            Raylib.PlayMusicStream(clip.Music);
            return;
        }
        if (src.Loop)
        {
            st.Voice = Raylib.LoadSoundAlias(clip.Voices[0]);
            st.OwnsVoice = true;
        }
        else
        {
            st.Voice = NextVoice(clip);
        }
        Raylib.SetSoundVolume(st.Voice, volume);
        Raylib.PlaySound(st.Voice);
    }

    private void Restart(SourceState st)
    {
        st.Elapsed = 0f;
        if (!_audible || st.Clip is null || st.Clip.IsMusic) return;
        Raylib.PlaySound(st.Voice);
    }

    private bool Finished(SourceState st)
    {
        if (st.Clip is null) return true;
        if (st.Clip.IsMusic) return !st.Clip.Music.Looping && st.Elapsed >= st.Clip.Seconds;
        if (!_audible) return st.Elapsed >= st.Clip.Seconds;
        return !Raylib.IsSoundPlaying(st.Voice) && st.Elapsed > 0.05f;
    }

    private void SetVolume(SourceState st, float volume)
    {
        if (st.Clip is null) return;
        if (st.Clip.IsMusic) Raylib.SetMusicVolume(st.Clip.Music, volume);
        else Raylib.SetSoundVolume(st.Voice, volume);
    }

    private void Stop(SourceState st)
    {
        if (!st.Active) return;
        st.Active = false;
        if (!_audible || st.Clip is null) return;
        if (st.Clip.IsMusic)
        {
            Raylib.StopMusicStream(st.Clip.Music);
        }
        else
        {
            Raylib.StopSound(st.Voice);
            if (st.OwnsVoice) Raylib.UnloadSoundAlias(st.Voice);
        }
        st.OwnsVoice = false;
    }

    private void PlayOnce(Clip clip, float volume)
    {
        if (!_audible || clip.IsMusic) return;
        var voice = NextVoice(clip);
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    private static Sound NextVoice(Clip clip)
    {
        var v = clip.Voices[clip.Next];
        clip.Next = (clip.Next + 1) % clip.Voices.Length;
        return v;
    }

    /// <summary>Forgets destroyed sources. Live ones keep their state while inactive, so what they asked for
    /// earlier is not played again when they come back.</summary>
    private void DropStale()
    {
        foreach (var (src, st) in _sources)
        {
            if (src.IsAlive()) continue;
            Stop(st);
            _stale.Add(src);
        }
        foreach (var src in _stale)
            if (_sources.Remove(src, out var st)) _spareStates.Push(st);
        _stale.Clear();
    }

    /// <summary>Sources that left the scene this frame stop at once, not at the next sweep.</summary>
    private void StopMissing()
    {
        foreach (var (_, st) in _sources)
            if (st.Active && st.LastFrame != _frame) Stop(st);
    }

    public void Dispose()
    {
        foreach (var (_, st) in _sources) Stop(st);
        _sources.Clear();
        if (!_audible) return;
        foreach (var clip in _clips.Values)
        {
            if (clip.IsMusic)
            {
                Raylib.UnloadMusicStream(clip.Music);
                NativeMemory.Free(clip.MusicData);
                clip.MusicData = null;
            }
            else
            {
                for (var i = 1; i < clip.Voices.Length; i++) Raylib.UnloadSoundAlias(clip.Voices[i]);
                if (clip.Voices.Length > 0) Raylib.UnloadSound(clip.Voices[0]);
            }
        }
        Raylib.CloseAudioDevice();
    }
}
