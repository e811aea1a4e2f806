using System.Runtime.InteropServices;
using Polechain.Platform.Audio;
using Polechain.Platform.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Polechain.Desktop.Audio;

/// <summary>
/// The game's short sounds and its music loops, synthesised at start-up and mixed by <see cref="Levels"/>:
/// each sound is brought to its own loudness, set against the music's (<see cref="MusicLoops.LoudnessAtFullVolume"/>).
/// Loops cross-fade when the game switches between them and pick up where they were left; the music
/// fades back in after a mute. Without an audio device it stays silent.
/// </summary>
internal sealed unsafe class SoundBank : ISoundPlayer, IDisposable
{
    public const int SampleRate = 44100;

    /// <summary>
    /// The recipes, also used by tests to check the samples without a device. A noise tone's two
    /// frequencies are the cut-off its hiss glides between (0, none).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Tone[]> Recipes = new Dictionary<string, Tone[]>
    {
        [Sounds.Join] = [new(0, 0.12f, 660, 990, 0.5f), new(0.07f, 0.14f, 990, 1320, 0.4f)],
        [Sounds.Death] = [new(0, 0.35f, 420, 110, 0.55f), new(0, 0.18f, 3200, 700, 0.4f, Noise: true)],
        [Sounds.Fall] = [new(0, 0.3f, 900, 260, 0.35f), new(0.22f, 0.25f, 2400, 500, 0.45f, Noise: true), new(0.24f, 0.2f, 180, 90, 0.3f)],
        // Several figures in a moment: the crunch over a low thud and a second, later crunch.
        [Sounds.Loss] = [new(0, 0.4f, 400, 100, 0.5f), new(0, 0.22f, 3000, 600, 0.45f, Noise: true), new(0, 0.35f, 120, 50, 0.6f),
            new(0.12f, 0.3f, 330, 90, 0.35f), new(0.1f, 0.2f, 2200, 500, 0.3f, Noise: true)],
        // A crowd going down: all of that and a falling minor third that groans under it.
        [Sounds.WipeOut] = [new(0, 0.45f, 400, 100, 0.45f), new(0, 0.3f, 3000, 500, 0.45f, Noise: true), new(0, 0.45f, 110, 45, 0.65f),
            new(0.1f, 0.35f, 330, 85, 0.35f), new(0.08f, 0.6f, 311, 220, 0.3f), new(0.08f, 0.6f, 262, 185, 0.3f),
            new(0.2f, 0.3f, 1800, 400, 0.3f, Noise: true)],
        [Sounds.Rage] = [new(0, 0.5f, 220, 880, 0.45f), new(0.1f, 0.45f, 330, 1320, 0.3f)],
        // The throw: a rising tone and a whoosh that opens up as the figure flies off.
        // Rising under the whole swing, so the launch follows the chain's rise and nothing falls silent before it.
        [Sounds.Swing] = [new(0, 1.3f, 150, 420, 0.45f), new(0.2f, 1.1f, 300, 840, 0.25f)],
        // A thump on the deck and a bright chime over it.
        [Sounds.Land] = [new(0, 0.2f, 140, 60, 0.6f), new(0.02f, 0.35f, 880, 880, 0.35f), new(0.1f, 0.45f, 1320, 1320, 0.3f)],
        [Sounds.Launch] = [new(0, 0.4f, 180, 720, 0.5f), new(0, 0.9f, 400, 3500, 0.35f, Noise: true), new(0.25f, 0.3f, 720, 960, 0.3f)],
        [Sounds.Win] = [new(0, 0.16f, 523, 523, 0.45f), new(0.15f, 0.16f, 659, 659, 0.45f), new(0.3f, 0.16f, 784, 784, 0.45f), new(0.45f, 0.45f, 1047, 1047, 0.5f)],
        [Sounds.Lose] = [new(0, 0.25f, 392, 370, 0.45f), new(0.25f, 0.25f, 330, 311, 0.45f), new(0.5f, 0.6f, 262, 220, 0.45f)],
        [Sounds.Click] = [new(0, 0.12f, 1400, 1000, 0.35f), new(0, 0.05f, 2800, 2100, 0.15f), new(0, 0.015f, 6000, 3000, 0.2f, Noise: true)],
        [Sounds.Smash] = [new(0, 0.22f, 4000, 600, 0.45f, Noise: true), new(0, 0.3f, 160, 55, 0.55f), new(0.04f, 0.12f, 900, 400, 0.2f)],
    };

    /// <summary>
    /// The mix: each sound's loudest tenth of a second at full effects volume, in LUFS. The music plays at
    /// <see cref="MusicLoops.LoudnessAtFullVolume"/> less the music volume's curve (−8 dB at the default 80 %),
    /// so it sits 6 to 10 dB under these. Good news is louder than bad: a join and the win over a death.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, double> Levels = new Dictionary<string, double>
    {
        [Sounds.Join] = -12,
        [Sounds.Win] = -12,
        [Sounds.Rage] = -12.5,
        [Sounds.Launch] = -12.5,
        [Sounds.Swing] = -15,
        [Sounds.Land] = -12.5,
        [Sounds.Lose] = -13,
        [Sounds.Click] = -14.5,
        [Sounds.WipeOut] = -13,
        [Sounds.Loss] = -13.5,
        [Sounds.Smash] = -14,
        [Sounds.Death] = -14.5,
        [Sounds.Fall] = -14.5,
    };

    /// <summary>Seconds a loop takes to fade in or out when the game switches between loops.</summary>
    public const float SwitchSeconds = 0.4f;

    /// <summary>Seconds the music takes to come back after a mute, and to go.</summary>
    public const float UnmuteSeconds = 0.5f, MuteSeconds = 0.06f;

    // Three voices a sound: one started again soon lets the others ring out instead of cutting them off
    // (a join streak's 0.07 s apart against a join's 0.21 s, a wipe-out's 0.18 s against its 0.45 s).
    private const int Voices = 3;

    private readonly Dictionary<string, Sound[]> _sounds = new();
    private readonly Dictionary<string, int> _nextVoice = new();
    private Sound? _feedback;
    private readonly Dictionary<string, (Music Stream, IntPtr Data)> _music = new();
    private string? _wanted;
    private readonly DebugLog _log;
    private readonly HashSet<string> _unknownReported = new();
    private long _lastUpdate;
    public bool DeviceReady { get; }

    private readonly LoopFades _fades = new(SwitchSeconds);

    public SoundBank(DebugLog log)
    {
        _log = log;
        QuietAlsa();
        // The library's own warning would say what the line below says.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        DeviceReady = IsAudioDeviceReady();
        if (!DeviceReady)
        {
            log.Info("No audio device; the game runs silent.");
            return;
        }
        foreach (var name in Recipes.Keys)
        {
            var s = Make(Render(name));
            if (!IsSoundValid(s)) continue;
            var voices = new Sound[Voices];
            voices[0] = s;
            for (int v = 1; v < Voices; v++) voices[v] = LoadSoundAlias(s);
            _sounds[name] = voices;
            _nextVoice[name] = 0;
        }
        if (_sounds.TryGetValue(Sounds.Click, out var click)) _feedback = LoadSoundAlias(click[0]);
        AttachAudioMixedProcessor(&LimitMix);
        // The loops take a moment to make: made aside, each on its own, so the first frame does not wait for them.
        _musicMade = Task.WhenAll(Array.ConvertAll(MusicLoops.Names, n => Task.Run(() => (n, MusicLoops.Synthesize(n)!))));
        _lastUpdate = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private Task<(string Name, short[] Pcm)[]>? _musicMade;

    /// <summary>The music's loudness, 0 (silent) to 1 (the loops as made); it moves there over a moment, not at once.</summary>
    public float MusicGain
    {
        get => _musicGain;
        set => _musicGain = Math.Clamp(value, 0f, 1f);
    }

    private float _musicGain = 1f, _musicLevel;

    /// <summary>Fades the named music in (null fades all out); a loop faded out pauses where it was and goes on from there when asked for again.</summary>
    public void PlayMusic(string? name)
    {
        _wanted = name;
        // A look naming a loop that is none plays silence: say so once.
        if (name != null && Array.IndexOf(MusicLoops.Names, name) < 0 && _unknownReported.Add(name)) _log.Info($"No music named '{name}'.");
    }

    /// <summary>The music asked for last, whether or not a device plays it.</summary>
    public string? Music => _wanted;

    /// <summary>Keeps the music's streams fed and moves their fades; call once a frame.</summary>
    public void Update()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        float dt = (float)Math.Min(0.1, (now - _lastUpdate) / (double)System.Diagnostics.Stopwatch.Frequency);
        _lastUpdate = now;
        if (_musicMade is { IsCompleted: true } made)
        {
            _musicMade = null;
            if (made.IsCompletedSuccessfully)
            {
                foreach (var (name, pcm) in made.Result)
                    if (MakeMusic(pcm) is { } loop)
                    {
                        _music[name] = loop;
                        _fades.Add(name);
                    }
                _log.Info($"Music: {_music.Count} loops made; playing {(_wanted != null && _music.ContainsKey(_wanted) ? _wanted : "none")}.");
            }
            else _log.Error($"The music could not be made: {made.Exception?.GetBaseException().Message}");
        }
        _musicLevel = FadeLevel(_musicLevel, _musicGain, dt);
        foreach (var (name, (stream, _)) in _music)
        {
            switch (_fades.Step(name, _wanted, dt))
            {
                case LoopFades.Change.Start: PlayMusicStream(stream); break;
                case LoopFades.Change.Resume: ResumeMusicStream(stream); break;
                case LoopFades.Change.Pause: PauseMusicStream(stream); break;
            }
            if (!_fades.Running(name)) continue;
            // Squared: a fade that sounds even rather than one that lingers loud and drops at the end.
            float fade = _fades.Fade(name);
            SetMusicVolume(stream, _musicLevel * fade * fade);
            UpdateMusicStream(stream);
        }
    }

    /// <summary>The music's level a frame on: up to its volume over <see cref="UnmuteSeconds"/> (after a mute), down within <see cref="MuteSeconds"/>.</summary>
    internal static float FadeLevel(float level, float target, float dt)
    {
        if (target > level) return MathF.Min(target, level + MathF.Max(target, 0.01f) * dt / UnmuteSeconds);
        return MathF.Max(target, level - MathF.Max(level, 0.01f) * dt / MuteSeconds);
    }

    /// <summary>The effects' loudness, 0 (silent) to 1.</summary>
    public float Gain
    {
        get => _gain;
        set
        {
            _gain = Math.Clamp(value, 0f, 1f);
            foreach (var voices in _sounds.Values)
                foreach (var sound in voices) SetSoundVolume(sound, _gain);
        }
    }

    private float _gain = 1f;

    public void Play(string name) => Play(name, 1f);

    public void Play(string name, float pitch)
    {
        if (_gain <= 0f) return;
        if (_sounds.TryGetValue(name, out var voices))
        {
            int v = _nextVoice[name];
            _nextVoice[name] = (v + 1) % voices.Length;
            var s = voices[v];
            SetSoundPitch(s, Math.Clamp(pitch, 0.25f, 4f));
            PlaySound(s);
            return;
        }
        if (DeviceReady && !Recipes.ContainsKey(name) && _unknownReported.Add(name)) _log.Info($"No sound named '{name}'.");
    }

    /// <summary>
    /// The click of a setting that changes the sound itself (mute on or off), at a gain of its own: heard
    /// whichever way the setting goes.
    /// </summary>
    public void PlayFeedback(float gain)
    {
        if (_feedback is not Sound s || gain <= 0f) return;
        SetSoundVolume(s, Math.Clamp(gain, 0f, 1f));
        PlaySound(s);
    }

    /// <summary>16-bit mono samples of a sound, brought to its level in <see cref="Levels"/>.</summary>
    public static short[] Render(string name)
    {
        var mix = Mix(Recipes[name], SampleRate);
        double gain = Levels.TryGetValue(name, out double lufs) ? Math.Pow(10, (lufs - Loudness.MaxWindow(mix, SampleRate)) / 20) : 0.8;
        var pcm = new short[mix.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(mix[i] * gain, -1, 1) * short.MaxValue);
        return pcm;
    }

    /// <summary>16-bit mono samples of a recipe as written (its volumes, not its level).</summary>
    public static short[] Synthesize(Tone[] tones, int rate = SampleRate, uint noiseSeed = 12345)
    {
        var mix = Mix(tones, rate, noiseSeed);
        var pcm = new short[mix.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(mix[i], -1, 1) * 0.8 * short.MaxValue);
        return pcm;
    }

    private static double[] Mix(Tone[] tones, int rate, uint noiseSeed = 12345)
    {
        float total = 0;
        foreach (var t in tones) total = MathF.Max(total, t.Start + t.Length);
        int n = Math.Max(1, (int)(total * rate));
        var mix = new double[n];
        uint rng = noiseSeed;
        foreach (var t in tones)
        {
            int start = (int)(t.Start * rate), len = Math.Max(1, (int)(t.Length * rate));
            double phase = 0, low1 = 0, low2 = 0;
            for (int i = 0; i < len && start + i < n; i++)
            {
                double u = (double)i / len;
                double env = Math.Min(1, i / (0.004 * rate)) * Math.Exp(-4 * u) * (1 - u);
                double v;
                if (t.Noise)
                {
                    rng = rng * 1664525 + 1013904223;
                    v = (rng >> 8) / (double)(1 << 24) * 2 - 1;
                    if (t.FromHz > 0)
                    {
                        // Two one-pole low-passes gliding with the tone: a hiss with a colour, not the full band.
                        double cut = t.FromHz + (t.ToHz - t.FromHz) * u, a = 1 - Math.Exp(-2 * Math.PI * cut / rate);
                        low1 += a * (v - low1);
                        low2 += a * (low1 - low2);
                        v = low2 * 2;
                    }
                }
                else
                {
                    phase += 2 * Math.PI * (t.FromHz + (t.ToHz - t.FromHz) * u) / rate;
                    v = Math.Sin(phase) + 0.25 * Math.Sin(2 * phase);
                }
                mix[start + i] += v * env * t.Volume;
            }
        }
        return mix;
    }

    private static Sound Make(short[] pcm)
    {
        var data = (short*)NativeMemory.Alloc((nuint)(pcm.Length * 2));   // raylib frees it with the wave
        pcm.AsSpan().CopyTo(new Span<short>(data, pcm.Length));
        var w = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SampleRate, SampleSize = 16, Channels = 1, Data = data };
        var s = LoadSoundFromWave(w);
        UnloadWave(w);
        return s;
    }

    /// <summary>A looping stream over a WAV image kept in native memory (the stream reads it as it plays).</summary>
    private static (Music, IntPtr)? MakeMusic(short[] pcm)
    {
        int bytes = pcm.Length * 2, size = 44 + bytes;
        var data = (byte*)NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>(data, size);
        WriteWavHeader(span, pcm.Length, MusicLoops.SampleRate);
        MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(span[44..]);
        Music m;
        fixed (byte* type = ".wav\0"u8) m = LoadMusicStreamFromMemory((sbyte*)type, data, size);
        if (!IsMusicValid(m))
        {
            NativeMemory.Free(data);
            return null;
        }
        m.Looping = true;
        return (m, (IntPtr)data);
    }

    /// <summary>The 44-byte header of a 16-bit mono PCM WAV file.</summary>
    internal static void WriteWavHeader(Span<byte> h, int samples, int rate)
    {
        int bytes = samples * 2;
        "RIFF"u8.CopyTo(h);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + bytes);
        "WAVEfmt "u8.CopyTo(h[8..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);       // PCM
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);       // mono
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(h[40..], bytes);
    }

    /// <summary>The highest sample the whole mix reaches, under full scale (−1.1 dBFS), and where rounding off begins (−3.1 dBFS).</summary>
    public const float MixCeiling = 0.88f, MixKnee = 0.7f;

    // Sounds that start together over the music can add up past full scale: the mixed output, on the
    // audio thread, has its rare peaks rounded off rather than clipped.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);    // the device plays stereo floats
        for (int i = 0; i < samples.Length; i++) samples[i] = Limiter.Soft(samples[i], MixKnee, MixCeiling);
    }

    // Without a sound card ALSA prints dozens of lines; route its messages to nowhere.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsa(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(IntPtr handler);

    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&IgnoreAlsa); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public void Dispose()
    {
        if (DeviceReady) DetachAudioMixedProcessor(&LimitMix);
        if (_feedback is Sound f) UnloadSoundAlias(f);
        _feedback = null;
        foreach (var voices in _sounds.Values)
        {
            for (int v = 1; v < voices.Length; v++) UnloadSoundAlias(voices[v]);
            UnloadSound(voices[0]);
        }
        _sounds.Clear();
        foreach (var (stream, data) in _music.Values)
        {
            StopMusicStream(stream);
            UnloadMusicStream(stream);
            NativeMemory.Free((void*)data);
        }
        _music.Clear();
        if (DeviceReady) CloseAudioDevice();
    }
}
