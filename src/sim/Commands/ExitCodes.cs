namespace Polechain.Sim.Commands;

/// <summary>What the program's exit code says, for every command and play.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int Error = 1;
    public const int NoDisplay = 2;
}
