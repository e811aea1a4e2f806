namespace Polechain.Desktop;

/// <summary>`polechain new-asset "&lt;menu name&gt;"`: writes a new asset record file with its defaults.</summary>
internal static class NewAssetCommand
{
    public static int Run(IReadOnlyList<string> args)
    {
        Console.Error.WriteLine("polechain: new-asset is not available in this build yet.");
        return Program.ExitError;
    }
}
