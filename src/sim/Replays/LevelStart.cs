using System.Globalization;
using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;

namespace Polechain.Sim.Replays;

/// <summary>
/// Where a game stood as a level began to load: its random numbers, its clock and the input held. A game
/// started from it plays the level as that game did; a game's first level needs none (its seed says it all).
/// </summary>
internal readonly record struct LevelStart(UInt128 Random, double FrameTime, double PhysicsTime, double RealTime, float TimeScale, InputFrame Held)
{
    public static LevelStart Of(GameRuntime runtime)
    {
        var c = runtime.Clock.Between;
        return new LevelStart(runtime.Random.State, c.Frame, c.Physics, c.Real, c.Scale, runtime.Input.Held);
    }

    /// <summary>As a replay header writes it: fields joined by ':', numbers as the shortest text that reads back the same.</summary>
    public string Format()
    {
        var c = CultureInfo.InvariantCulture;
        var h = Held;
        return string.Join(':', Random.ToString("X32", c), FrameTime.ToString("R", c), PhysicsTime.ToString("R", c), RealTime.ToString("R", c),
            TimeScale.ToString("R", c), h.PointerDown ? "1" : "0", h.PointerPosition.X.ToString("R", c), h.PointerPosition.Y.ToString("R", c),
            h.Left ? "1" : "0", h.Right ? "1" : "0", h.GamepadX.ToString("R", c), h.ScreenSize.X.ToString("R", c), h.ScreenSize.Y.ToString("R", c));
    }

    public const int FieldCount = 13;

    /// <summary>Reads what <see cref="Format"/> writes; false for anything else.</summary>
    public static bool TryParse(string text, out LevelStart start)
    {
        start = default;
        var f = text.Split(':');
        var c = CultureInfo.InvariantCulture;
        if (f.Length != FieldCount || !UInt128.TryParse(f[0], NumberStyles.AllowHexSpecifier, c, out var random)) return false;
        var d = new double[3];
        for (int i = 0; i < 3; i++)
            if (!double.TryParse(f[1 + i], NumberStyles.Float, c, out d[i]) || !double.IsFinite(d[i]) || d[i] < 0) return false;
        var v = new float[6];
        int[] at = [4, 6, 7, 10, 11, 12];
        for (int i = 0; i < at.Length; i++)
            if (!float.TryParse(f[at[i]], NumberStyles.Float, c, out v[i]) || !float.IsFinite(v[i])) return false;
        if (f[5] is not ("0" or "1") || f[8] is not ("0" or "1") || f[9] is not ("0" or "1")) return false;
        if (v[0] < 0 || v[3] is < -1f or > 1f || v[4] < 0 || v[5] < 0) return false;
        var held = new InputFrame
        {
            PointerDown = f[5] == "1",
            PointerPosition = new Vec2(v[1], v[2]),
            Left = f[8] == "1",
            Right = f[9] == "1",
            GamepadX = v[3],
            ScreenSize = new Vec2(v[4], v[5]),
        };
        start = new LevelStart(random, d[0], d[1], d[2], v[0], held);
        return true;
    }

    public void ApplyTo(GameRuntime runtime)
    {
        runtime.Random.State = Random;
        runtime.Clock.StartAt((FrameTime, PhysicsTime, RealTime, TimeScale));
        runtime.Input.Hold(Held);
    }
}
