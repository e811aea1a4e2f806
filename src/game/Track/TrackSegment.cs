using Polechain.Platform.Content;
using Polechain.Platform.Physics;
using Polechain.Platform.Rendering;

namespace Polechain.Game.Track;

/// <summary>
/// A straight piece of track: its object stands at the start of the piece, on the running surface, in
/// the middle of its width; the piece runs <see cref="length"/> ahead along +z. It builds its own solid
/// box and striped tiles (and curbs along wide pieces) when it is created, so a level file gives a piece
/// in one line. Without curbs, a figure steered past the side falls off.
/// </summary>
public sealed class TrackSegment : Behaviour
{
    public const string TilesName = "Tiles";

    [Range(0.5f, 5000f)] public float length = 20f;
    [Range(0.5f, 100f)] public float width = 9f;
    [Range(0.05f, 20f)] public float thickness = 0.6f;
    [Range(0.5f, 100f)] public float tileLength = 5f;
    public Color lightColor = Color.Parse("#F4EBDD");
    public Color darkColor = Color.Parse("#E2D3BE");
    public bool curbs = true;
    public Color curbColor = Color.Parse("#FF5A5F");
    public Color curbAltColor = Color.White;

    protected override void OnCreate()
    {
        var box = GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
        box.Center = new Vec3(0, -thickness * 0.5f, length * 0.5f);
        box.Size = new Vec3(width, thickness, length);

        // A copy of a built piece already carries its tiles.
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).SceneObject.Name == TilesName) return;

        var tiles = new SceneObject(Runtime, TilesName);
        tiles.Transform.SetParent(Transform, keepWorld: false);
        int count = Math.Max(1, (int)MathF.Ceiling(length / tileLength - 1e-4f));
        for (int i = 0; i < count; i++)
        {
            float z0 = i * tileLength, z1 = MathF.Min(length, z0 + tileLength);
            Block(tiles, "Tile", new Vec3(0, -thickness * 0.5f, (z0 + z1) * 0.5f), new Vec3(width, thickness, z1 - z0),
                i % 2 == 0 ? lightColor : darkColor, castShadow: false);
            if (!curbs) continue;
            for (int side = -1; side <= 1; side += 2)
                Block(tiles, "Curb", new Vec3(side * (width * 0.5f + 0.2f), -0.1f, (z0 + z1) * 0.5f), new Vec3(0.4f, 0.8f, z1 - z0),
                    (i + (side > 0 ? 1 : 0)) % 2 == 0 ? curbColor : curbAltColor, castShadow: true);
        }
    }

    private static void Block(SceneObject parent, string name, Vec3 position, Vec3 scale, Color color, bool castShadow)
    {
        var o = new SceneObject(parent.Runtime, name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        var shape = o.AddComponent<ShapeRenderer>();
        shape.shape = ShapeKind.Box;
        shape.color = color;
        shape.castShadow = castShadow;
    }
}
