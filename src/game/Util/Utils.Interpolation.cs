namespace Polechain.Game.Util;

// Interpolation over control points. u is never clamped: values outside [0, 1] extrapolate.
public partial class Utils
{
    public static Vec3 Lerp(Vec3 vFrom, Vec3 vTo, float u) => (1 - u) * vFrom + u * vTo;

    public static Vec2 Lerp(Vec2 vFrom, Vec2 vTo, float u) => (1 - u) * vFrom + u * vTo;

    public static float Lerp(float vFrom, float vTo, float u) => (1 - u) * vFrom + vTo * u;

    // The list forms use points i0..i1, with i1 = -1 meaning the last point. The evaluation is the
    // plain recursion (2^n - 1 steps for n points), meant for a handful of points; it allocates nothing.
    // One recursion for every kind of point: each kind says how two points mix.

    public static Vec3 Bezier(float u, List<Vec3> list, int i0 = 0, int i1 = -1) => Bezier<Vec3, MixVec3>(u, list, i0, i1);

    public static Vec3 Bezier(float u, params Vec3[] vecs) => Bezier(u, new List<Vec3>(vecs), 0, -1);

    public static Vec2 Bezier(float u, List<Vec2> list, int i0 = 0, int i1 = -1) => Bezier<Vec2, MixVec2>(u, list, i0, i1);

    public static Vec2 Bezier(float u, params Vec2[] vecs) => Bezier(u, new List<Vec2>(vecs), 0, -1);

    public static float Bezier(float u, List<float> list, int i0 = 0, int i1 = -1) => Bezier<float, MixFloat>(u, list, i0, i1);

    public static float Bezier(float u, params float[] vecs) => Bezier(u, new List<float>(vecs), 0, -1);

    public static Quat Bezier(float u, List<Quat> list, int i0 = 0, int i1 = -1) => Bezier<Quat, MixQuat>(u, list, i0, i1);

    public static Quat Bezier(float u, params Quat[] arr) => Bezier(u, new List<Quat>(arr), 0, -1);

    private interface IMix<T>
    {
        static abstract T Mix(T a, T b, float u);
    }

    private readonly struct MixVec3 : IMix<Vec3> { public static Vec3 Mix(Vec3 a, Vec3 b, float u) => a + (b - a) * u; }
    private readonly struct MixVec2 : IMix<Vec2> { public static Vec2 Mix(Vec2 a, Vec2 b, float u) => a + (b - a) * u; }
    private readonly struct MixFloat : IMix<float> { public static float Mix(float a, float b, float u) => (1 - u) * a + b * u; }
    private readonly struct MixQuat : IMix<Quat> { public static Quat Mix(Quat a, Quat b, float u) => Quat.Slerp(a, b, u); }

    private static T Bezier<T, TMix>(float u, List<T> list, int i0, int i1) where TMix : struct, IMix<T>
    {
        i1 = CheckRange(list, i0, i1);
        return BezierRec<T, TMix>(u, list, i0, i1);
    }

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

    private static T BezierRec<T, TMix>(float u, List<T> list, int i0, int i1) where TMix : struct, IMix<T>
    {
        if (i0 == i1) return list[i0];
        T a = BezierRec<T, TMix>(u, list, i0, i1 - 1);
        T b = BezierRec<T, TMix>(u, list, i0 + 1, i1);
        return TMix.Mix(a, b, u);
    }
}
