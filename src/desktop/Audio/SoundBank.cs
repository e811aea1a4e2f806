using System.Runtime.InteropServices;
using Polechain.Platform.Audio;
using Polechain.Platform.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Polechain.Desktop.Audio;

/// <summary>
/// The game's short sounds and its music loops, synthesised at start-up. The music sits under the effects
/// (<see cref="MusicMix"/>). Without an audio device it stays silent.
/// </summary>
internal sealed unsafe class SoundBank : ISoundPlayer, IDisposable
{
    public const int SampleRate = 44100;

    /// <summary>The recipes, also used by tests to check the samples without a device.</summary>
    public static readonly IReadOnlyDictionary<string, Tone[]> Recipes = new Dictionary<string, Tone[]>
    {
        [Sounds.Join] = [new(0, 0.12f, 660, 990, 0.5f), new(0.07f, 0.14f, 990, 1320, 0.4f)],
        [Sounds.Death] = [new(0, 0.35f, 420, 110, 0.55f), new(0, 0.18f, 0, 0, 0.25f, Noise: true)],
        [Sounds.Fall] = [new(0, 0.3f, 900, 260, 0.35f), new(0.22f, 0.25f, 0, 0, 0.3f, Noise: true), new(0.24f, 0.2f, 180, 90, 0.3f)],
        [Sounds.Rage] = [new(0, 0.5f, 220, 880, 0.45f), new(0.1f, 0.45f, 330, 1320, 0.3f)],
        [Sounds.Launch] = [new(0, 0.4f, 180, 720, 0.5f), new(0, 0.3f, 0, 0, 0.18f, Noise: true), new(0.25f, 0.3f, 720, 960, 0.3f)],
        [Sounds.Win] = [new(0, 0.16f, 523, 523, 0.45f), new(0.15f, 0.16f, 659, 659, 0.45f), new(0.3f, 0.16f, 784, 784, 0.45f), new(0.45f, 0.45f, 1047, 1047, 0.5f)],
        [Sounds.Lose] = [new(0, 0.25f, 392, 370, 0.45f), new(0.25f, 0.25f, 330, 311, 0.45f), new(0.5f, 0.6f, 262, 220, 0.45f)],
        [Sounds.Click] = [new(0, 0.05f, 1200, 900, 0.35f)],
        [Sounds.Smash] = [new(0, 0.22f, 0, 0, 0.45f, Noise: true), new(0, 0.3f, 160, 55, 0.55f), new(0.04f, 0.12f, 900, 400, 0.2f)],
    };

    /// <summary>The music's share of its volume setting: it plays under the effects.</summary>
    public const float MusicMix = 0.45f;

    private readonly Dictionary<string, Sound> _sounds = new();
    private readonly Dictionary<string, (Music Stream, IntPtr Data)> _music = new();
    private Music? _playing;
    private string? _wanted;
    private readonly DebugLog _log;
    private readonly HashSet<string> _unknownReported = new();
    public bool DeviceReady { get; }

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
        foreach (var (name, tones) in Recipes)
        {
            var s = Make(tones);
            if (IsSoundValid(s)) _sounds[name] = s;
        }
        // The loops take a few tenths of a second to make: made aside, so the first frame does not wait for them.
        _musicMade = Task.Run(() => Array.ConvertAll(MusicLoops.Names, n => (n, MusicLoops.Synthesize(n)!)));
    }

    private Task<(string Name, short[] Pcm)[]>? _musicMade;

    /// <summary>The music's loudness, 0 (silent) to 1, before <see cref="MusicMix"/>.</summary>
    public float MusicGain
    {
        get => _musicGain;
        set
        {
            _musicGain = Math.Clamp(value, 0f, 1f);
            if (_playing is Music m) SetMusicVolume(m, _musicGain * MusicMix);
        }
    }

    private float _musicGain = 1f;

    /// <summary>Loops the named music from its start (null stops it); the one already looping goes on.</summary>
    public void PlayMusic(string? name)
    {
        _wanted = name;
        Music? next = name != null && _music.TryGetValue(name, out var m) ? m.Stream : null;
        if (_playing is Music now && next is Music n && now.Stream.Buffer == n.Stream.Buffer) return;
        if (_playing is Music old) StopMusicStream(old);
        _playing = next;
        if (_playing is Music play)
        {
            SetMusicVolume(play, _musicGain * MusicMix);
            PlayMusicStream(play);
        }
    }

    /// <summary>The music asked for last, whether or not a device plays it.</summary>
    public string? Music => _wanted;

    /// <summary>Keeps the music's stream fed; call once a frame.</summary>
    public void Update()
    {
        if (_musicMade is { IsCompleted: true } made)
        {
            _musicMade = null;
            if (made.IsCompletedSuccessfully)
            {
                foreach (var (name, pcm) in made.Result)
                    if (MakeMusic(pcm) is { } loop) _music[name] = loop;
                PlayMusic(_wanted);
                _log.Info($"Music: {_music.Count} loops made; playing {(_playing is Music p && IsMusicStreamPlaying(p) ? _wanted : "none")}.");
            }
            else _log.Error($"The music could not be made: {made.Exception?.GetBaseException().Message}");
        }
        if (_playing is Music m) UpdateMusicStream(m);
    }

    /// <summary>The effects' loudness, 0 (silent) to 1.</summary>
    public float Gain
    {
        get => _gain;
        set
        {
            _gain = Math.Clamp(value, 0f, 1f);
            foreach (var sound in _sounds.Values) SetSoundVolume(sound, _gain);
        }
    }

    private float _gain = 1f;

    public void Play(string name) => Play(name, 1f);

    public void Play(string name, float pitch)
    {
        if (_gain <= 0f) return;
        if (_sounds.TryGetValue(name, out var s))
        {
            SetSoundPitch(s, Math.Clamp(pitch, 0.25f, 4f));
            PlaySound(s);
            return;
        }
        if (DeviceReady && !Recipes.ContainsKey(name) && _unknownReported.Add(name)) _log.Info($"No sound named '{name}'.");
    }

    /// <summary>16-bit mono samples of a recipe.</summary>
    public static short[] Synthesize(Tone[] tones, int rate = SampleRate, uint noiseSeed = 12345)
    {
        float total = 0;
        foreach (var t in tones) total = MathF.Max(total, t.Start + t.Length);
        int n = Math.Max(1, (int)(total * rate));
        var mix = new float[n];
        uint rng = noiseSeed;
        foreach (var t in tones)
        {
            int start = (int)(t.Start * rate), len = Math.Max(1, (int)(t.Length * rate));
            double phase = 0;
            for (int i = 0; i < len && start + i < n; i++)
            {
                double u = (double)i / len;
                double env = Math.Min(1, i / (0.004 * rate)) * Math.Exp(-4 * u) * (1 - u);
                double v;
                if (t.Noise)
                {
                    rng = rng * 1664525 + 1013904223;
                    v = (rng >> 8) / (double)(1 << 24) * 2 - 1;
                }
                else
                {
                    phase += 2 * Math.PI * (t.FromHz + (t.ToHz - t.FromHz) * u) / rate;
                    v = Math.Sin(phase) + 0.25 * Math.Sin(2 * phase);
                }
                mix[start + i] += (float)(v * env * t.Volume);
            }
        }
        var pcm = new short[n];
        for (int i = 0; i < n; i++) pcm[i] = (short)(Math.Clamp(mix[i], -1f, 1f) * 0.8f * short.MaxValue);
        return pcm;
    }

    private static Sound Make(Tone[] tones)
    {
        var pcm = Synthesize(tones);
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
        foreach (var s in _sounds.Values) UnloadSound(s);
        _sounds.Clear();
        if (_playing is Music p) StopMusicStream(p);
        _playing = null;
        foreach (var (stream, data) in _music.Values)
        {
            UnloadMusicStream(stream);
            NativeMemory.Free((void*)data);
        }
        _music.Clear();
        if (DeviceReady) CloseAudioDevice();
    }
}
