using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Polechain.Game.Endless;

/// <summary>
/// Writes one scene object as a line of a scene file: fields in the order given, numbers as plans write them
/// (<see cref="LevelPlan.Num"/> for reals, whole numbers as they are), text escaped as JSON, nested records and
/// lists on the same line. The generator and the level plans lay their scenes out with it rather than by pasting
/// JSON together.
/// </summary>
public static class SceneText
{
    /// <summary>A field of an object: its key and value (text, a whole number, a real, true/false, a list or a nested object).</summary>
    public readonly record struct Field(string Key, object Value);

    /// <summary>A nested object.</summary>
    public sealed record Obj(params Field[] Fields);

    public static Field F(string key, object value) => new(key, value);

    /// <summary>A point or a scale: three reals.</summary>
    public static object[] V(double x, double y, double z) => [x, y, z];

    /// <summary>The object as one line.</summary>
    public static string Line(params Field[] fields)
    {
        var w = new StringBuilder();
        Write(w, new Obj(fields));
        return w.ToString();
    }

    private static void Write(StringBuilder w, object value)
    {
        switch (value)
        {
            case string s: w.Append(JsonSerializer.Serialize(s)); break;
            case int i: w.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case double d: w.Append(LevelPlan.Num(d)); break;
            case bool b: w.Append(b ? "true" : "false"); break;
            case object[] list:
                w.Append('[');
                for (int i = 0; i < list.Length; i++)
                {
                    if (i > 0) w.Append(", ");
                    Write(w, list[i]);
                }
                w.Append(']');
                break;
            case Obj o:
                if (o.Fields.Length == 0) { w.Append("{}"); break; }
                w.Append("{ ");
                for (int i = 0; i < o.Fields.Length; i++)
                {
                    if (i > 0) w.Append(", ");
                    w.Append(JsonSerializer.Serialize(o.Fields[i].Key)).Append(": ");
                    Write(w, o.Fields[i].Value);
                }
                w.Append(" }");
                break;
            default: throw new ArgumentException($"a scene file holds no {value?.GetType().Name ?? "null"}", nameof(value));
        }
    }
}
