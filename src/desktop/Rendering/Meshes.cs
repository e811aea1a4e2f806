using System.Numerics;
using Raylib_cs;

namespace Polechain.Desktop.Rendering;

/// <summary>Procedural meshes that raylib does not make itself, built with outward-facing triangles.</summary>
internal static class Meshes
{
    /// <summary>Collects vertices and triangles; each triangle is turned to face along its vertices' normals.</summary>
    internal sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<int> Indices = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p);
            Normals.Add(n);
            Uvs.Add(uv);
            return Positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            var pa = Positions[a];
            var face = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
            // raylib's front faces are counter-clockwise seen from outside.
            if (Vector3.Dot(face, Normals[a] + Normals[b] + Normals[c]) < 0) (b, c) = (c, b);
            Indices.Add(a); Indices.Add(b); Indices.Add(c);
        }

        public int TriangleCount => Indices.Count / 3;

        /// <summary>Scales x and z by <paramref name="f"/> (a coarser ring made as wide as a finer one); normals stay.</summary>
        public Builder Widen(float f)
        {
            for (int i = 0; i < Positions.Count; i++) Positions[i] *= new Vector3(f, 1, f);
            return this;
        }

        public unsafe Mesh Upload()
        {
            if (Positions.Count > ushort.MaxValue) throw new InvalidOperationException("Mesh too large for 16-bit indices.");
            var m = new Mesh { VertexCount = Positions.Count, TriangleCount = Indices.Count / 3 };
            m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
            var v = m.VerticesAs<Vector3>(); var n = m.NormalsAs<Vector3>(); var uv = m.TexCoordsAs<Vector2>(); var ix = m.IndicesAs<ushort>();
            for (int i = 0; i < Positions.Count; i++) { v[i] = Positions[i]; n[i] = Normals[i]; uv[i] = Uvs[i]; }
            for (int i = 0; i < Indices.Count; i++) ix[i] = (ushort)Indices[i];
            Raylib.UploadMesh(ref m, false);
            return m;
        }
    }

    /// <summary>How much wider a ring of <paramref name="sides"/> sides must be to have the mean width of one of <paramref name="finerSides"/>.</summary>
    public static float SameWidth(int finerSides, int sides) =>
        finerSides * MathF.Sin(MathF.PI / finerSides) / (sides * MathF.Sin(MathF.PI / sides));

    /// <summary>Capsule along y, centred, radius r, total height len + 2r.</summary>
    public static Builder Capsule(float r, float len, int segs, int hemiRings)
    {
        var b = new Builder();
        int rings = 2 * (hemiRings + 1), per = segs + 1;
        for (int ring = 0; ring < rings; ring++)
        {
            bool top = ring <= hemiRings;
            float phi = top ? MathF.PI / 2 * ring / hemiRings : MathF.PI / 2 * (1 + (ring - hemiRings - 1) / (float)hemiRings);
            for (int s = 0; s <= segs; s++)
            {
                float th = 2 * MathF.PI * s / segs;
                var d = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.Vertex(d * r + new Vector3(0, top ? len / 2 : -len / 2, 0), d, new((float)s / segs, (float)ring / (rings - 1)));
            }
        }
        for (int ring = 0; ring < rings - 1; ring++)
            for (int s = 0; s < segs; s++)
            {
                int a = ring * per + s, bb = a + per, c = bb + 1, d = a + 1;
                // the pole rows collapse to points: skip the triangles that would be slivers
                if (ring != rings - 2) b.Triangle(a, bb, c);
                if (ring != 0) b.Triangle(a, c, d);
            }
        return b;
    }

    /// <summary>Tube of radius 1 from y = 0 down to y = −1, closed at both ends unless told: a limb segment.</summary>
    public static Builder Tube(int sides, bool caps = true)
    {
        var b = new Builder();
        for (int s = 0; s <= sides; s++)
        {
            float th = 2 * MathF.PI * s / sides;
            var d = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            b.Vertex(d, d, new((float)s / sides, 0));
            b.Vertex(d + new Vector3(0, -1, 0), d, new((float)s / sides, 1));
        }
        for (int s = 0; s < sides; s++)
        {
            int a = 2 * s, c = a + 1, e = a + 2, f = a + 3;
            b.Triangle(a, c, f);
            b.Triangle(a, f, e);
        }
        if (!caps) return b;
        foreach (float y in new[] { 0f, -1f })
        {
            var n = new Vector3(0, y == 0 ? 1 : -1, 0);
            int first = b.Positions.Count;
            for (int s = 0; s < sides; s++)
            {
                float th = 2 * MathF.PI * s / sides;
                b.Vertex(new Vector3(MathF.Sin(th), y, MathF.Cos(th)) * new Vector3(0.9f, 1, 0.9f), n, default);
            }
            for (int s = 1; s < sides - 1; s++) b.Triangle(first, first + s, first + s + 1);
        }
        return b;
    }

    /// <summary>UV sphere of diameter 1, centred.</summary>
    public static Builder Sphere(int rings, int segs)
    {
        var b = new Builder();
        int per = segs + 1;
        for (int ring = 0; ring <= rings; ring++)
        {
            float phi = MathF.PI * ring / rings;
            for (int s = 0; s <= segs; s++)
            {
                float th = 2 * MathF.PI * s / segs;
                var d = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.Vertex(d * 0.5f, d, new((float)s / segs, (float)ring / rings));
            }
        }
        for (int ring = 0; ring < rings; ring++)
            for (int s = 0; s < segs; s++)
            {
                int a = ring * per + s, bb = a + per, c = bb + 1, d = a + 1;
                if (ring != rings - 1) b.Triangle(a, bb, c);
                if (ring != 0) b.Triangle(a, c, d);
            }
        return b;
    }

    /// <summary>Closed cylinder of diameter 1 and height 2, centred.</summary>
    public static Builder Cylinder(int sides)
    {
        var b = new Builder();
        for (int s = 0; s <= sides; s++)
        {
            float th = 2 * MathF.PI * s / sides;
            var d = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            b.Vertex(d * 0.5f + new Vector3(0, 1, 0), d, new((float)s / sides, 0));
            b.Vertex(d * 0.5f + new Vector3(0, -1, 0), d, new((float)s / sides, 1));
        }
        for (int s = 0; s < sides; s++)
        {
            int a = 2 * s;
            b.Triangle(a, a + 1, a + 3);
            b.Triangle(a, a + 3, a + 2);
        }
        foreach (float y in new[] { 1f, -1f })
        {
            var n = new Vector3(0, y, 0);
            int first = b.Positions.Count;
            for (int s = 0; s < sides; s++)
            {
                float th = 2 * MathF.PI * s / sides;
                b.Vertex(new Vector3(MathF.Sin(th) * 0.5f, y, MathF.Cos(th) * 0.5f), n, default);
            }
            for (int s = 1; s < sides - 1; s++) b.Triangle(first, first + s, first + s + 1);
        }
        return b;
    }

    /// <summary>
    /// A card 1 wide and 2 tall in the XY plane, facing +z, whose normals lean out to its long edges as a
    /// cylinder's do seen from the side (<see cref="ShapeDetail.Card"/> places it).
    /// </summary>
    public static Builder Card()
    {
        var b = new Builder();
        var left = Vector3.Normalize(new Vector3(-2, 0, 1));
        var right = Vector3.Normalize(new Vector3(2, 0, 1));
        int a = b.Vertex(new Vector3(-0.5f, -1, 0), left, new(0, 1));
        int c = b.Vertex(new Vector3(0.5f, -1, 0), right, new(1, 1));
        int d = b.Vertex(new Vector3(0.5f, 1, 0), right, new(1, 0));
        int e = b.Vertex(new Vector3(-0.5f, 1, 0), left, new(0, 0));
        b.Triangle(a, c, d);
        b.Triangle(a, d, e);
        return b;
    }

    /// <summary>Flat square of side 1 in the XZ plane facing +y, split into n × n cells (water needs the vertices).</summary>
    public static Builder Grid(int n)
    {
        var b = new Builder();
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
                b.Vertex(new Vector3((float)i / n - 0.5f, 0, (float)j / n - 0.5f), Vector3.UnitY, new((float)i / n, (float)j / n));
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i, c = a + n + 1;
                b.Triangle(a, a + 1, c + 1);
                b.Triangle(a, c + 1, c);
            }
        return b;
    }

    /// <summary>Unit box (side 1), centred, with flat faces.</summary>
    public static Builder Box()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int first = b.Positions.Count;
            b.Vertex((n - u - v) * 0.5f, n, new(0, 0));
            b.Vertex((n + u - v) * 0.5f, n, new(1, 0));
            b.Vertex((n + u + v) * 0.5f, n, new(1, 1));
            b.Vertex((n - u + v) * 0.5f, n, new(0, 1));
            b.Triangle(first, first + 1, first + 2);
            b.Triangle(first, first + 2, first + 3);
        }
        return b;
    }
}
