using Polechain.Platform.Audio;
using Xunit.Abstractions;

namespace Polechain.Tests.Desktop;

/// <summary>
/// The mix as a player hears it at the default settings, measured on the samples the game makes: the
/// effects over the music, good news over bad, the loops level with each other and heard on small
/// speakers, no peak at full scale, and volume steps that sound even.
/// </summary>
public class SoundMixTests(ITestOutputHelper output)
{
    private static readonly PlayerSettings Defaults = PlayerSettings.InMemory();

    private static readonly Lazy<Dictionary<string, (double Lufs, double HighPassed, double Peak, double[] Windows, int Samples)>> Loops = new(() =>
    {
        var loops = new Dictionary<string, (double, double, double, double[], int)>();
        int r = MusicLoops.SampleRate;
        foreach (var name in MusicLoops.Names)
        {
            var pcm = MusicLoops.Synthesize(name)!;
            var x = Loudness.Floats(pcm, Defaults.MusicGain);
            var k = Loudness.KWeighted(x, r, loop: true);
            loops[name] = (Loudness.Integrated(k, r, loop: true), Loudness.LoopLoudness(Loudness.HighPassed(x, r, 250, loop: true), r),
                Loudness.PeakDb(Loudness.Floats(pcm)), Loudness.Windows(k, r, 0.4, wrap: true), x.Length);
        }
        return loops;
    });

    /// <summary>A sound's loudest tenth of a second at the default effects volume.</summary>
    private static double Effect(string name) => Loudness.MaxWindow(Loudness.Floats(SoundBank.Render(name), Defaults.EffectsGain), SoundBank.SampleRate);

    [Theory]
    [InlineData(Sounds.Join, Sounds.PlayMusic)]
    [InlineData(Sounds.Rage, Sounds.PlayMusic)]
    [InlineData(Sounds.Launch, Sounds.VolcanoMusic)]
    [InlineData(Sounds.Death, Sounds.SunsetMusic)]
    [InlineData(Sounds.Fall, Sounds.GlacierMusic)]
    [InlineData(Sounds.Loss, Sounds.PlayMusic)]
    [InlineData(Sounds.WipeOut, Sounds.PlayMusic)]
    [InlineData(Sounds.Smash, Sounds.PlayMusic)]
    [InlineData(Sounds.Win, Sounds.ResultsMusic)]
    [InlineData(Sounds.Lose, Sounds.ResultsMusic)]
    public void TheMusicSitsSixToTenDecibelsUnderEachEffect(string effect, string music)
    {
        double over = Effect(effect) - Loops.Value[music].Lufs;
        output.WriteLine($"{effect} over {music}: {over:+0.0;-0.0} dB");
        Assert.InRange(over, 6, 10);
    }

    [Fact]
    public void DeathsSoundUnderJoinsAndTheWinAndAClickIsHeardOverTheMusic()
    {
        double join = Effect(Sounds.Join), win = Effect(Sounds.Win);
        foreach (var bad in new[] { Sounds.Death, Sounds.Fall, Sounds.Loss, Sounds.WipeOut, Sounds.Smash })
        {
            double level = Effect(bad);
            Assert.True(level < join && level < win, $"{bad} at {level:F1} LUFS is not under the join ({join:F1}) and the win ({win:F1})");
        }
        Assert.True(Effect(Sounds.Loss) > Effect(Sounds.Death) && Effect(Sounds.WipeOut) > Effect(Sounds.Loss), "a bigger loss should weigh more");
        // Muting happens over the music: its click stands clear of it.
        Assert.True(Effect(Sounds.Click) - Loops.Value[Sounds.PlayMusic].Lufs >= 6);
    }

    [Fact]
    public void EveryLoopIsLongLevelWithTheOthersEvenAndHeardOnSmallSpeakers()
    {
        var loops = Loops.Value;
        foreach (var (name, l) in loops)
        {
            double seconds = l.Samples / (double)MusicLoops.SampleRate, range = l.Windows.Max() - l.Windows.Min();
            output.WriteLine($"{name}: {seconds:F1} s, {l.Lufs:F1} LUFS, {l.HighPassed - l.Lufs:F1} dB over 250 Hz, peak {l.Peak:F1} dBFS, 400 ms levels within {range:F1} dB");
            Assert.True(seconds >= 16, $"{name} is {seconds:F1} s");
            // Small speakers give nothing under 250 Hz: most of the music is still there.
            Assert.True(l.HighPassed - l.Lufs > -4, $"{name} loses {l.Lufs - l.HighPassed:F1} dB through a 250 Hz high-pass");
            Assert.True(range < 9, $"{name} swells and dips by {range:F1} dB");
            Assert.True(l.Peak < -1, $"{name} peaks at {l.Peak:F1} dBFS");
        }
        double spread = loops.Values.Max(l => l.Lufs) - loops.Values.Min(l => l.Lufs);
        Assert.True(spread <= 1, $"the loops are {spread:F1} LU apart");
    }

    [Fact]
    public void NoSoundPeaksWithinADecibelOfFullScaleAndNoNoiseRunsToTheTopOfTheBand()
    {
        foreach (var name in SoundBank.Recipes.Keys)
        {
            var x = Loudness.Floats(SoundBank.Render(name));
            Assert.True(Loudness.PeakDb(x) < -1, $"{name} peaks at {Loudness.PeakDb(x):F1} dBFS");
            // What is left over 10 kHz is a hint of air, not a hiss.
            double top = Loudness.Db(Power(Loudness.HighPassed(x, SoundBank.SampleRate, 10000))) - Loudness.Db(Power(x));
            Assert.True(top < -20, $"{name} has {top:F1} dB of its energy over 10 kHz");
        }
    }

    [Fact]
    public void TheMixLimiterPassesTheUsualLevelsAndRoundsPeaksOffUnderTheCeiling()
    {
        float last = 0f;
        for (float v = 0f; v <= 4f; v += 0.001f)
        {
            float y = Limiter.Soft(v, SoundBank.MixKnee, SoundBank.MixCeiling);
            if (v <= SoundBank.MixKnee) Assert.Equal(v, y);
            Assert.True(y <= SoundBank.MixCeiling && y >= last, $"{v} -> {y}");
            Assert.True(y - last < 0.0011f, $"a step at {v}");
            Assert.Equal(-y, Limiter.Soft(-v, SoundBank.MixKnee, SoundBank.MixCeiling));
            last = y;
        }
        Assert.True(20 * Math.Log10(SoundBank.MixCeiling) < -1);
    }

    private static double Power(double[] x) => x.Sum(v => v * v) / x.Length;

    [Fact]
    public void EachVolumeStepIsTheSameStepInDecibelsAndMuteAndUnmuteFade()
    {
        Assert.Equal(1f, PlayerSettings.GainOf(100));
        Assert.Equal(0f, PlayerSettings.GainOf(0));
        for (int p = 20; p <= 100; p += 10)
        {
            double step = 20 * Math.Log10(PlayerSettings.GainOf(p) / PlayerSettings.GainOf(p - 10));
            Assert.Equal(PlayerSettings.DecibelsPerStep, step, 3);
        }
        // Ten per cent is quiet, not gone.
        Assert.InRange(20 * Math.Log10(PlayerSettings.GainOf(10)), -40, -30);

        // The music comes back over half a second whatever its volume, and goes in a few frames, never in one step.
        foreach (int percent in new[] { 100, 80, 30 })
        {
            float level = 0f, target = PlayerSettings.GainOf(percent);
            int frames = 0;
            for (; level < target; frames++) level = SoundBank.FadeLevel(level, target, 1f / 60f);
            Assert.InRange(frames / 60f, 0.4f, 0.6f);
            Assert.True(SoundBank.FadeLevel(target, 0f, 1f / 60f) > 0f, "a mute should not cut the music in one frame");
        }
        Assert.True(SoundBank.SwitchSeconds >= 0.05f);
    }
}
