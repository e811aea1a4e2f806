/*
 * Steps an ObjectPool through simulated frames and checks which entry it hands out, when that
 * entry goes inactive again, how the pool grows and where its entries hang in the scene. A test
 * opens a SimHost first, then lets Pool build and start the pool, then moves time with
 * host.Frame(Dt), so timing is counted in frames of 0.125 s. ObjectPool.Instance and
 * FXAnchorTransform are reached statically but follow the running game, so a pool is built only
 * while its host is open.
 */
using Polechain.Game.Effects;
using Polechain.Tests.Game.Flow;

namespace Polechain.Tests.Game.Effects;

public class ObjectPoolTests
{
    private const float Dt = 0.125f;   // exact in binary, so 1.5 s is exactly 12 frames

    private static SimHost Host() => new(physics: _ => null);

    /// <summary>
    /// Both fields are assigned in Add's callback, before Start runs on the pool's object. With
    /// template false, particleSystemToPool stays null, which is the case of a pool that has
    /// nothing to clone.
    /// </summary>
    private static ObjectPool Pool(int amount, bool template = true)
    {
        SceneObject? spark = null;
        if (template)
        {
            spark = SceneBuild.Object("Spark");
            SceneBuild.Start(spark);
        }
        var o = SceneBuild.Object("Pool");
        var pool = SceneBuild.Add<ObjectPool>(o, p => { p.particleSystemToPool = spark; p.amountToPool = amount; });
        SceneBuild.Start(o);
        return pool;
    }

    private static int Errors(SimHost host) => host.Log.Lines.Count(l => l.Level == LogLevel.Error);

    [Fact]
    public void TheFirstUpdateFillsInactiveEntriesUnderOneAnchor()
    {
        using var host = Host();
        var pool = Pool(3);
        Assert.Same(pool, ObjectPool.Instance);
        // Starting the object makes it the Instance but fills nothing: the list stays null until
        // the first frame.
        Assert.Null(pool.pooledParticleSystems);
        host.Frame(Dt);
        var entries = pool.pooledParticleSystems!;
        Assert.Equal(3, entries.Count);
        Assert.Equal(3, pool.amountToPool);
        var anchor = ObjectPool.FXAnchorTransform;
        Assert.Equal("FXAnchor", anchor.SceneObject.Name);
        Assert.Single(host.Scene.Roots, r => r.Name == "FXAnchor");
        Assert.All(entries, e => Assert.Same(anchor, e.Transform.Parent));
        Assert.All(entries, e => Assert.False(e.ActiveSelf));
        // Three entries could be one clone listed three times; Distinct rules that out.
        Assert.Equal(3, entries.Distinct().Count());
    }

    /// <summary>
    /// Times in frames from the hand-out of a and b: c follows at frame 1, a and b go inactive at
    /// frame 12 (12 × 0.125 = 1.5 s), and c, only 11 frames old by then, goes one frame later.
    /// </summary>
    [Fact]
    public void HandOutsTakeTheFirstFreeEntryGrowWhenAllShowAndComeBackAfterOneAndAHalfSeconds()
    {
        using var host = Host();
        var pool = Pool(2);
        host.Frame(Dt);
        var entries = pool.pooledParticleSystems!;

        var a = pool.GetPulledParticleSystem()!;
        var b = pool.GetPulledParticleSystem()!;
        Assert.Equal([entries[0], entries[1]], [a, b]);
        Assert.True(a.ActiveSelf && b.ActiveSelf);

        host.Frame(Dt);
        var c = pool.GetPulledParticleSystem()!;   // every entry showing: grow by one
        Assert.Equal(3, entries.Count);
        Assert.Equal(3, pool.amountToPool);
        Assert.Same(entries[2], c);
        Assert.Same(ObjectPool.FXAnchorTransform, c.Transform.Parent);

        host.Frames(11, Dt);                       // 1.5 s after a and b
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.True(c.ActiveSelf);
        host.Frame(Dt);
        Assert.False(c.ActiveSelf);

        // All three are free again, so the search gives a, then b, from the front of the list
        // without growing it.
        Assert.Same(a, pool.GetPulledParticleSystem());
        Assert.Same(b, pool.GetPulledParticleSystem());
        Assert.Equal(3, entries.Count);
    }

    [Fact]
    public void AnEmptyPoolClonesItsFirstEntryOnTheFirstHandOut()
    {
        using var host = Host();
        var pool = Pool(0);
        host.Frame(Dt);
        Assert.Empty(pool.pooledParticleSystems!);
        var e = pool.GetPulledParticleSystem();
        Assert.NotNull(e);
        // The hand-out found nothing to reuse, so the count went from 0 to 1 along with the list.
        Assert.Equal(1, pool.amountToPool);
        Assert.Equal([e], pool.pooledParticleSystems!);
    }

    /// <summary>
    /// An early return does not cancel the return scheduled at the hand-out. The second hand-out
    /// comes at 0.5 s and would by itself last to 2.0 s, yet the entry goes inactive at 1.5 s, when
    /// the first one's time is up.
    /// </summary>
    [Fact]
    public void AnEntryReturnedEarlyAndHandedOutAgainIsCutShortByItsFirstReturn()
    {
        using var host = Host();
        var pool = Pool(1);
        host.Frame(Dt);
        var e = pool.GetPulledParticleSystem()!;
        host.Frames(4, Dt);                        // 0.5 s
        pool.ReturnBulletToPool(e);
        Assert.False(e.ActiveSelf);
        Assert.Same(e, pool.GetPulledParticleSystem());
        host.Frames(7, Dt);                        // 1.375 s after the first hand-out
        Assert.True(e.ActiveSelf);
        host.Frame(Dt);                            // 1.5 s: the first return ends the second showing
        Assert.False(e.ActiveSelf);
    }

    [Fact]
    public void AHandOutBeforeTheFirstUpdateFillsThePoolFirst()
    {
        using var host = Host();
        var pool = Pool(2);
        var e = pool.GetPulledParticleSystem();
        Assert.Same(pool.pooledParticleSystems![0], e);
        Assert.True(e!.ActiveSelf);
        // The first update now finds the pool filled and must not fill it again, which would leave
        // 4 entries.
        host.Frame(Dt);
        Assert.Equal(2, pool.pooledParticleSystems.Count);
        Assert.Equal(2, pool.amountToPool);
    }

    [Fact]
    public void APoolWithoutATemplateHandsOutNothingAndSaysSoOnce()
    {
        using var host = Host();
        var pool = Pool(3, template: false);
        host.Frame(Dt);
        Assert.Null(pool.GetPulledParticleSystem());
        Assert.Null(pool.GetPulledParticleSystem());
        host.Frame(Dt);
        Assert.Null(pool.GetPulledParticleSystem());
        // Three requests and two updates have passed, with a single error line between them.
        Assert.Equal(1, Errors(host));
        var line = host.Log.Lines.Single(l => l.Level == LogLevel.Error).Text;
        Assert.Contains("'Pool'", line);
        Assert.Contains("ObjectPool.particleSystemToPool", line);
        Assert.Empty(pool.pooledParticleSystems!);
        // With nothing to clone, the authored count of 3 is brought down to the real number of
        // entries, 0.
        Assert.Equal(0, pool.amountToPool);
    }

    [Fact]
    public void EachGameGetsItsOwnAnchor()
    {
        Transform first;
        using (var host = Host())
        {
            Pool(1);
            host.Frame(Dt);
            first = ObjectPool.FXAnchorTransform;
            Assert.Same(first, ObjectPool.FXAnchorTransform);
        }
        EffectsState game;
        using (var host = Host())
        {
            var pool = Pool(1);
            host.Frame(Dt);
            var second = ObjectPool.FXAnchorTransform;
            Assert.NotSame(first, second);
            Assert.True(second.SceneObject.IsAlive());
            Assert.Same(second, pool.pooledParticleSystems![0].Transform.Parent);
            // Taken while the runtime is open, so that the state can be examined after the host is
            // disposed: closing the game must clear its pool.
            game = EffectsState.Of(host.Runtime);
        }
        Assert.Null(game.Pool);
    }

    [Fact]
    public void ThePoolOffersItsTemplateAndCount()
    {
        // Assert.Equal compares in order, so renaming or reordering either authored field fails
        // here.
        Assert.Equal(["particleSystemToPool", "amountToPool"], Polechain.Platform.Content.AuthoredFields.Of(typeof(ObjectPool)).Select(f => f.Name));
    }
}
