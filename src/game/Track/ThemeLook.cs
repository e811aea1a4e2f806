using Polechain.Game.Crowd;
using Polechain.Game.Finishing;
using Polechain.Game.Obstacles;
using Polechain.Platform.Rendering;

namespace Polechain.Game.Track;

/// <summary>
/// Dresses the level in its <see cref="Theme"/> once everything is built, before the first frame is
/// drawn: colours the track, the curbs, the sky, the sun, the sea and the holes, the obstacles (what kills
/// in one colour, what holds it in another), the crowd and the landing deck, and sets the theme's props in
/// the water beside the track. Props are placed by a fixed pattern, not the game's random numbers, and only
/// colours change, so a theme never changes how a level plays.
/// </summary>
public sealed class ThemeLook : Behaviour
{
    public const string PropsName = "Props";
    /// <summary>Props along each side at most, however long the level.</summary>
    public const int MaxRows = 200;

    public Theme? theme;

    protected override void OnFirstUpdate()
    {
        if (theme == null) return;
        var scene = Runtime.Scene;
        foreach (var sky in scene.FindAll<Sky>())
        {
            sky.top = theme.skyTop;
            sky.horizon = theme.skyHorizon;
            sky.ambient = theme.ambient;
            sky.fogColor = theme.fog;
        }
        foreach (var light in scene.FindAll<DirectionalLight>())
        {
            light.color = theme.sun;
            light.intensity = theme.sunIntensity;
        }
        foreach (var water in scene.FindAll<WaterRenderer>())
        {
            // A basin under it makes a hole; the open sea has none.
            bool hole = water.depth > 0f;
            Paint(water, hole ? new Color(theme.hole.R, theme.hole.G, theme.hole.B, water.color.A) : theme.water);
            if (hole) water.rimColor = theme.holeRim;
        }
        foreach (var track in scene.FindAll<TrackSegment>()) PaintTrack(track);
        foreach (var obstacle in scene.FindAll<Obstacle>()) PaintObstacle(obstacle);
        foreach (var tint in scene.FindAll<ActorTint>()) tint.Recolour(theme.crowd, theme.rage);
        foreach (var deck in scene.FindAll<EndPlatform>()) PaintDeck(deck);
        PlaceProps();
    }

    /// <summary>
    /// The parts whose colliders the obstacle lists (and whatever is drawn under them), and its marks, take the
    /// hazard colour; posts, gantries and rods take the frame colour.
    /// </summary>
    private void PaintObstacle(Obstacle obstacle)
    {
        var root = obstacle.Transform;
        foreach (var shape in obstacle.SceneObject.GetComponentsInChildren<ShapeRenderer>(includeInactive: true))
            Paint(shape, Kills(shape, obstacle, root) || shape.pattern != SurfacePattern.Plain ? theme!.hazard : theme!.hazardFrame);
    }

    private static bool Kills(ShapeRenderer shape, Obstacle obstacle, Transform root)
    {
        for (var t = shape.Transform; t != null; t = t.Parent)
        {
            foreach (var c in obstacle.collidersToDisable)
                if (c.IsAlive() && ReferenceEquals(c.SceneObject, t.SceneObject)) return true;
            if (ReferenceEquals(t, root)) break;
        }
        return false;
    }

    /// <summary>The deck's slab, its stripes and its target, found by name.</summary>
    private void PaintDeck(EndPlatform deck)
    {
        foreach (var shape in deck.SceneObject.GetComponentsInChildren<ShapeRenderer>(includeInactive: true))
        {
            switch (shape.SceneObject.Name)
            {
                case DeckSlab: Paint(shape, theme!.deck); break;
                case DeckStripe: Paint(shape, theme!.deckStripe); break;
                case DeckTarget: Paint(shape, theme!.deckTarget); break;
            }
        }
    }

    public const string DeckSlab = "Slab", DeckStripe = "Stripe", DeckTarget = "Target";

    private static void Paint(Renderer r, Color c)
    {
        r.color = c;
        r.Material.color = c;
    }

    private void PaintTrack(TrackSegment track)
    {
        var tiles = track.Transform.Find(TrackSegment.TilesName);
        if (tiles == null) return;
        Color light = track.curbs ? theme!.trackLight : theme!.narrowLight;
        Color dark = track.curbs ? theme.trackDark : theme.narrowDark;
        // Each tile is followed by its left and its right curb; the stripes alternate as the track built them.
        int tile = -1, side = 0;
        for (int i = 0; i < tiles.ChildCount; i++)
        {
            var o = tiles.GetChild(i).SceneObject;
            if (o.GetComponent<ShapeRenderer>() is not { } shape) continue;
            if (o.Name == "Curb") Paint(shape, (tile + side++) % 2 == 0 ? theme.curb : theme.curbAlt);
            else
            {
                tile++;
                side = 0;
                Paint(shape, tile % 2 == 0 ? light : dark);
            }
        }
    }

    private void PlaceProps()
    {
        if (theme!.props == PropKind.None) return;
        float end = TrackLayout.LevelEndZ(Runtime) ?? 200f;
        var root = new SceneObject(Runtime, PropsName);
        root.Transform.SetParent(Transform, keepWorld: false);
        // Counted, not stepped by float: a far end (or none that is finite) must not run on for ever.
        double span = float.IsFinite(end) ? Math.Max(0.0, end + 50.0) : 0.0;
        int rows = (int)Math.Min(MaxRows, Math.Ceiling(span / theme.propSpacing));
        int n = 0;
        for (int row = 0; row < rows; row++)
            for (int side = -1; side <= 1; side += 2)
            {
                float z = -10f + row * theme.propSpacing;
                // A fixed scatter: the same props in the same places every time the level loads.
                float a = Hash(n, 1), b = Hash(n, 2);
                n++;
                var at = new Vec3(side * (8f + 9f * a), -1.4f, z + theme.propSpacing * (b - 0.5f) * 0.8f);
                Prop(root, at, a, b);
            }
    }

    private static float Hash(int n, int salt)
    {
        uint x = (uint)n * 0x9E3779B1u ^ (uint)salt * 0x85EBCA77u;
        x ^= x >> 15; x *= 0x2C1B3C6Du; x ^= x >> 12; x *= 0x297A2D39u; x ^= x >> 15;
        return (x & 0xFFFFFF) / 16777216f;
    }

    private void Prop(SceneObject root, Vec3 at, float a, float b)
    {
        var t = theme!;
        switch (t.props)
        {
            case PropKind.Buoys:
                Part(root, "Buoy", ShapeKind.Cylinder, at + new Vec3(0, 0.5f, 0), new Vec3(0.7f, 0.6f, 0.7f), 0f, t.propColor);
                Part(root, "Buoy Top", ShapeKind.Cylinder, at + new Vec3(0, 1.35f, 0), new Vec3(0.35f, 0.3f, 0.35f), 0f, t.propAltColor);
                break;
            case PropKind.Rocks:
                Part(root, "Rock", ShapeKind.Box, at + new Vec3(0, 0.3f, 0), new Vec3(1.5f + 2f * a, 1.2f + 2f * b, 1.5f + 2f * b), 360f * a, a > 0.5f ? t.propColor : t.propAltColor);
                break;
            case PropKind.Islands:
                Part(root, "Island", ShapeKind.Cylinder, at + new Vec3(0, 0.1f, 0), new Vec3(3f + 3f * a, 0.3f, 3f + 3f * a), 0f, t.propColor);
                Part(root, "Palm", ShapeKind.Cylinder, at + new Vec3(0, 1.6f, 0), new Vec3(0.25f, 1.3f, 0.25f), 0f, t.propAltColor);
                Part(root, "Crown", ShapeKind.Sphere, at + new Vec3(0, 3.1f, 0), new Vec3(1.6f, 0.7f, 1.6f), 0f, t.propAltColor);
                break;
            case PropKind.Boats:
                Part(root, "Hull", ShapeKind.Box, at + new Vec3(0, 0.2f, 0), new Vec3(1.6f, 0.7f, 4f), 20f * (a - 0.5f), t.propColor);
                Part(root, "Cabin", ShapeKind.Box, at + new Vec3(0, 0.9f, -0.4f), new Vec3(1.1f, 0.8f, 1.4f), 20f * (a - 0.5f), t.propAltColor);
                break;
            case PropKind.Icebergs:
                Part(root, "Iceberg", ShapeKind.Box, at + new Vec3(0, 0.6f, 0), new Vec3(2f + 3f * a, 1.5f + 3f * b, 2f + 2f * a), 45f * b, b > 0.5f ? t.propColor : t.propAltColor);
                break;
        }
    }

    private static void Part(SceneObject root, string name, ShapeKind kind, Vec3 at, Vec3 scale, float turn, Color color)
    {
        var o = new SceneObject(root.Runtime, name);
        o.Transform.SetParent(root.Transform, keepWorld: false);
        o.Transform.Position = at;
        o.Transform.Rotation = Rotations.Euler(0f, turn, 0f);
        o.Transform.LocalScale = scale;
        var shape = o.AddComponent<ShapeRenderer>();
        shape.shape = kind;
        shape.color = color;
        shape.castShadow = false;
    }
}
