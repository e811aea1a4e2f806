using Polechain.Platform.Audio;

namespace Polechain.Desktop.Audio;

/// <summary>
/// The game's two music loops, synthesised in code like its sounds: a bright four-bar groove under play
/// and a slow two-chord pad under the result screens. Each is made so its end runs into its start (the
/// notes' tails wrap round), so it loops without a seam. The same every time: the noise has a fixed seed.
/// </summary>
internal static class MusicLoops
{
    public const int SampleRate = 22050;

    /// <summary>The loops' names, as the game asks for them.</summary>
    public static readonly string[] Names = [Sounds.PlayMusic, Sounds.ResultsMusic];

    /// <summary>16-bit mono samples of a loop, or null for a name that is none.</summary>
    public static short[]? Synthesize(string name) => name switch
    {
        Sounds.PlayMusic => Play(),
        Sounds.ResultsMusic => Results(),
        _ => null,
    };

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // C, A minor, F, G: one bar each.
    private static readonly int[][] PlayChords = [[48, 55, 60, 64, 67], [45, 52, 57, 60, 64], [41, 48, 53, 57, 60], [43, 50, 55, 59, 62]];

    private static readonly int[] ArpeggioOrder = [2, 3, 4, 3];

    private static short[] Play()
    {
        const float beat = 0.5f;                  // 120 beats a minute
        const int bars = 4;
        int n = (int)(bars * 4 * beat * SampleRate);
        var mix = new float[n];
        uint rng = 0x51ED;
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = PlayChords[bar];
            float t0 = bar * 4 * beat;
            for (int e = 0; e < 8; e++)            // bass in eighths, the root and its octave
                Note(mix, t0 + e * beat / 2, beat / 2 * 0.9f, Hz(chord[0] - 12 + (e % 4 == 3 ? 12 : 0)), 0.22f, Voice.Bass);
            for (int s = 0; s < 16; s++)           // a plucked arpeggio in sixteenths
            {
                Note(mix, t0 + s * beat / 4, beat / 4 * 1.6f, Hz(chord[ArpeggioOrder[s % 4]] + 12 * (s / 8 % 2)), 0.075f, Voice.Pluck);
            }
            for (int b = 0; b < 4; b++)
            {
                Kick(mix, t0 + b * beat, 0.3f);
                Noise(mix, t0 + b * beat + beat / 2, 0.05f, 0.05f, ref rng);           // offbeat hat
                if (b % 2 == 1) Noise(mix, t0 + b * beat, 0.16f, 0.12f, ref rng);      // snare on two and four
            }
        }
        return Pcm(mix);
    }

    private static short[] Results()
    {
        const float beat = 60f / 90f;
        int[][] chords = [[53, 57, 60, 65], [48, 55, 60, 64]];   // F, C
        int n = (int)(chords.Length * 4 * beat * SampleRate);
        var mix = new float[n];
        for (int c = 0; c < chords.Length; c++)
        {
            float t0 = c * 4 * beat;
            foreach (int m in chords[c]) Note(mix, t0, 4 * beat * 1.1f, Hz(m), 0.07f, Voice.Pad);
            Note(mix, t0, 4 * beat, Hz(chords[c][0] - 12), 0.14f, Voice.Pad);
            int[] bells = [chords[c][3] + 12, chords[c][2] + 12, chords[c][1] + 12, chords[c][2] + 12];
            for (int b = 0; b < 4; b++) Note(mix, t0 + b * beat, beat * 1.8f, Hz(bells[b]), 0.06f, Voice.Pluck);
        }
        return Pcm(mix);
    }

    private enum Voice { Bass, Pluck, Pad }

    /// <summary>Adds a note; samples past the loop's end wrap to its start.</summary>
    private static void Note(float[] mix, float start, float length, float hz, float volume, Voice voice)
    {
        int s0 = (int)(start * SampleRate), len = (int)(length * SampleRate), n = mix.Length;
        double phase = 0, step = 2 * Math.PI * hz / SampleRate;
        for (int i = 0; i < len; i++)
        {
            double u = (double)i / len;
            double env = voice switch
            {
                Voice.Pad => Math.Min(1, u * 5) * Math.Min(1, (1 - u) * 3),
                Voice.Bass => Math.Min(1, i / (0.005 * SampleRate)) * Math.Exp(-3 * u) * (1 - u),
                _ => Math.Min(1, i / (0.002 * SampleRate)) * Math.Exp(-7 * u) * (1 - u),
            };
            phase += step;
            double v = voice switch
            {
                Voice.Bass => Math.Sin(phase) + 0.3 * Math.Sin(2 * phase),
                Voice.Pad => Math.Sin(phase) + 0.2 * Math.Sin(3 * phase + 0.5 * Math.Sin(phase * 0.01)),
                _ => Math.Sin(phase) + 0.35 * Math.Sin(2 * phase) + 0.1 * Math.Sin(3 * phase),
            };
            mix[(s0 + i) % n] += (float)(v * env * volume);
        }
    }

    private static void Kick(float[] mix, float start, float volume)
    {
        int s0 = (int)(start * SampleRate), len = (int)(0.18f * SampleRate), n = mix.Length;
        double phase = 0;
        for (int i = 0; i < len; i++)
        {
            double u = (double)i / len;
            phase += 2 * Math.PI * (50 + 90 * Math.Exp(-20 * u)) / SampleRate;
            mix[(s0 + i) % n] += (float)(Math.Sin(phase) * Math.Exp(-5 * u) * volume);
        }
    }

    private static void Noise(float[] mix, float start, float length, float volume, ref uint rng)
    {
        int s0 = (int)(start * SampleRate), len = (int)(length * SampleRate), n = mix.Length;
        float last = 0;
        for (int i = 0; i < len; i++)
        {
            rng = rng * 1664525 + 1013904223;
            float white = (rng >> 8) / (float)(1 << 24) * 2 - 1;
            // The difference of neighbours keeps the hiss high, like a hat.
            float v = white - last;
            last = white;
            float u = (float)i / len;
            mix[(s0 + i) % n] += v * MathF.Exp(-6 * u) * (1 - u) * volume;
        }
    }

    private static short[] Pcm(float[] mix)
    {
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) pcm[i] = (short)(Math.Clamp(mix[i], -1f, 1f) * 0.9f * short.MaxValue);
        return pcm;
    }
}
