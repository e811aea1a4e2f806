/*
 * Checks the arguments, has AssetTemplates resolve the menu name to a record type, then lets
 * WriteNew create the file in the chosen folder. Expected failures end as one message on the error
 * stream and ExitCodes.Error; only a finished write prints its path and returns Ok.
 */
using Polechain.Platform.Content;

namespace Polechain.Sim.Commands;

/// <summary>`polechain new-asset "&lt;menu name&gt;" [FOLDER]`: writes a new asset record file with its defaults.</summary>
internal static class NewAssetCommand
{
    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count is < 1 or > 2 || string.IsNullOrWhiteSpace(args[0]))
        {
            Console.Error.WriteLine("polechain: new-asset needs a menu name, e.g. new-asset \"Game Settings\" [FOLDER].");
            return ExitCodes.Error;
        }
        GC.KeepAlive(typeof(Polechain.Game.Flow.GameSettingsSO));   // keeps the game assembly referenced, so its records are offered
        var type = AssetTemplates.FindByMenuName(args[0]);
        if (type == null)
        {
            // With nothing on the menu the joined string is empty, and the message says "none".
            var offered = string.Join(", ", AssetTemplates.Menu().Select(e => $"\"{e.MenuName}\""));
            Console.Error.WriteLine($"polechain: no asset is offered as \"{args[0]}\". Offered: {(offered.Length > 0 ? offered : "none")}.");
            return ExitCodes.Error;
        }
        // Resolved before the try, so that the catch can name the folder.
        string folder = args.Count == 2 ? args[1] : Environment.CurrentDirectory;
        try
        {
            string path = AssetTemplates.WriteNew(type, folder);
            Console.WriteLine($"Wrote {path}");
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"polechain: could not write the new asset in '{folder}': {e.Message}");
            return ExitCodes.Error;
        }
    }
}
