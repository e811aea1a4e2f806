namespace Polechain.Game.Util;

// Interpolation over control points. u is never clamped: values outside [0, 1] extrapolate.
public partial class Utils
{
    public static Vec3 Lerp(Vec3 vFrom, Vec3 vTo, float u) => (1 - u) * vFrom + u * vTo;

    public static Vec2 Lerp(Vec2 vFrom, Vec2 vTo, float u) => (1 - u) * vFrom + u * vTo;

    public static float Lerp(float vFrom, float vTo, float u) => (1 - u) * vFrom + vTo * u;

    // The list forms use points i0..i1, with i1 = -1 meaning the last point. The evaluation is the
    // plain recursion (2^n - 1 steps for n points), meant for a handful of points; it allocates nothing.

    public static Vec3 Bezier(float u, List<Vec3> list, int i0 = 0, int i1 = -1)
    {
        i1 = CheckRange(list, i0, i1);
        return BezierRec(u, list, i0, i1);
    }

    public static Vec3 Bezier(float u, params Vec3[] vecs) => Bezier(u, new List<Vec3>(vecs), 0, -1);

    public static Vec2 Bezier(float u, List<Vec2> list, int i0 = 0, int i1 = -1)
    {
        i1 = CheckRange(list, i0, i1);
        return BezierRec(u, list, i0, i1);
    }

    public static Vec2 Bezier(float u, params Vec2[] vecs) => Bezier(u, new List<Vec2>(vecs), 0, -1);

    public static float Bezier(float u, List<float> list, int i0 = 0, int i1 = -1)
    {
        i1 = CheckRange(list, i0, i1);
        return BezierRec(u, list, i0, i1);
    }

    public static float Bezier(float u, params float[] vecs) => Bezier(u, new List<float>(vecs), 0, -1);

    public static Quat Bezier(float u, List<Quat> list, int i0 = 0, int i1 = -1)
    {
        i1 = CheckRange(list, i0, i1);
        return BezierRec(u, list, i0, i1);
    }

    public static Quat Bezier(float u, params Quat[] arr) => Bezier(u, new List<Quat>(arr), 0, -1);

    // Resolves the -1 marker. An empty list or a reversed range would never reach a single point,
    // so they are refused here; indices beyond the list fail with the list's own range error.
    private static int CheckRange<T>(List<T> list, int i0, int i1)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0)
            throw new ArgumentException("Bezier needs at least one control point; the list is empty.", nameof(list));
        if (i1 == -1) i1 = list.Count - 1;
        if (i1 < i0)
            throw new ArgumentException($"Bezier range is reversed: last index {i1} is before first index {i0}.", nameof(i1));
        return i1;
    }

    private static Vec3 BezierRec(float u, List<Vec3> list, int i0, int i1)
    {
        if (i0 == i1) return list[i0];
        Vec3 a = BezierRec(u, list, i0, i1 - 1);
        Vec3 b = BezierRec(u, list, i0 + 1, i1);
        return a + (b - a) * u;
    }

    private static Vec2 BezierRec(float u, List<Vec2> list, int i0, int i1)
    {
        if (i0 == i1) return list[i0];
        Vec2 a = BezierRec(u, list, i0, i1 - 1);
        Vec2 b = BezierRec(u, list, i0 + 1, i1);
        return a + (b - a) * u;
    }

    private static float BezierRec(float u, List<float> list, int i0, int i1)
    {
        if (i0 == i1) return list[i0];
        float a = BezierRec(u, list, i0, i1 - 1);
        float b = BezierRec(u, list, i0 + 1, i1);
        return (1 - u) * a + b * u;
    }

    private static Quat BezierRec(float u, List<Quat> list, int i0, int i1)
    {
        if (i0 == i1) return list[i0];
        Quat a = BezierRec(u, list, i0, i1 - 1);
        Quat b = BezierRec(u, list, i0 + 1, i1);
        return Quat.Slerp(a, b, u);
    }
}
