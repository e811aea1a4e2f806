using Polechain.Platform.Audio;

namespace Polechain.Desktop.Audio;

/// <summary>
/// The game's music loops, synthesised in code like its sounds: one under play for each look a level can
/// have, and a calm one under the result screens. Each loop is a chord progression with a bass, drums and
/// a melody played twice, the second time varied (doubled an octave up by a bell, another arpeggio, a drum
/// fill), so the listener hears a phrase and its answer before anything repeats. Notes' tails wrap round
/// the end, so each loop runs into its start without a seam, and every loop is brought to the same
/// loudness (<see cref="LoudnessAtFullVolume"/>). The same every time: the noise has a fixed seed.
/// </summary>
internal static class MusicLoops
{
    public const int SampleRate = 22050;

    /// <summary>Loudness of every loop at full music volume, in LUFS; the music volume's curve takes it down from there.</summary>
    public const double LoudnessAtFullVolume = -13;

    /// <summary>The loops' names, as the game asks for them.</summary>
    public static readonly string[] Names = [Sounds.PlayMusic, Sounds.SunsetMusic, Sounds.GlacierMusic, Sounds.VolcanoMusic, Sounds.ResultsMusic];

    /// <summary>16-bit mono samples of a loop, or null for a name that is none.</summary>
    public static short[]? Synthesize(string name) => Array.IndexOf(Names, name) is int i and >= 0 ? Make(Songs[i]) : null;

    private enum Lead { Pluck, Bell, Flute }

    /// <summary>
    /// A loop's score. The melody is written an eighth a token, a bar to each <c>|</c>: a scale degree (1 to 7,
    /// <c>'</c> an octave up, <c>,</c> down, <c>#</c> a semitone up), <c>.</c> holds the note before, <c>-</c> rests.
    /// </summary>
    private sealed record Song(float Bpm, int Key, int[] Scale, int[][] Chords, string Melody, Lead Lead, bool Drive, bool Calm = false);

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11], Minor = [0, 2, 3, 5, 7, 8, 10];

    private static readonly Song[] Songs =
    [
        // Bright and bouncy: C, G, A minor, F.
        new(120, 72, Major, [[48, 55, 60, 64, 67], [43, 55, 59, 62, 67], [45, 57, 60, 64, 69], [41, 57, 60, 65, 69]],
            "5 . 3 5 6 5 3 . | 2 . 7, 2 5 . 4 3 | 3 . 1 3 6 . 5 . | 4 . 3 2 1 . - - | 5 . 3 5 6 5 3 5 | 7 . 5 7 2' . 1' 7 | 1' . 6 1' 3' . 2' 1' | 6 . 5 4 2 . 1 .",
            Lead.Pluck, Drive: false),
        // Warm and laid back: D, B minor, E minor, A.
        new(104, 74, Major, [[50, 57, 62, 66, 69], [47, 59, 62, 66, 71], [52, 59, 62, 67, 71], [45, 57, 61, 64, 69]],
            "3 . . 2 3 . 5 . | 6 . . 5 3 . 2 . | 2 . 4 . 6 . 5 4 | 3 . . . 2 . - - | 3 . . 2 3 . 5 . | 6 . 1' . 7 . 6 . | 5 . 4 . 2 . 4 5 | 7, . 1 . 2 . . -",
            Lead.Flute, Drive: false),
        // Airy and sparse: E minor, C, G, D.
        new(92, 64, Minor, [[40, 55, 59, 64, 67], [36, 55, 60, 64, 67], [43, 55, 59, 62, 67], [38, 57, 62, 66, 69]],
            "5 . . . 1' . 7 . | 6 . 5 . 3 . . . | 5 . . 3 2 . 3 5 | 4 . . . 2 . . - | 5 . . . 1' . 2' . | 3' . 2' . 1' . 6 . | 7 . 5 . 3 . 5 . | 6 . . 4 2 . . -",
            Lead.Bell, Drive: false),
        // Driving: A minor, G, F, E.
        new(132, 69, Minor, [[45, 57, 60, 64, 69], [43, 55, 59, 62, 67], [41, 53, 57, 60, 65], [40, 56, 59, 64, 68]],
            "5 . 5 6 5 . 3 . | 2 . 2 3 2 . 7, . | 1 . 1 2 1 . 6, . | #7, . 2 . 5 . #7 . | 5 . 5 6 5 . 1' . | 7 . 6 7 5 . 2 . | 6 . 5 6 3 . 1 . | #7, . 2 . 4 . 3 2",
            Lead.Pluck, Drive: true),
        // Calm, under the result: F, C, D minor, B flat; no drums, the same bells and pad.
        new(90, 65, Major, [[41, 57, 60, 65, 69], [36, 55, 60, 64, 67], [38, 57, 62, 65, 69], [34, 58, 62, 65, 70]],
            "3 . . . 5 . . . | 2 . . . 7, . . . | 1 . 2 . 3 . 6 . | 4 . . . . . - - | 3 . . . 5 . 1' . | 7 . . . 5 . . . | 6 . 5 . 3 . 2 . | 1 . . . . . - -",
            Lead.Bell, Drive: false, Calm: true),
    ];

    private static short[] Make(Song song)
    {
        float beat = 60f / song.Bpm, bar = 4 * beat;
        var melody = Parse(song, out int eighths);
        int bars = eighths / 8 * 2;                  // the melody twice
        int n = (int)(bars * bar * SampleRate);
        var mix = new float[n];
        uint rng = 0x51ED;
        for (int b = 0; b < bars; b++)
        {
            var chord = song.Chords[b % song.Chords.Length];
            float t0 = b * bar;
            bool second = b >= bars / 2;
            // The pad holds the chord's upper notes, a little past the bar so the change is legato.
            for (int v = 1; v < chord.Length; v++) Note(mix, t0, bar * 1.04f, Hz(chord[v]), song.Calm ? 0.05f : 0.035f, Voice.Pad);
            if (song.Calm)
            {
                Note(mix, t0, bar, Hz(chord[0]), 0.1f, Voice.Bass);
                Note(mix, t0 + 2 * beat, 2 * beat, Hz(chord[0] + 7), 0.07f, Voice.Bass);
            }
            else
            {
                for (int e = 0; e < 8; e++)            // bass in eighths: the root, its octave on the offbeat in the drive
                {
                    int note = chord[0] - (chord[0] > 45 ? 12 : 0) + (song.Drive ? (e % 2 == 1 ? 12 : 0) : (e % 4 == 3 ? 12 : 0));
                    Note(mix, t0 + e * beat / 2, beat / 2 * 0.85f, Hz(note), 0.12f, Voice.Bass);
                }
            }
            // The arpeggio: up the chord the first time, up and down the second.
            int[] order = second ? [1, 2, 3, 4, 3, 2, 3, 4] : [1, 2, 3, 2, 4, 3, 2, 3];
            int per = song.Calm ? 4 : 8;
            for (int s = 0; s < per; s++)
                Note(mix, t0 + s * bar / per, bar / per * 1.5f, Hz(chord[order[s % 8]] + 12), song.Calm ? 0.035f : 0.04f, Voice.Pluck);
            if (!song.Calm) Drums(mix, t0, beat, song.Drive, fill: b == bars - 1, second, ref rng);
        }
        // The melody, and the second time a bell an octave over it.
        for (int pass = 0; pass < 2; pass++)
        {
            float offset = pass * bars / 2 * bar;
            foreach (var (at, length, midi) in melody)
            {
                float start = offset + at * beat / 2, len = length * beat / 2;
                Note(mix, start, len * 0.95f, Hz(midi), 0.16f, LeadVoice(song.Lead));
                if (pass == 1) Note(mix, start, len, Hz(midi + 12), 0.06f, Voice.Bell);
            }
        }
        return Pcm(mix, LoudnessAtFullVolume);
    }

    private static Voice LeadVoice(Lead lead) => lead switch { Lead.Bell => Voice.Bell, Lead.Flute => Voice.Flute, _ => Voice.Lead };

    /// <summary>The melody's notes: start and length in eighths, and the MIDI note.</summary>
    private static List<(int At, int Length, int Midi)> Parse(Song song, out int eighths)
    {
        var notes = new List<(int, int, int)>();
        var tokens = song.Melody.Replace("|", " ").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        eighths = tokens.Length;
        int at = -1, midi = 0, length = 0;
        for (int i = 0; i < tokens.Length; i++)
        {
            string t = tokens[i];
            if (t == ".") { length++; continue; }
            if (at >= 0) notes.Add((at, length, midi));
            at = -1;
            if (t == "-") continue;
            int sharp = t.StartsWith('#') ? 1 : 0;
            int degree = t[sharp] - '1';
            int octave = t.Count(c => c == '\'') - t.Count(c => c == ',');
            midi = song.Key + song.Scale[degree] + 12 * octave + sharp;
            at = i;
            length = 1;
        }
        if (at >= 0) notes.Add((at, length, midi));
        return notes;
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static void Drums(float[] mix, float t0, float beat, bool drive, bool fill, bool second, ref uint rng)
    {
        for (int b = 0; b < 4; b++)
        {
            float at = t0 + b * beat;
            Kick(mix, at, 0.2f);
            if (drive && b % 2 == 1) Kick(mix, at + beat / 2, 0.13f);
            Noise(mix, at + beat / 2, 0.05f, 0.035f, ref rng);                      // offbeat hat
            if (second || drive) Noise(mix, at, 0.03f, 0.02f, ref rng);             // and on the beat, the second time
            if (b % 2 == 1) Snare(mix, at, 0.2f, ref rng);
        }
        if (!fill) return;
        for (int s = 0; s < 4; s++) Snare(mix, t0 + 3 * beat + s * beat / 4, 0.1f + 0.03f * s, ref rng);
    }

    private enum Voice { Bass, Pluck, Pad, Lead, Bell, Flute }

    /// <summary>Adds a note; samples past the loop's end wrap to its start.</summary>
    private static void Note(float[] mix, float start, float length, float hz, float volume, Voice voice)
    {
        int s0 = (int)(start * SampleRate), len = (int)(length * SampleRate), n = mix.Length;
        double phase = 0, step = 2 * Math.PI * hz / SampleRate;
        double attack = voice switch { Voice.Pad => 0.04, Voice.Flute => 0.03, Voice.Bass => 0.005, _ => 0.003 } * SampleRate;
        double release = (voice is Voice.Pad or Voice.Flute ? 0.08 : 0.02) * SampleRate;
        for (int i = 0; i < len; i++)
        {
            double u = (double)i / len;
            double env = Math.Min(1, i / attack) * Math.Min(1, (len - i) / release) * voice switch
            {
                Voice.Pad => 1,
                Voice.Flute => 0.85 + 0.15 * Math.Exp(-4 * u),
                Voice.Bass => Math.Exp(-2 * u),
                Voice.Lead => 0.35 + 0.65 * Math.Exp(-5 * u),
                Voice.Bell => Math.Exp(-4 * u),
                _ => Math.Exp(-7 * u),
            };
            phase += step;
            double vibrato = voice is Voice.Flute or Voice.Lead ? 0.004 * Math.Sin(i * (2 * Math.PI * 5.5 / SampleRate)) * Math.Min(1, i / (0.15 * SampleRate)) : 0;
            double p = phase * (1 + vibrato);
            double v = voice switch
            {
                // The bass carries its harmonics so small speakers still hear its line.
                Voice.Bass => Math.Sin(p) + 0.5 * Math.Sin(2 * p) + 0.3 * Math.Sin(3 * p) + 0.15 * Math.Sin(4 * p),
                Voice.Pad => Math.Sin(p) + 0.3 * Math.Sin(2 * p) + 0.12 * Math.Sin(3 * p),
                Voice.Lead => Math.Sin(p) + 0.45 * Math.Sin(2 * p) + 0.3 * Math.Sin(3 * p) + 0.12 * Math.Sin(5 * p),
                Voice.Bell => Math.Sin(p + 1.4 * Math.Exp(-6 * u) * Math.Sin(3.5 * p)),
                Voice.Flute => Math.Sin(p) + 0.2 * Math.Sin(2 * p) + 0.08 * Math.Sin(3 * p),
                _ => Math.Sin(p) + 0.35 * Math.Sin(2 * p) + 0.1 * Math.Sin(3 * p),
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
            phase += 2 * Math.PI * (55 + 110 * Math.Exp(-25 * u)) / SampleRate;
            // A short knock on top of the thump: the beat is heard where the thump is not.
            double knock = Math.Sin(phase * 8) * Math.Exp(-60 * u) * 0.5;
            mix[(s0 + i) % n] += (float)((Math.Sin(phase) + knock) * Onset(i) * Math.Exp(-5 * u) * (1 - u) * volume);
        }
    }

    private static void Snare(float[] mix, float start, float volume, ref uint rng)
    {
        Noise(mix, start, 0.16f, volume * 0.7f, ref rng);
        int s0 = (int)(start * SampleRate), len = (int)(0.08f * SampleRate), n = mix.Length;
        for (int i = 0; i < len; i++)
        {
            double u = (double)i / len;
            mix[(s0 + i) % n] += (float)(Math.Sin(2 * Math.PI * 190 * i / SampleRate) * Onset(i) * Math.Exp(-5 * u) * (1 - u) * volume * 0.6);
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
            mix[(s0 + i) % n] += v * (float)Onset(i) * MathF.Exp(-6 * u) * (1 - u) * volume;
        }
    }

    /// <summary>A millisecond's rise at a hit's start: sharp to the ear, no click in the samples.</summary>
    private static double Onset(int i) => Math.Min(1, i / (0.001 * SampleRate));

    /// <summary>
    /// The loop brought to its loudness, as 16-bit samples. Chords, bass and melody meeting at their crests
    /// would peak far over the rest: peaks are rounded off softly under a ceiling instead of clipped.
    /// </summary>
    private static short[] Pcm(float[] mix, double lufs)
    {
        var x = new double[mix.Length];
        var y = new double[mix.Length];
        double gain = 1;
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < x.Length; i++) y[i] = SoftLimit(mix[i] * gain);
            gain *= Math.Pow(10, (lufs - Loudness.LoopLoudness(y, SampleRate)) / 20);
        }
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) pcm[i] = (short)Math.Round(SoftLimit(mix[i] * gain) * short.MaxValue);
        return pcm;
    }

    /// <summary>The highest sample a loop reaches, under full scale: −1.5 dBFS.</summary>
    public const double Ceiling = 0.84;

    private static double SoftLimit(double v) => Limiter.Soft(v, 0.5, Ceiling);
}
