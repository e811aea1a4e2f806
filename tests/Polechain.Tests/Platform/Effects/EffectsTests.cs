/*
 * Checks particle emitters and trails by running a SimHost in frames of 1/60 s and reading the
 * state they leave. The helpers Emitter and Make build an object with the component under test;
 * the tests then move, stop or reactivate it and compare counts, positions and fading with values
 * worked out by hand. Expected values that depend on where a frame falls are given as ranges.
 */
using Polechain.Platform.Effects;

namespace Polechain.Tests.Platform.Effects;

public class ParticleEmitterTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// AddComponent on an active object starts the effect with the default fields, before setup has
    /// run; Restart begins it again with the values the test chose.
    /// </summary>
    private static ParticleEmitter Emitter(SimHost host, Action<ParticleEmitter> setup, bool active = true)
    {
        var obj = host.Create("FX");
        if (!active) obj.SetActive(false);
        var e = obj.AddComponent<ParticleEmitter>();
        setup(e);
        if (active) e.Restart();   // fields were set after activation
        return e;
    }

    // (burst, rate, duration, looping, lifetime, seconds to run, expected count, still emitting)
    [Theory]
    [InlineData(10, 0, 1, false, 1, 0.5, 10, true)]        // a burst lives its lifetime…
    [InlineData(10, 0, 1, false, 1, 1.05, 0, false)]       // …then is gone
    [InlineData(0, 60, 1, false, 0.5, 0.75, 30, true)]     // a stream holds rate × lifetime
    [InlineData(0, 60, 1, false, 0.5, 2, 0, false)]        // and ends with its duration
    [InlineData(5, 0, 0.5, true, 0.3, 0.75, 5, true)]      // a loop bursts every cycle
    [InlineData(500, 0, 1, false, 1, 0.1, 200, true)]      // capped by maxParticles
    public void CountsFollowEmissionAndLifetime(int burst, float rate, float duration, bool looping, float lifetime,
        double seconds, int expected, bool emitting)
    {
        using var host = new SimHost();
        var e = Emitter(host, p => { p.burstCount = burst; p.rate = rate; p.duration = duration; p.looping = looping; p.lifetime = lifetime; });
        // The looping row bursts at 0 and 0.5 s: at 0.75 s the first five particles, living 0.3 s,
        // are gone and the second five last until 0.8 s. The last row leaves maxParticles at its
        // default, which cuts 500 to 200.
        host.RunFor(seconds, Dt);
        // One particle of slack, because a birth or death may fall a frame to either side of the
        // exact time.
        Assert.InRange(e.ParticleCount, expected - 1, expected + 1);
        Assert.Equal(emitting, e.Emitting);
        // Playing means emitting or still having live particles, so it turns false only when both
        // have ended.
        Assert.Equal(expected > 0 || emitting, e.IsPlaying);
    }

    [Fact]
    public void ParticlesFlyFallShrinkAndFade()
    {
        using var host = new SimHost();
        var e = Emitter(host, p =>
        {
            p.burstCount = 4; p.spreadAngle = 0; p.startSpeed = 5; p.gravity = 10; p.lifetime = 1;
            p.startSize = 1; p.endSize = 0; p.startColor = Color.White; p.endColor = Color.Clear;
        });
        e.Transform.Position = new Vec3(1, 2, 3);
        host.Frame(Dt);                            // the burst leaves from where the object is now
        // The frame before emits the burst without ageing it, so the particles are now 0.25 s old,
        // a quarter of their life. Height gained is 5 × 0.25 − ½ × 10 × 0.25² = 0.94, with room in
        // the range for stepwise integration; size and alpha have gone from 1 to 0.75.
        host.RunFor(0.25, Dt);
        foreach (var p in e.Particles)
        {
            Assert.Equal(2.5f, p.Velocity.Y, 2);   // 5 up, minus 10 × 0.25
            Assert.InRange(p.Position.Y, 2f + 0.9f, 2f + 1f);
            // Without spread the flight is straight up, so X keeps the emitter's value.
            Assert.Equal(1f, p.Position.X, 4);
            Assert.InRange(p.Size, 0.7f, 0.8f);
            Assert.InRange(p.Color.A, 0.7f, 0.8f);
        }
    }

    [Fact]
    public void SpreadStaysInsideTheConeAroundTheObjectsUp()
    {
        using var host = new SimHost();
        var e = Emitter(host, p => { p.burstCount = 200; p.spreadAngle = 30; p.gravity = 0; p.maxParticles = 200; });
        e.Transform.Rotation = Rotations.Euler(90, 0, 0);    // up now points along +z
        host.Frame(Dt);
        var axis = e.Transform.Up;
        float minCos = 1f;
        // The smallest cosine belongs to the particle furthest from the axis. With gravity 0 the
        // velocities still have their starting direction.
        foreach (var p in e.Particles) minCos = MathF.Min(minCos, Vec3.Dot(Vec3.Normalize(p.Velocity), axis));
        // The lower bound, cos 30° ≈ 0.866, keeps every particle inside the cone. The upper, cos
        // 20° ≈ 0.940, demands that at least one strays beyond 20°, so an emitter that ignored its
        // spread, with a cosine of 1, would fail.
        Assert.InRange(minCos, MathF.Cos(30 * MathUtil.Deg2Rad) - 1e-4f, MathF.Cos(20 * MathUtil.Deg2Rad));
    }

    [Fact]
    public void ReactivationRestartsTheBurst()
    {
        using var host = new SimHost();
        var e = Emitter(host, p => { p.burstCount = 8; p.lifetime = 0.2f; p.duration = 0.2f; });
        host.RunFor(0.5, Dt);
        Assert.False(e.IsPlaying);
        e.SceneObject.SetActive(false);
        e.SceneObject.SetActive(true);
        // Emission is on again at once, but the burst waits for the next frame; that is why the
        // position set below still counts for all eight particles.
        Assert.True(e.Emitting);
        e.Transform.Position = new Vec3(0, 2, 0);              // the pool places the effect after activating it
        host.Frame(Dt);
        Assert.Equal(8, e.ParticleCount);
        foreach (var p in e.Particles) Assert.InRange(p.Position.Y, 1.9f, 2.1f);

        e.Stop();
        Assert.False(e.Emitting);
        Assert.True(e.IsPlaying);                              // live particles play out
    }

    [Fact]
    public void LocalSpaceParticlesMoveWithTheEmitter()
    {
        using var host = new SimHost();
        // Speed and gravity are 0, so nothing but the emitter's own move can shift a particle.
        // Both are born at the origin; after the move to x = 5 the world particle stays behind and
        // the local one has followed.
        var world = Emitter(host, p => { p.simulationSpace = SimulationSpace.World; p.startSpeed = 0; p.gravity = 0; p.burstCount = 1; });
        var local = Emitter(host, p => { p.simulationSpace = SimulationSpace.Local; p.startSpeed = 0; p.gravity = 0; p.burstCount = 1; });
        host.Frame(Dt);
        world.Transform.Position = local.Transform.Position = new Vec3(5, 0, 0);
        host.Frame(Dt);
        Assert.Equal(Vec3.Zero, world.ToWorld(world.Particles[0].Position));
        Assert.Equal(new Vec3(5, 0, 0), local.ToWorld(local.Particles[0].Position));
    }

    [Fact]
    public void SameSeedSameEffectAndTheGamesRandomNumbersAreUntouched()
    {
        Vec3[] Run(out uint gameDraw)
        {
            using var host = new SimHost(seed: 7);
            var e = Emitter(host, p => { p.randomSeed = 42; p.burstCount = 5; });
            host.Frames(3, Dt);
            // Drawn after the effect has run. It equals the first draw of a host without an
            // emitter, below, only if the emitter took nothing from the game's generator.
            gameDraw = host.Runtime.Random.NextUInt();
            // Copied out because the host, and the emitter with it, is disposed on return.
            var v = new Vec3[e.ParticleCount];
            for (int i = 0; i < v.Length; i++) v[i] = e.Particles[i].Velocity;
            return v;
        }
        var a = Run(out uint drawA);
        var b = Run(out _);
        Assert.Equal(a, b);
        using var plain = new SimHost(seed: 7);
        Assert.Equal(plain.Runtime.Random.NextUInt(), drawA);
    }
}

public class TrailTests
{
    private const float Dt = 1f / 60f;

    private sealed class Mover : Component
    {
        public Vec3 Velocity;
        protected override void OnUpdate() => Transform.Position += Velocity * Runtime.Clock.FrameDelta;
    }

    /// <summary>
    /// The host is handed over undisposed; each caller takes it into a using variable of its own.
    /// </summary>
    private static (SimHost, Trail, Mover) Make(float speed, float time = 0.5f, float minDistance = 0.1f, int maxPoints = 128)
    {
        var host = new SimHost();
        var obj = host.Create("Runner");
        var mover = obj.AddComponent<Mover>();
        mover.Velocity = new Vec3(0, 0, speed);
        var trail = obj.AddComponent<Trail>();
        trail.time = time; trail.minVertexDistance = minDistance; trail.maxPoints = maxPoints;
        return (host, trail, mover);
    }

    [Fact]
    public void RecordsSpacedPointsThatExpireAndFade()
    {
        var (host, trail, _) = Make(speed: 3.3f);          // 0.055 per frame: a point every other frame
        using var owned = host;
        host.RunFor(1.0, Dt);
        // One frame covers 0.055, less than the 0.1 minimum, and two cover 0.11, so points lie
        // 0.11 apart. At 30 points a second, 0.5 s holds about 15.
        Assert.InRange(trail.PointCount, 14, 16);          // 0.5 s of points, 1/30 s apart
        for (int i = 1; i < trail.PointCount; i++)
            Assert.InRange(trail.GetPoint(i).Position.Z - trail.GetPoint(i - 1).Position.Z, 0.109f, 0.111f);
        // Index 0 is the oldest point and PointCount − 1 the newest, so the first must be the more
        // faded and the narrower.
        Assert.True(trail.AgeOf(0) < 0.5f);
        Assert.True(trail.ColorAt(trail.LifeOf(0)).A < trail.ColorAt(trail.LifeOf(trail.PointCount - 1)).A);
        Assert.True(trail.WidthAt(trail.LifeOf(0)) < trail.startWidth);
        Assert.InRange(trail.HeadPosition.Z - trail.GetPoint(trail.PointCount - 1).Position.Z, 0f, 0.11f);
    }

    [Fact]
    public void StoppedEmittingFadesOutAndReactivationStartsEmpty()
    {
        var (host, trail, mover) = Make(speed: 6f);
        using var owned = host;
        host.RunFor(0.5, Dt);
        Assert.True(trail.PointCount > 10);
        trail.emitting = false;
        host.RunFor(0.25, Dt);
        Assert.InRange(trail.PointCount, 1, 20);
        // Together with the 0.25 s before, 0.55 s have passed since the last point could be added,
        // more than the 0.5 s a point lives.
        host.RunFor(0.3, Dt);
        Assert.Equal(0, trail.PointCount);

        trail.emitting = true;
        host.RunFor(0.2, Dt);
        trail.SceneObject.SetActive(false);
        // The jump happens while the object is inactive. Had old points survived, GetPoint(0)
        // would still be near x = 0.
        mover.Transform.Position = new Vec3(100, 0, 0);
        trail.SceneObject.SetActive(true);
        Assert.Equal(0, trail.PointCount);
        host.Frame(Dt);
        Assert.True(trail.GetPoint(0).Position.X > 99f);   // nothing left from before the jump
    }

    [Fact]
    public void FullRingDropsTheOldestAndStandingStillAddsNothing()
    {
        var (host, trail, mover) = Make(speed: 60f, maxPoints: 8);
        using var owned = host;
        host.RunFor(0.5, Dt);
        // At 60 units a second each frame moves 1 unit and adds a point: about 30 in half a
        // second, of which the ring keeps the newest 8, with the head at index 7.
        Assert.Equal(8, trail.PointCount);
        Assert.Equal(trail.HeadPosition, trail.GetPoint(7).Position);
        mover.Velocity = Vec3.Zero;
        host.Frames(3, Dt);
        Assert.Equal(trail.HeadPosition, trail.GetPoint(trail.PointCount - 1).Position);
        Assert.True(trail.PointCount <= 8);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void SimulationAllocatesNothingPerFrame()
    {
        var (host, trail, _) = Make(speed: 3f);
        using var owned = host;
        var fx = host.Create("FX").AddComponent<ParticleEmitter>();
        fx.looping = true; fx.rate = 100; fx.maxParticles = 64;
        fx.Restart();
        host.RunFor(0.5, Dt);
        // Calls OnAnimate directly, so that the rest of a frame is not measured. The half second
        // before lets trail and emitter fill up first.
        Assert.Equal(0, Allocations.Of(() => { trail.OnAnimate(Dt); fx.OnAnimate(Dt); }));
    }
}
