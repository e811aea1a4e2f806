using Polechain.Platform.Content;
using Polechain.Platform.Hosting;
using Polechain.Platform.Rendering;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Effects;

/// <summary>Where an emitter's particles live.</summary>
public enum SimulationSpace
{
    /// <summary>Particles stay where they were emitted when the emitter moves.</summary>
    World,
    /// <summary>Particles are kept in the emitter's local frame and move with it.</summary>
    Local,
}

/// <summary>How the renderer draws an emitter's particles.</summary>
public enum ParticleShape
{
    /// <summary>Soft glowing discs that face the camera.</summary>
    Soft,
    /// <summary>Solid little cubes, as debris.</summary>
    Chunk,
}

/// <summary>One live particle; size and colour are this frame's values along its life.</summary>
public struct Particle
{
    /// <summary>Where it is, in the emitter's simulation space.</summary>
    public Vec3 Position;
    /// <summary>Its velocity in m/s.</summary>
    public Vec3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives.</summary>
    public float Lifetime;
    /// <summary>Its diameter in metres.</summary>
    public float Size;
    /// <summary>Its colour, alpha included.</summary>
    public Color Color;

    /// <summary>Age over lifetime, in [0, 1).</summary>
    public readonly float Life => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>
/// A burst and/or a steady stream of particles shot out in a cone around the object's up axis,
/// pulled down by gravity, shrinking and fading over their life. Activation starts it afresh; the
/// first burst leaves from where the object stands at the next animation pass, so code that
/// activates an effect and then places it gets the burst in the right place.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    /// <summary>Whether activation starts the effect; otherwise it waits for <see cref="Play"/>.</summary>
    [Header("Emission")]
    public bool playOnActivate = true;
    /// <summary>Seconds of one emission cycle.</summary>
    [Range(0.01f, 3600f)] public float duration = 1f;
    /// <summary>Whether a cycle starts again at its end (with a new burst).</summary>
    public bool looping;
    /// <summary>Particles emitted at once at the start of every cycle.</summary>
    [Range(0f, 100000f)] public int burstCount = 20;
    /// <summary>Particles per second while emitting.</summary>
    [Range(0f, 100000f)] public float rate;
    /// <summary>Particles alive at most; emission beyond it is dropped.</summary>
    [Range(0f, 100000f)] public int maxParticles = 200;
    /// <summary>Whether particles stay in the world or move with the emitter.</summary>
    public SimulationSpace simulationSpace = SimulationSpace.World;
    /// <summary>0 picks a seed from the emitter's creation order; the game's own random numbers are never drawn.</summary>
    public int randomSeed;

    /// <summary>Seconds a particle lives.</summary>
    [Header("Particles")]
    [Range(0.001f, 3600f)] public float lifetime = 1f;
    /// <summary>Each particle's lifetime is shortened by up to this fraction at random.</summary>
    [Range(0f, 1f)] public float lifetimeRandomness;
    /// <summary>Speed in m/s at emission.</summary>
    public float startSpeed = 4f;
    /// <summary>Each particle's start speed is lowered by up to this fraction at random.</summary>
    [Range(0f, 1f)] public float speedRandomness;
    /// <summary>Half-angle of the emission cone in degrees around the object's up axis; 180 is every direction.</summary>
    [Range(0f, 180f)] public float spreadAngle = 30f;
    /// <summary>Particles start anywhere within this radius of the object.</summary>
    [Range(0f, 1000f)] public float emitRadius;
    /// <summary>Downward acceleration in m/s².</summary>
    public float gravity = 9.81f;
    /// <summary>Size in metres at emission.</summary>
    public float startSize = 0.25f;
    /// <summary>Size in metres at the end of life.</summary>
    public float endSize;
    /// <summary>Colour at emission.</summary>
    public Color startColor = Color.White;
    /// <summary>Colour at the end of life (transparent white by default).</summary>
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>How the particles are drawn.</summary>
    public ParticleShape shape;

    private Particle[] _particles = [];
    private int _count;
    private bool _emitting;
    private bool _burstDue;
    private float _cycleTime;
    private float _rateCarry;
    private Rng? _rng;
    private ulong _autoSeed = 1;

    /// <summary>The live particles; positions are world or local according to <see cref="simulationSpace"/>.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>How many particles are alive.</summary>
    public int ParticleCount => _count;

    /// <summary>Still emitting (within its duration, or looping, and not stopped).</summary>
    public bool Emitting => _emitting;

    /// <summary>Emitting or still showing particles.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>A particle position in world space, whichever space the emitter simulates in.</summary>
    public Vec3 ToWorld(Vec3 position) => simulationSpace == SimulationSpace.Local ? Transform.TransformPoint(position) : position;

    /// <summary>Starts a cycle unless one is running; live particles stay.</summary>
    public void Play()
    {
        if (_emitting) return;
        EnsureBuffers();
        _emitting = true;
        _burstDue = burstCount > 0;
        _cycleTime = 0f;
        _rateCarry = 0f;
    }

    /// <summary>Clears every particle and starts from the beginning.</summary>
    public void Restart()
    {
        Clear();
        if (randomSeed != 0)   // a fixed seed repeats the same effect
        {
            if (_rng == null) _rng = new Rng((ulong)randomSeed);
            else _rng.Reseed((ulong)randomSeed);
        }
        _emitting = false;
        Play();
    }

    /// <summary>Stops emitting; live particles play out their life.</summary>
    public void Stop()
    {
        _emitting = false;
        _burstDue = false;
    }

    /// <summary>Drops every live particle; emission goes on.</summary>
    public void Clear() => _count = 0;

    /// <inheritdoc/>
    protected override void OnCreate() => _autoSeed = EffectSeeds.Next(Runtime);

    /// <inheritdoc/>
    protected override void OnActivate()
    {
        if (playOnActivate) Restart();
        else { Stop(); Clear(); }
        RenderWorld.Add(RenderWorld.For(Runtime).EmitterList, this);
    }

    /// <inheritdoc/>
    protected override void OnDeactivate() => RenderWorld.For(Runtime).EmitterList.Remove(this);

    internal override void OnAnimate(float dt)
    {
        if (!(dt >= 0f)) return;
        Simulate(dt);
        if (!_emitting) return;

        if (_burstDue) { _burstDue = false; Emit(burstCount); }
        float d = MathF.Max(duration, 0.01f);
        float emitSpan = MathF.Min(dt, d - _cycleTime);
        if (rate > 0f && emitSpan > 0f)
        {
            _rateCarry += rate * emitSpan;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            Emit(n);
        }
        _cycleTime += dt;
        if (_cycleTime >= d)
        {
            if (looping)
            {
                _cycleTime -= d * MathF.Floor(_cycleTime / d);
                if (burstCount > 0) Emit(burstCount);
            }
            else _emitting = false;
        }
    }

    private void Simulate(float dt)
    {
        var g = new Vec3(0f, -gravity, 0f);
        if (simulationSpace == SimulationSpace.Local)
            g = Vec3.Transform(g, Quat.Inverse(Transform.Rotation));
        var dv = g * dt;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += dv;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = startSize + (endSize - startSize) * t;
            p.Color = Color.Lerp(startColor, endColor, t);
        }
    }

    private void Emit(int n)
    {
        EnsureBuffers();
        n = Math.Min(n, _particles.Length - _count);
        if (n <= 0) return;
        var rng = _rng ??= new Rng(randomSeed != 0 ? (ulong)randomSeed : _autoSeed);
        bool world = simulationSpace == SimulationSpace.World;
        var origin = world ? Transform.Position : Vec3.Zero;
        var rot = world ? Transform.Rotation : Quat.Identity;
        float cosSpread = MathF.Cos(Math.Clamp(spreadAngle, 0f, 180f) * MathUtil.Deg2Rad);
        for (int k = 0; k < n; k++)
        {
            // Uniform over the spherical cap around +y.
            float cy = 1f - rng.Value * (1f - cosSpread);
            float sy = MathF.Sqrt(MathF.Max(0f, 1f - cy * cy));
            float a = rng.Value * MathF.PI * 2f;
            var dir = Vec3.Transform(new Vec3(sy * MathF.Cos(a), cy, sy * MathF.Sin(a)), rot);
            float speed = startSpeed * (1f - speedRandomness * rng.Value);
            float life = MathF.Max(1e-3f, lifetime * (1f - lifetimeRandomness * rng.Value));
            var offset = emitRadius > 0f ? Vec3.Transform(rng.InsideUnitSphere * emitRadius, rot) : Vec3.Zero;
            _particles[_count++] = new Particle
            {
                Position = origin + offset,
                Velocity = dir * speed,
                Age = 0f,
                Lifetime = life,
                Size = startSize,
                Color = startColor,
            };
        }
    }

    private void EnsureBuffers()
    {
        int cap = Math.Max(0, maxParticles);
        if (_particles.Length == cap) return;
        var next = new Particle[cap];
        _count = Math.Min(_count, cap);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }
}

/// <summary>Seeds for effects in creation order, so visuals never consume the game's random numbers.</summary>
internal sealed class EffectSeeds
{
    private ulong _counter;

    public static ulong Next(GameRuntime runtime) => 0x5EED_0000_0000UL + ++runtime.State<EffectSeeds>()._counter;
}
