/*
 * Compares LevelProbe.Measure with LevelVerifier on one short generated level. The first test
 * plays the level again for each strategy, player and blind seed and expects equal results, then
 * checks the loss strip and the win-rate interval. The second covers the two ways a measurement
 * yields nothing: a refused scene and a cancelled token.
 */
using System.Text;
using Polechain.Game.Endless;
using Polechain.Platform.Content;
using Polechain.Sim.Editing;

namespace Polechain.Tests.Sim;

/// <summary>A level measured while it is built plays as the verifier plays it, says where crowds lose figures, and stops when told.</summary>
public class LevelProbeTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");
    private static readonly ContentScenes Content = new(Root);
    private static readonly string Short = LevelGenerator.Generate(3, new GeneratorOptions { Length = 3, Difficulty = 0.5 }).ToSceneText();

    [Fact]
    public void TheProbeGivesTheVerifiersResultsAndBinsTheLosses()
    {
        // Two blind seeds here mean seeds 1 and 2, which the recount below plays again.
        var probe = LevelProbe.Measure(Content, Short, new ProbeOptions { Players = 4, Threads = 4, BlindSeeds = 2 }, out string? refused);
        Assert.Null(refused);
        Assert.NotNull(probe);

        var scenes = Content.WithScenes([("scenes/Probed.json", Encoding.UTF8.GetBytes(Short))]);
        Assert.Equal(LevelVerifier.Play(scenes, 1, out _, LevelVerifier.SteeringFor(Strategy.Pilot, 0, 1)), probe.Pilot);
        for (int p = 0; p < probe.Players.Length; p++)
            Assert.Equal(LevelVerifier.Play(scenes, 1, out _, LevelVerifier.SteeringFor(Strategy.Player, p, 1)), probe.Players[p]);
        // The order counts too: the sequences are compared item by item.
        Assert.Equal([Strategy.NoInput, Strategy.HoldLeft, Strategy.HoldRight], probe.Naive.Select(n => n.Strategy));
        // Every blind family played its seeds, as the verifier plays them.
        Assert.Equal(BlindSteering.Families.Length, probe.BlindWins.Length);
        Assert.Equal(2, probe.BlindSeeds);
        for (int f = 0; f < BlindSteering.Families.Length; f++)
        {
            // Each play gets its own steering object, so no state is carried from one seed to the
            // next.
            int won = Enumerable.Range(1, 2).Count(seed => LevelVerifier.Play(scenes, 1, out _, new BlindSteering(BlindSteering.Families[f], (ulong)seed)).Won);
            Assert.Equal(won, probe.BlindWins[f]);
        }

        // Every figure a player's crowd lost is in the strip once.
        double lost = probe.Players.Sum(r => r.Lost) / (double)probe.Players.Length;
        // The strip holds losses per player, not totals: four players losing 2, 0, 1 and 1 make a
        // sum of 1.0. Equality is to three decimals because the bins add up rounded doubles.
        Assert.Equal(lost, probe.Heat.Sum(), 3);
        var (low, high) = probe.Interval;
        Assert.InRange(probe.WinRate, low, high);
    }

    [Fact]
    public void ARefusedLevelSaysWhyAndACancelledOneStops()
    {
        // A number stands where the name's text belongs. Refusal is a null result with a reason,
        // not an exception.
        Assert.Null(LevelProbe.Measure(Content, "[ { \"name\": 3 } ]", new ProbeOptions { Players = 1 }, out string? refused));
        Assert.False(string.IsNullOrEmpty(refused));

        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        // ThrowsAny also accepts subclasses such as TaskCanceledException, which Throws would
        // reject.
        Assert.ThrowsAny<OperationCanceledException>(() => LevelProbe.Measure(Content, Short, new ProbeOptions { Players = 2 }, out _, cancel.Token));
    }
}
