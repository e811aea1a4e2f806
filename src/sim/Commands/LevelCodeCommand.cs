/*
 * Plan files are read and their codes printed one at a time in argument order, and the first that
 * fails ends the run with an error, leaving the lines already printed in the output.
 */
using Polechain.Game.Endless;
using Polechain.Sim.Codes;

namespace Polechain.Sim.Commands;

/// <summary>`polechain level-code PLAN…`: prints each plan file's code, to share or to play with `--play-code`.</summary>
internal static class LevelCodeCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count == 0)
        {
            output.WriteLine("polechain: level-code needs one or more plan files, e.g. level-code content/plans/Level_03.plan.json.");
            return ExitCodes.Error;
        }
        foreach (string file in args)
        {
            try
            {
                string code = LevelCode.Share(LevelPlanFile.Read(file));
                // Dashes are left out of the count, so a code such as AB-CD would report 4
                // symbols.
                output.WriteLine($"{Path.GetFileName(file)}: {code} ({code.Replace("-", "").Length} symbols)");
            }
            catch (LevelPlanException e) { output.WriteLine($"polechain: {e.Message}"); return ExitCodes.Error; }
            catch (IOException e) { output.WriteLine($"polechain: {file}: {e.Message}"); return ExitCodes.Error; }
            catch (UnauthorizedAccessException e) { output.WriteLine($"polechain: {file}: {e.Message}"); return ExitCodes.Error; }
        }
        // Reached only when every named file gave a code.
        return ExitCodes.Ok;
    }
}
