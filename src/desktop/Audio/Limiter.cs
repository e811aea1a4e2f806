namespace Polechain.Desktop.Audio;

/// <summary>
/// Rounds peaks off under a ceiling instead of clipping them: samples up to the knee pass as they are,
/// louder ones bend smoothly toward the ceiling and never reach it.
/// </summary>
internal static class Limiter
{
    public static double Soft(double v, double knee, double ceiling)
    {
        double a = Math.Abs(v);
        if (a <= knee) return v;
        return Math.Sign(v) * (knee + (ceiling - knee) * Math.Tanh((a - knee) / (ceiling - knee)));
    }

    public static float Soft(float v, float knee, float ceiling)
    {
        float a = MathF.Abs(v);
        if (a <= knee) return v;
        return MathF.CopySign(knee + (ceiling - knee) * MathF.Tanh((a - knee) / (ceiling - knee)), v);
    }
}
