using System.Globalization;

namespace Polechain.Sim.Hosting;

/// <summary>How a play ended: the scene then running, its stage and result, and the crowd's figure counts.</summary>
internal readonly record struct PlayResult(long Frames, string Scene, string Stage, bool Win, int Grouped, int Dead)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"frames={Frames} scene={Uri.EscapeDataString(Scene)} stage={Stage} win={(Win ? "true" : "false")} grouped={Grouped} dead={Dead}");
}
