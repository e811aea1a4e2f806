namespace Polechain.Game.Util;

/// <summary>One parsed curve text: curve names in the order applied, each with its modifier (NaN for the default).</summary>
public class EasingCachedCurve
{
    public List<string> curves;
    public List<float> mods;

    public EasingCachedCurve()
    {
        curves = new List<string>();
        mods = new List<float>();
    }
}
