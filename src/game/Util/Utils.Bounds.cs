using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Polechain.Game.Cameras;
using Polechain.Platform.Physics;
using Polechain.Platform.Rendering;

namespace Polechain.Game.Util;

public partial class Utils
{

    // ---- boxes ----

    /// <summary>The smallest box holding both; an empty box adds nothing.</summary>
    public static Aabb BoundsUnion(Aabb b0, Aabb b1)
    {
        if (b0.IsEmpty && !b1.IsEmpty) return b1;
        if (b1.IsEmpty) return b0;
        b0.Encapsulate(b1.Min);
        b0.Encapsulate(b1.Max);
        return b0;
    }

    /// <summary>The world box of everything drawn or solid in the object and its subtree (empty at the origin when nothing is).</summary>
    public static Aabb CombineBoundsOfChildren(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var b = Aabb.Empty;
        var renderer = go.GetComponent<Renderer>();
        if (renderer != null) b = BoundsUnion(b, renderer.Bounds);
        var collider = go.GetComponent<Collider>();
        if (collider != null) b = BoundsUnion(b, collider.Bounds);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) b = BoundsUnion(b, CombineBoundsOfChildren(t.GetChild(i).SceneObject));
        return b;
    }

    /// <summary>The cached box of the camera's view, worked out from the main camera on first use.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
    public static Aabb camBounds
    {
        get
        {
            var cameras = CameraState.Current;
            if (cameras.CamBounds.IsEmpty) SetCameraBounds();
            return cameras.CamBounds;
        }
    }

    /// <summary>Recomputes the camera-view box from a camera (the main camera when none is given; no camera keeps the old box).</summary>
    public static void SetCameraBounds(Camera? cam = null)
    {
        cam ??= Camera.Main;
        if (cam == null) return;
        var size = cam.ScreenSize;
        var p0 = cam.ScreenToWorld(new Vec3(0, 0, 0));
        var p1 = cam.ScreenToWorld(new Vec3(size.X, size.Y, 0));
        var a = new Vec3(p0.X, p0.Y, p0.Z + cam.nearClip);
        var b = new Vec3(p1.X, p1.Y, p1.Z + cam.farClip);
        var box = new Aabb((a + b) / 2, Vec3.Zero);
        box.Encapsulate(a);
        box.Encapsulate(b);
        CameraState.Current.CamBounds = box;
    }

    public static Vec3 ScreenBoundsCheck(Aabb bnd, BoundsTest test) => BoundsInBoundsCheck(camBounds, bnd, test);

    /// <summary>How far, per axis and with sign, the small box lies beyond the big one under the test; zero when the test holds.</summary>
    public static Vec3 BoundsInBoundsCheck(Aabb bigB, Aabb lilB, BoundsTest test)
    {
        Vec3 bigMin = bigB.Min, bigMax = bigB.Max, lilMin = lilB.Min, lilMax = lilB.Max, c = lilB.Center;
        var off = Vec3.Zero;
        switch (test)
        {
            case BoundsTest.center:
                if (bigB.Contains(c)) return Vec3.Zero;
                off.X = Beyond(c.X, c.X, bigMin.X, bigMax.X);
                off.Y = Beyond(c.Y, c.Y, bigMin.Y, bigMax.Y);
                off.Z = Beyond(c.Z, c.Z, bigMin.Z, bigMax.Z);
                return off;
            case BoundsTest.onScreen:
                if (bigB.Contains(lilMin) && bigB.Contains(lilMax)) return Vec3.Zero;
                off.X = Beyond(lilMax.X, lilMin.X, bigMin.X, bigMax.X);
                off.Y = Beyond(lilMax.Y, lilMin.Y, bigMin.Y, bigMax.Y);
                off.Z = Beyond(lilMax.Z, lilMin.Z, bigMin.Z, bigMax.Z);
                return off;
            case BoundsTest.offScreen:
                if (bigB.Contains(lilMin) || bigB.Contains(lilMax)) return Vec3.Zero;
                off.X = Beyond(lilMin.X, lilMax.X, bigMin.X, bigMax.X);
                off.Y = Beyond(lilMin.Y, lilMax.Y, bigMin.Y, bigMax.Y);
                off.Z = Beyond(lilMin.Z, lilMax.Z, bigMin.Z, bigMax.Z);
                return off;
            default:
                return Vec3.Zero;
        }
    }

    // Overshoot past the big box's max (measured at hi), else undershoot below its min (measured at lo).
    private static float Beyond(float hi, float lo, float bigMin, float bigMax)
    {
        if (hi > bigMax) return hi - bigMax;
        if (lo < bigMin) return lo - bigMin;
        return 0f;
    }

    // ---- scene ----

    /// <summary>The object itself or its nearest ancestor with a tag other than "Untagged"; none if there is none.</summary>
    public static SceneObject? FindTaggedParent(SceneObject? go)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.Tag != SceneObject.Untagged) return t.SceneObject;
        return null;
    }

    public static SceneObject? FindTaggedParent(Transform? t) => FindTaggedParent(t?.SceneObject);

    /// <summary>The materials of the renderers in the subtree, parent before children, children in order.</summary>
    public static Material[] GetAllMaterials(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var list = new List<Material>();
        CollectMaterials(go, list);
        return list.ToArray();
    }

    private static void CollectMaterials(SceneObject go, List<Material> into)
    {
        var r = go.GetComponent<Renderer>();
        if (r != null) into.Add(r.Material);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectMaterials(t.GetChild(i).SceneObject, into);
    }

    // ---- text and numbers ----

    /// <summary>Writes the objects' texts, tab-separated, as one line of the debug log.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
    public static void tr(params object?[] objs)
    {
        ArgumentNullException.ThrowIfNull(objs);
        if (objs.Length == 0) throw new ArgumentException("tr needs at least one object.", nameof(objs));
        var sb = new StringBuilder();
        for (int i = 0; i < objs.Length; i++)
        {
            if (i > 0) sb.Append('\t');
            sb.Append(objs[i]?.ToString() ?? "null");
        }
        var log = GameRuntime.CurrentOrNull?.Log;
        if (log != null) log.Info(sb.ToString());
        else Console.Error.WriteLine(sb.ToString());
    }

    public static string? RemoveLineEndings(string? sIn)
    {
        if (string.IsNullOrEmpty(sIn)) return sIn;
        return sIn.Replace("\r\n", "").Replace("\n", "").Replace("\r", "")
                  .Replace("\u000C", "").Replace("\u2028", "").Replace("\u2029", "");
    }

    /// <summary>Rounds to a number of decimal places (negative: to tens, hundreds…), ties to even.</summary>
    public static float RoundToPlaces(float f, int places)
    {
        float m = MathF.Pow(10f, places);
        float scaled = f * m;
        return MathF.Round(scaled, MidpointRounding.ToEven) / m;
    }

    /// <summary>"1,234,567"; "0" for zero and below.</summary>
    public static string AddCommasToNumber(int n) => n <= 0 ? "0" : Group(n.ToString(CultureInfo.InvariantCulture));

    // Commas between groups of three digits, counted from the right.
    private static string Group(string digits)
    {
        int first = digits.Length % 3 == 0 ? 3 : digits.Length % 3;
        var sb = new StringBuilder(digits.Length + digits.Length / 3);
        sb.Append(digits, 0, first);
        for (int i = first; i < digits.Length; i += 3) sb.Append(',').Append(digits, i, 3);
        return sb.ToString();
    }

    /// <summary>
    /// "12,345.25": the whole part (rounded down) with commas, ".", then the fraction rounded to the
    /// given places and padded to that many digits; with no places the fraction reads "0". A fraction
    /// that rounds up to a whole unit carries into the whole part; negative values get a leading minus.
    /// </summary>
    public static string AddCommasToNumber(float f, int places)
    {
        if (!float.IsFinite(f)) return f.ToString(CultureInfo.InvariantCulture);
        if (f < 0) return "-" + AddCommasToNumber(-f, places);
        double w = Math.Floor(f);
        float r = RoundToPlaces(f - (float)w, places);
        double unit = Math.Pow(10, places);
        double digits = Math.Round(r * unit);
        double full = places > 0 ? unit : 1;
        if (digits >= full) { w += 1; digits -= full; }
        string whole = w < 1 ? "0" : Group(w.ToString("F0", CultureInfo.InvariantCulture));
        return whole + "." + digits.ToString("F0", CultureInfo.InvariantCulture).PadLeft(Math.Max(places, 0), '0');
    }
}
