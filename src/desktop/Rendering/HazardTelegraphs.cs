using System.Numerics;
using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;
using Polechain.Game.Effects;
using Polechain.Game.Obstacles;
using Polechain.Game.Track;
using PColor = Polechain.Platform.Maths.Color;
using PR = Polechain.Platform.Rendering;

namespace Polechain.Desktop.Rendering;

/// <summary>
/// The warnings of a level's moving hazards as they are drawn, worked out once a frame from each hazard's
/// cycle: the parts that kill glow brighter through the fraction of a second before a strike, the jumping
/// bar draws back before it strikes, and marks on the track show where a sliding wall can go (the side it is
/// heading to lit), where its blocks will be a moment from now (so where the gap will be), and where the
/// hammer's head passes. Only what is drawn changes; nothing here touches the game.
/// </summary>
internal sealed class HazardTelegraphs
{
    /// <summary>How a part is drawn this frame: lit toward <see cref="Lit"/> by <see cref="Glow"/> (0 to 1), moved by <see cref="Shift"/>.</summary>
    public struct Look
    {
        public float Glow;
        public PColor Lit;
        public Vector3 Shift;
    }

    /// <summary>A flat box on the track.</summary>
    public struct Mark
    {
        public Vector3 Center, Size;
        public PColor Color;
        public float Glow;
        /// <summary>Turn about the vertical, radians.</summary>
        public float Yaw;
    }

    /// <summary>Seconds ahead a sliding wall's blocks are marked on the track.</summary>
    public const float Ahead = 0.6f;
    /// <summary>How far the jumping bar draws back at the height of its warning.</summary>
    public const float WindUp = 0.22f;
    /// <summary>How much of the parts' glow the flashes' setting leaves at off and at reduced (full: all of it).</summary>
    public const float GlowAtOff = 0.45f, GlowAtReduced = 0.7f;
    /// <summary>Half the track's width: marks stop at its edges.</summary>
    public const float TrackHalfWidth = 4.5f;
    private const float MarkHeight = 0.02f, MarkY = 0.012f;

    private sealed class PartSet
    {
        public PR.ShapeRenderer[] Shapes = [];
        public PColor[] Base = [];
        public PColor[] Lit = [];
        /// <summary>The marks' colour at full: apart from the track as far as what kills must be.</summary>
        public PColor Mark;
        /// <summary>The track's colour under the marks, from the level's look.</summary>
        public PColor Track, TrackAlt;
        public PR.ShapeRenderer? Reach;
    }

    private readonly Dictionary<PR.ShapeRenderer, Look> _looks = new(ReferenceEqualityComparer.Instance);
    // Found once an obstacle and let go with it: a level left behind keeps nothing here.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Obstacle, PartSet> _parts = new();
    private Mark[] _marks = new Mark[32];
    private static readonly Theme Plain = new();

    /// <summary>The marks of the last <see cref="Update"/>.</summary>
    public ReadOnlySpan<Mark> Marks => _marks.AsSpan(0, MarkCount);
    public int MarkCount { get; private set; }

    /// <summary>The parts that glow or move in the last <see cref="Update"/>.</summary>
    public int PartCount => _looks.Count;

    /// <summary>How a shape is drawn this frame, if a warning touches it.</summary>
    public bool TryGet(PR.ShapeRenderer shape, out Look look)
    {
        if (_looks.Count == 0)
        {
            look = default;
            return false;
        }
        return _looks.TryGetValue(shape, out look);
    }

    /// <summary>No warnings drawn this frame.</summary>
    public void Clear()
    {
        _looks.Clear();
        MarkCount = 0;
    }

    /// <summary>The warnings of every active moving hazard of the game, as they stand now.</summary>
    public void Update(GameRuntime runtime)
    {
        _looks.Clear();
        MarkCount = 0;
        float flash = EffectStrength.Of(runtime).Flash;
        float strength = flash >= 1f ? 1f : flash > 0f ? GlowAtReduced : GlowAtOff;
        var obstacles = ObstacleState.Of(runtime).Obstacles;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            switch (o)
            {
                case SlidingWall wall when wall.part.IsAlive():
                {
                    var parts = PartsOf(runtime, o, wall.part!);
                    float cycle = wall.CurrentCycle;
                    Glow(parts, wall.WarningAt(cycle) * strength, Vector3.Zero);
                    SlideMarks(wall, parts, cycle);
                    break;
                }
                case SwingingHammer hammer when hammer.part.IsAlive():
                {
                    var parts = PartsOf(runtime, o, hammer.part!);
                    float w = hammer.WarningAt(hammer.CurrentCycle);
                    Glow(parts, w * strength, Vector3.Zero);
                    HammerMark(hammer, parts, w);
                    break;
                }
                case SweeperObstacle sweeper when sweeper.part.IsAlive():
                {
                    var parts = PartsOf(runtime, o, sweeper.part!);
                    float w = sweeper.WarningAt(sweeper.CurrentCycle);
                    Glow(parts, w * strength, Vector3.Zero);
                    SweepMark(sweeper, parts, w);
                    break;
                }
                case JumpingObstacle bar when bar.jumpingPart.IsAlive():
                {
                    var parts = PartsOf(runtime, o, bar.jumpingPart!);
                    float w = bar.Warning;
                    var back = bar.Resting ? WindUp * w * bar.Transform.Right : Vector3.Zero;
                    Glow(parts, w * strength, back);
                    if (parts.Reach.IsAlive() && parts.Lit.Length > 0)
                        _looks[parts.Reach!] = new Look { Glow = w, Lit = parts.Mark };
                    break;
                }
            }
        }
    }

    private void Glow(PartSet parts, float glow, Vector3 shift)
    {
        if (glow <= 0f && shift == Vector3.Zero) return;
        var shapes = parts.Shapes;
        for (int i = 0; i < shapes.Length; i++)
        {
            var s = shapes[i];
            if (!s.IsAlive()) continue;
            var colour = s.Material.color;
            // Repainted since it was first seen (the level's look is laid on at its first frame).
            if (colour != parts.Base[i])
            {
                parts.Base[i] = colour;
                parts.Lit[i] = Telegraph.Lit(colour, parts.Track, parts.TrackAlt, Telegraph.PartContrast);
                if (i == 0) parts.Mark = Telegraph.Lit(colour, parts.Track, parts.TrackAlt);
            }
            _looks[s] = new Look { Glow = glow, Lit = parts.Lit[i], Shift = shift };
        }
    }

    /// <summary>
    /// A sliding wall's marks: a rail on the track in front of it over the lanes its blocks can reach, lit
    /// where the blocks will stand a moment from now (so the gap shows where it will be), with arrows on the
    /// half it is heading to, lit as it goes there and full as it arrives.
    /// </summary>
    private void SlideMarks(SlidingWall wall, PartSet parts, float cycle)
    {
        var shapes = parts.Shapes;
        if (shapes.Length == 0) return;
        var parent = wall.part!.Parent?.LocalToWorld ?? Matrix4x4.Identity;
        float now = wall.OffsetAt(cycle);
        float ahead = Vector3.TransformNormal(new Vector3(wall.OffsetAt(cycle + Ahead / wall.period) - now, 0f, 0f), parent).X;
        float toRest = Vector3.TransformNormal(new Vector3(-now, 0f, 0f), parent).X;
        float reach = MathF.Abs(Vector3.TransformNormal(new Vector3(wall.travel, 0f, 0f), parent).X);
        float ground = wall.Transform.Position.Y + MarkY, minX = float.MaxValue, maxX = float.MinValue, front = float.MaxValue;
        for (int i = 0; i < shapes.Length; i++)
        {
            if (!shapes[i].IsAlive()) continue;
            var m = shapes[i].Transform.LocalToWorld;
            float width = new Vector3(m.M11, m.M12, m.M13).Length(), depth = new Vector3(m.M31, m.M32, m.M33).Length();
            float restX = m.Translation.X + toRest;
            minX = MathF.Min(minX, restX - width * 0.5f - reach);
            maxX = MathF.Max(maxX, restX + width * 0.5f + reach);
            front = MathF.Min(front, m.Translation.Z - depth * 0.5f);
        }
        if (minX > maxX) return;
        minX = MathF.Max(minX, -TrackHalfWidth);
        maxX = MathF.Min(maxX, TrackHalfWidth);
        if (maxX - minX < 0.1f) return;
        const float railDepth = 0.9f;
        float z = front - 0.25f - railDepth * 0.5f, mid = 0.5f * (minX + maxX);
        Add(parts, new Vector3(mid, ground, z), new Vector3(maxX - minX, MarkHeight, railDepth), 0.2f);
        float warning = wall.WarningAt(cycle);
        for (int i = 0; i < shapes.Length; i++)
        {
            if (!shapes[i].IsAlive()) continue;
            var m = shapes[i].Transform.LocalToWorld;
            float width = new Vector3(m.M11, m.M12, m.M13).Length(), x = m.Translation.X + ahead;
            float x0 = MathF.Max(x - width * 0.5f, minX), x1 = MathF.Min(x + width * 0.5f, maxX);
            if (x1 - x0 > 0.05f)
                Add(parts, new Vector3((x0 + x1) * 0.5f, ground + 0.003f, z), new Vector3(x1 - x0, MarkHeight, railDepth), 0.55f + 0.45f * warning);
        }
        // Arrows along the half it heads to, pointing that way (its own +x may be the world's −x).
        int side = Telegraph.SlideHeading(cycle);
        float level = 0.35f + 0.65f * Telegraph.SlideMark(cycle, wall.period, side), half = 0.5f * (maxX - minX);
        if (parent.M11 < 0f) side = -side;
        int arrows = Math.Clamp((int)(half / 0.9f), 1, 3);
        for (int k = 0; k < arrows; k++)
        {
            float x = mid + side * half * (k + 0.5f) / arrows;
            Arrow(parts, new Vector3(x, ground + 0.006f, z - railDepth * 0.5f - 0.45f), side, level);
        }
    }

    /// <summary>An arrow head on the track pointing to +x (<paramref name="side"/> 1) or −x, of two bars.</summary>
    private void Arrow(PartSet parts, Vector3 tip, int side, float level)
    {
        const float length = 0.75f, width = 0.18f, angle = 0.75f;
        for (int k = -1; k <= 1; k += 2)
        {
            // Each bar runs back from the tip at the angle, toward the side it comes from.
            float yaw = side > 0 ? k * angle : MathF.PI - k * angle;
            var along = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
            Add(parts, tip - along * (length * 0.5f), new Vector3(length, MarkHeight, width), level, yaw);
        }
    }

    /// <summary>A band across the half of the track the sweeper's arm sweeps, where it lies as it points across, lit as it swings in.</summary>
    private void SweepMark(SweeperObstacle sweeper, PartSet parts, float warning)
    {
        if (parts.Shapes.Length == 0 || !parts.Shapes[0].IsAlive()) return;
        var post = sweeper.part!.Position;
        var arm = parts.Shapes[0].Transform.LocalToWorld;
        float reach = 2f * Vector3.Distance(new Vector3(post.X, 0f, post.Z), new Vector3(arm.Translation.X, 0f, arm.Translation.Z));
        float depth = MathF.Max(new Vector3(arm.M31, arm.M32, arm.M33).Length(), 0.3f) * 1.6f;
        float inward = post.X > 0f ? -1f : 1f;
        float x0 = Math.Clamp(post.X, -TrackHalfWidth, TrackHalfWidth), x1 = Math.Clamp(post.X + inward * reach, -TrackHalfWidth, TrackHalfWidth);
        if (MathF.Abs(x1 - x0) < 0.1f) return;
        Add(parts, new Vector3((x0 + x1) * 0.5f, sweeper.Transform.Position.Y + MarkY, post.Z), new Vector3(MathF.Abs(x1 - x0), MarkHeight, depth), 0.12f + 0.88f * warning);
    }

    /// <summary>A band on the track under the hammer's path, lit as its head comes through.</summary>
    private void HammerMark(SwingingHammer hammer, PartSet parts, float warning)
    {
        if (parts.Shapes.Length == 0 || !parts.Shapes[0].IsAlive()) return;
        var pivot = hammer.part!.Position;
        var head = parts.Shapes[0].Transform.LocalToWorld;
        float width = new Vector3(head.M11, head.M12, head.M13).Length(), depth = new Vector3(head.M31, head.M32, head.M33).Length();
        float arm = Vector3.Distance(pivot, head.Translation);
        float half = MathF.Min(arm * MathF.Sin(hammer.swing * MathF.PI / 180f) + width * 0.5f, TrackHalfWidth);
        Add(parts, new Vector3(pivot.X, hammer.Transform.Position.Y + MarkY, pivot.Z), new Vector3(2f * half, MarkHeight, depth), 0.12f + 0.88f * warning);
    }

    /// <summary>A mark <paramref name="level"/> lit (0: the track's own colour, 1: the warning's).</summary>
    private void Add(PartSet parts, Vector3 center, Vector3 size, float level, float yaw = 0f)
    {
        if (MarkCount == _marks.Length) Array.Resize(ref _marks, _marks.Length * 2);
        level = Math.Clamp(level, 0f, 1f);
        _marks[MarkCount++] = new Mark { Center = center, Size = size, Color = PColor.Lerp(parts.Track, parts.Mark, level), Glow = level, Yaw = yaw };
    }

    /// <summary>The parts of an obstacle that kill (and the jumping bar's reach mark), found once an obstacle.</summary>
    private PartSet PartsOf(GameRuntime runtime, Obstacle o, Transform part)
    {
        if (_parts.TryGetValue(o, out var parts)) return parts;
        var theme = runtime.Scene.FindFirst<ThemeLook>()?.theme ?? Plain;
        var kills = new List<PR.ShapeRenderer>();
        foreach (var s in part.SceneObject.GetComponentsInChildren<PR.ShapeRenderer>(includeInactive: true))
            if (Kills(s, o, part)) kills.Add(s);
        parts = new PartSet
        {
            Shapes = kills.ToArray(), Base = new PColor[kills.Count], Lit = new PColor[kills.Count],
            Track = theme.trackLight, TrackAlt = theme.trackDark,
        };
        for (int i = 0; i < kills.Count; i++)
        {
            parts.Base[i] = kills[i].Material.color;
            parts.Lit[i] = Telegraph.Lit(parts.Base[i], parts.Track, parts.TrackAlt, Telegraph.PartContrast);
        }
        if (kills.Count > 0) parts.Mark = Telegraph.Lit(parts.Base[0], parts.Track, parts.TrackAlt);
        foreach (var s in o.SceneObject.GetComponentsInChildren<PR.ShapeRenderer>(includeInactive: true))
            if (s.SceneObject.Name == "Reach") parts.Reach = s;
        _parts.AddOrUpdate(o, parts);
        return parts;
    }

    /// <summary>A shape under one of the obstacle's listed colliders, within its moving part.</summary>
    private static bool Kills(PR.ShapeRenderer shape, Obstacle obstacle, Transform part)
    {
        for (var t = shape.Transform; t != null; t = t.Parent)
        {
            foreach (var c in obstacle.collidersToDisable)
                if (c.IsAlive() && ReferenceEquals(c.SceneObject, t.SceneObject)) return true;
            if (ReferenceEquals(t, part)) break;
        }
        return false;
    }
}
