/*
 * Turns a folder of level plans into scene files and the list that orders them. A run finds the
 * content root and its plans, turns each plan into scene text held in memory, then writes the
 * scenes and, last, the list. The failures it expects are printed to the given writer and returned
 * as an error code instead of being thrown. A scene whose plan has been deleted stays on disk and
 * only drops out of the list.
 */
using System.Text;
using Polechain.Game.Endless;
using Polechain.Platform.Services;

namespace Polechain.Sim.Commands;

/// <summary>
/// `polechain build-levels [CONTENT]`: lays out every plan of CONTENT/plans (Level_01.plan.json, …, in name order)
/// as its scene in CONTENT/scenes and lists them after the boot scene in the scene list. Every plan is read
/// before anything is written, so a bad one changes nothing.
/// </summary>
internal static class BuildLevelsCommand
{
    public const string PlanSuffix = ".plan.json";

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count > 1)
        {
            output.WriteLine("polechain: build-levels takes at most the content folder, e.g. build-levels content.");
            return ExitCodes.Error;
        }
        string root;
        try { root = args.Count == 1 ? Path.GetFullPath(args[0]) : Polechain.Platform.Content.ContentRoot.Locate(); }
        catch (IOException e) { output.WriteLine($"polechain: {e.Message}"); return ExitCodes.Error; }
        string plans = Path.Combine(root, "plans"), scenes = Path.Combine(root, "scenes");
        if (!Directory.Exists(plans)) { output.WriteLine($"polechain: there is no plans folder {plans}"); return ExitCodes.Error; }
        // Ordinal order decides the level numbers: the boot scene has index 0, so the first name
        // here becomes level 1. Names compare character by character, so Level_10 would come
        // before Level_2; numbers need leading zeros.
        var files = Directory.GetFiles(plans, "*" + PlanSuffix).Order(StringComparer.Ordinal).ToArray();
        if (files.Length == 0) { output.WriteLine($"polechain: {plans} holds no {PlanSuffix} file"); return ExitCodes.Error; }
        var built = new List<(string Name, string Text)>();
        foreach (string file in files)
        {
            // Cuts the ten characters of the suffix, so Level_01.plan.json gives Level_01; the
            // writing step below adds .json.
            try { built.Add((Path.GetFileName(file)[..^PlanSuffix.Length], LevelPlanFile.Read(file).ToSceneText())); }
            catch (LevelPlanException e) { output.WriteLine($"polechain: {e.Message}"); return ExitCodes.Error; }
            catch (IOException e) { output.WriteLine($"polechain: {file}: {e.Message}"); return ExitCodes.Error; }
        }
        var list = new StringBuilder("{\n  \"scenes\": [\n    \"scenes/Boot.json\"");
        foreach (var (name, _) in built) list.Append(",\n    \"scenes/").Append(name).Append(".json\"");
        list.Append("\n  ]\n}\n");
        try
        {
            Directory.CreateDirectory(scenes);
            foreach (var (name, text) in built) FileWrites.Replace(Path.Combine(scenes, name + ".json"), text);
            // The list goes last, so it names only scenes already written. If a scene fails to
            // write, the old list stays, beside any scenes already replaced.
            FileWrites.Replace(Path.Combine(scenes, "build.json"), list.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"polechain: could not write the scenes in {scenes}: {e.Message}");
            return ExitCodes.Error;
        }
        output.WriteLine($"Built {built.Count} levels from {plans} into {scenes}.");
        return ExitCodes.Ok;
    }

}
