using Polechain.Game.Effects;
using Polechain.Game.Flow;
using Polechain.Platform.Audio;
using Polechain.Platform.Content;

namespace Polechain.Tests.Desktop;

/// <summary>The music: loops made the same every time that run into their own start, and the level asking for the right one.</summary>
public class MusicTests
{
    [Theory]
    [InlineData(Sounds.PlayMusic, 32.0)]
    [InlineData(Sounds.SunsetMusic, 36.92)]
    [InlineData(Sounds.GlacierMusic, 41.74)]
    [InlineData(Sounds.VolcanoMusic, 29.09)]
    [InlineData(Sounds.ResultsMusic, 42.67)]
    public void EachLoopIsTheSameEveryTimeSoundsAndRunsIntoItsStart(string name, double seconds)
    {
        var a = MusicLoops.Synthesize(name)!;
        Assert.Equal(a, MusicLoops.Synthesize(name));
        Assert.Equal(seconds, a.Length / (double)MusicLoops.SampleRate, 2);
        int peak = a.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, short.MaxValue / 8, short.MaxValue * MusicLoops.Ceiling + 1);
        // No click where the loop starts again: the last sample leads into the first.
        Assert.True(Math.Abs(a[^1] - a[0]) < short.MaxValue / 20, $"seam jumps from {a[^1]} to {a[0]}");
    }

    [Fact]
    public void ALevelLoopsTheMusicOfItsLookAndTheResultsMusicOnceItEnds()
    {
        using var host = new SimHost(new ContentScenes(Path.Combine(AppContext.BaseDirectory, "content")));
        string[] byLevel = [Sounds.PlayMusic, Sounds.SunsetMusic, Sounds.GlacierMusic, Sounds.VolcanoMusic];
        for (int level = 1; level <= byLevel.Length; level++)
        {
            Assert.True(host.Runtime.LoadSceneNow(level), host.Runtime.LastLoadError?.Message);
            host.Frame();
            Assert.Equal(byLevel[level - 1], Sounds.Music);
            Assert.NotNull(MusicLoops.Synthesize(Sounds.Music!));
        }
        LevelManager.Instance!.EndLevel(false);
        host.Frames(3);
        Assert.Equal(Sounds.ResultsMusic, Sounds.Music);
        Assert.True(host.Runtime.LoadSceneNow(1));
        host.Frame();
        Assert.Equal(Sounds.PlayMusic, Sounds.Music);
    }

    [Fact]
    public void LoopsCrossFadeAndALoopLeftForTheResultGoesOnWhereItWasAtTheRetry()
    {
        var fades = new LoopFades(0.4f);
        fades.Add(Sounds.PlayMusic);
        fades.Add(Sounds.ResultsMusic);
        var changes = new List<string>();
        void Run(string? wanted, float seconds)
        {
            for (int f = 0; f < seconds * 60; f++)
                foreach (var name in new[] { Sounds.PlayMusic, Sounds.ResultsMusic })
                    if (fades.Step(name, wanted, 1f / 60f) is var c and not LoopFades.Change.None) changes.Add($"{c} {name}");
        }

        Run(Sounds.PlayMusic, 0.2f);
        Assert.InRange(fades.Fade(Sounds.PlayMusic), 0.4f, 0.6f);    // fading in, not there at once
        Run(Sounds.PlayMusic, 1f);
        Assert.Equal(1f, fades.Fade(Sounds.PlayMusic));
        // The result: the play loop fades out under the results loop fading in, then pauses.
        Run(Sounds.ResultsMusic, 0.2f);
        Assert.True(fades.Running(Sounds.PlayMusic) && fades.Running(Sounds.ResultsMusic));
        Run(Sounds.ResultsMusic, 1f);
        Assert.False(fades.Running(Sounds.PlayMusic));
        // The retry: the play loop resumes where it paused; nothing starts from the top again.
        Run(Sounds.PlayMusic, 1f);
        Run(null, 1f);
        Assert.Equal(["Start music-play", "Start music-results", "Pause music-play", "Resume music-play", "Pause music-results", "Pause music-play"], changes);
    }

    [Fact]
    public void JoinsInAStreakClimbASemitoneEachUpToAnOctave()
    {
        Assert.Equal(1f, LevelSounds.StreakPitch(0));
        Assert.Equal(MathF.Pow(2f, 1f / 12f), LevelSounds.StreakPitch(1), 5);
        Assert.Equal(2f, LevelSounds.StreakPitch(12), 5);
        Assert.Equal(2f, LevelSounds.StreakPitch(30), 5);
    }
}
