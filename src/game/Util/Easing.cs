using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Polechain.Game.Util;

/// <summary>
/// Named easing curves. The string fields are building blocks of curve texts: append a modifier
/// and further blocks, e.g. <c>Easing.InOut + "2" + Easing.Sin + "0.1"</c>.
/// </summary>
public class Easing
{
    public static readonly string Linear = ",Linear|";
    public static readonly string In = ",In|";
    public static readonly string Out = ",Out|";
    public static readonly string InOut = ",InOut|";
    public static readonly string Sin = ",Sin|";
    public static readonly string SinIn = ",SinIn|";
    public static readonly string SinOut = ",SinOut|";

    /// <summary>Parsed curve texts by exact text; created on the first chained call and never shrunk. One per thread: it is a memo, not game state.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
    public static Dictionary<string, EasingCachedCurve>? cache { get => t_cache; set => t_cache = value; }

    [ThreadStatic] private static Dictionary<string, EasingCachedCurve>? t_cache;

    private const float PI = 3.1415927f;
    private const float TWO_PI = 6.2831855f;

    public Easing() { }

    /// <summary>Evaluates one bare curve name; NaN as mod selects the curve's default. Allocates nothing.</summary>
    public static float Ease(float u, string curve, float mod) => EaseP(u, curve, mod);

    /// <summary>Evaluates curve texts in order, each feeding the next; each distinct text is parsed once.</summary>
    public static float Ease(float u, params string[] curveParams)
    {
        ArgumentNullException.ThrowIfNull(curveParams);
        cache ??= new Dictionary<string, EasingCachedCurve>();
        for (int i = 0; i < curveParams.Length; i++)
        {
            string text = curveParams[i]
                ?? throw new ArgumentException($"Curve text at index {i} is null.", nameof(curveParams));
            if (!cache.TryGetValue(text, out EasingCachedCurve? ec))
                ec = EaseParse(text);
            u = EaseP(u, ec);
        }
        return u;
    }

    private static EasingCachedCurve EaseParse(string curveIn)
    {
        var ec = new EasingCachedCurve();
        foreach (string entry in curveIn.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] pieces = entry.Split('|');
            ec.curves.Add(pieces[0]);
            float mod = float.NaN;
            if (pieces.Length > 1 && pieces[1].Length > 0
                && float.TryParse(pieces[1], NumberStyles.Float | NumberStyles.AllowThousands,
                    CultureInfo.CurrentCulture, out float parsed))
                mod = parsed;
            ec.mods.Add(mod);
        }
        cache!.Add(curveIn, ec);
        return ec;
    }

    private static float EaseP(float u, EasingCachedCurve ec)
    {
        for (int i = 0; i < ec.curves.Count; i++)
            u = EaseP(u, ec.curves[i], ec.mods[i]);
        return u;
    }

    private static float EaseP(float u, string curve, float mod)
    {
        switch (curve)
        {
            case "Linear":
                return u;
            case "In":
                if (float.IsNaN(mod)) mod = 2f;
                return MathF.Pow(u, mod);
            case "Out":
                if (float.IsNaN(mod)) mod = 2f;
                return 1f - MathF.Pow(1f - u, mod);
            case "InOut":
                if (float.IsNaN(mod)) mod = 2f;
                if (u <= 0.5f) return MathF.Pow(u + u, mod) * 0.5f;
                return (1f - MathF.Pow(1f - (u - 0.5f) * 2f, mod)) * 0.5f + 0.5f;
            case "Sin":
                if (float.IsNaN(mod)) mod = 0.15f;
                return mod * MathF.Sin(u * TWO_PI) + u;
            case "SinIn":
                return 1f - MathF.Cos(u * PI * 0.5f);
            case "SinOut":
                return MathF.Sin(u * PI * 0.5f);
            default:
                return u;
        }
    }
}
