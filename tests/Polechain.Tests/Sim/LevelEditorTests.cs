/*
 * Drives a level editor, the plan file's reader and writer, and an editing session built on them.
 * The editor tests start from the shared Start plan, apply edits, and compare plan, history,
 * selection and version afterwards; the file tests give text to LevelPlanFile and StretchText and
 * check what is read back or why it is refused. The session tests work on disk: FromHere needs a
 * temporary plan path, while saving writes a plan, a scene and the scene list, so that test runs
 * on its own copy of the content folder.
 */
using Polechain.Game.Endless;
using Polechain.Platform.Content;
using Polechain.Sim.Codes;
using Polechain.Sim.Editing;
using Polechain.Tests.Platform.Services;

namespace Polechain.Tests.Sim;

/// <summary>Editing a level: edits checked by the loader, undone and redone, saved and read back as a plan file.</summary>
public class LevelEditorTests
{
    private static readonly ContentScenes Content = new(Path.Combine(AppContext.BaseDirectory, "content"));
    /// <summary>
    /// Two stretches, so the indexes in use are 0 and 1, and an insert at 2 appends.
    /// </summary>
    private static readonly LevelPlan Start = new("Edited", 8, "Lagoon", [new Stretch(StretchKind.Idle, X: 0, Count: 3), new Stretch(StretchKind.Wall, X: 0)]);

    [Fact]
    public void AScriptedSessionPlacesMovesCopiesUndoesRedoesAndSaves()
    {
        // The check handed to the editor runs on the real content, so the edits below are accepted
        // only if the loader takes the resulting level.
        var editor = new LevelEditor(Start, LevelEditor.LoaderCheck(Content));
        Assert.True(editor.Insert(2, new Stretch(StretchKind.Slider, Period: 3.4, Phase: 0.5)));
        Assert.True(editor.Insert(3, new Stretch(StretchKind.Idle, X: 1.37, Count: 4)));   // snapped to the lane at 1.5
        // The last stretch goes to the front: idle:4, idle:3, wall, slide. The copy below
        // therefore takes idle:4.
        Assert.True(editor.Move(3, 0));
        editor.Copy(0);
        // Paste puts the copy after the given index, not at it: pasting at 3 lands at 4, behind
        // the slider.
        Assert.True(editor.Paste(3));
        // This replaces the original three figures; -2.2 is snapped to -2.0, as 1.37 was to 1.5.
        Assert.True(editor.Replace(1, new Stretch(StretchKind.Idle, X: -2.2, Count: 2)));
        var done = editor.Plan;
        Assert.Equal("idle:4:1.5 idle:2:-2.0 wall:0.0 slide:3.4:0.5 idle:4:1.5", done.Summary);

        // Past the history's start nothing more comes back; forward again to the same plan.
        for (int i = 0; i < 100; i++) editor.Undo();
        // The loop ignores what Undo returns: 100 calls against five edits also show that extra
        // undos leave the plan at its start.
        Assert.Equal(Start, editor.Plan);
        Assert.False(editor.CanUndo);
        // Redo returns false once nothing is left to redo, which ends the loop.
        while (editor.Redo()) { }
        Assert.Equal(done.Summary, editor.Plan.Summary);

        // Saved and read back: the same plan, the same scene to the byte.
        string file = LevelPlanFile.Write(editor.Plan);
        var read = LevelPlanFile.Parse(file, "edited.plan.json");
        Assert.Equal(editor.Plan.Stretches, read.Stretches);
        Assert.Equal(editor.Plan.ToSceneText(), read.ToSceneText());
        // Writing the plan that was read gives the same text again, so saving twice does not
        // change a file.
        Assert.Equal(file, LevelPlanFile.Write(read));
    }

    [Fact]
    public void AnEditTheLoaderRefusesLeavesTheLevelAsItWas()
    {
        var editor = new LevelEditor(Start, LevelEditor.LoaderCheck(Content));
        // Gives the refused edit a selection to disturb. It comes before the version is read, so
        // only the edit itself could change that number.
        editor.Select(1);
        long version = editor.Version;
        Assert.False(editor.SetTheme("Nowhere"));
        Assert.Contains("Nowhere", editor.Refusal);
        Assert.Equal(Start, editor.Plan);
        Assert.Equal(version, editor.Version);
        Assert.Equal(1, editor.Selected);
        Assert.False(editor.CanUndo);
        // Index 7 is outside the two stretches; the editor answers false instead of throwing.
        Assert.False(editor.Remove(7));
        Assert.False(editor.Paste(0));   // nothing copied yet
    }

    [Fact]
    public void TheHistoryKeepsItsDepth()
    {
        // A check that returns null accepts the plan, so no rage value is refused here and only
        // the history's limit is measured.
        var editor = new LevelEditor(Start, _ => null);
        // Each call is a real change: rage goes from 8 to 0, then up by one, never set to the
        // value it already has.
        for (int i = 0; i < LevelEditor.HistoryDepth + 20; i++) Assert.True(editor.SetRage(i));
        int undone = 0;
        while (editor.Undo()) undone++;
        Assert.Equal(LevelEditor.HistoryDepth, undone);
        // With a depth of D the last edit sets rage to D + 19. D undos step back to 19, so the
        // twenty oldest steps are gone and Start can no longer be reached.
        Assert.Equal(19, editor.Plan.Rage);
    }

    /// <summary>
    /// The reason is a fragment of the message. Positions in the stretch list count from zero:
    /// 'wal:1', the second entry, is reported as "stretches"[1].
    /// </summary>
    [Theory]
    [InlineData("[]", "a plan is an object")]
    [InlineData("{ \"rage\": 3, \"theme\": \"Lagoon\", \"stretches\": [], \"speed\": 1 }", "\"speed\" is no field")]
    [InlineData("{ \"rage\": -1, \"theme\": \"Lagoon\", \"stretches\": [] }", "\"rage\"")]
    [InlineData("{ \"rage\": 3, \"stretches\": [] }", "\"theme\" is missing")]
    [InlineData("{ \"rage\": 3, \"theme\": \"../x\", \"stretches\": [] }", "not a theme's name")]
    [InlineData("{ \"rage\": 3, \"theme\": \"Lagoon\", \"stretches\": [\"wall:0\", \"wal:1\"] }", "\"stretches\"[1]: 'wal:1' is no stretch")]
    [InlineData("{ \"rage\": 3, \"theme\": \"Lagoon\", \"stretches\": [\"slide:fast:0\"] }", "\"stretches\"[0]: 'fast' in 'slide:fast:0' is not a number")]
    [InlineData("{ \"rage\": 3, \"theme\": \"Lagoon\", \"stretches\": [\"idle:0:1\"] }", "not a count of figures")]
    [InlineData("{ \"rage\": 3, \"theme\": \"Lagoon\", \"stretches\": [\"jump:up\"] }", "is not R or L")]
    [InlineData("{ \"rage\": 3, \"theme\": \"Lagoon\", \"stretches\": [\"hole\"] }", "does not read as hole:LENGTH")]
    [InlineData("{ \"rage\": 3, ", "not a plan")]
    public void ABadPlanFileIsRefusedNamingTheFileAndTheField(string text, string reason)
    {
        // Assert.Throws wants exactly this type, so a JSON exception escaping from the cut-off
        // text in the last row would fail the test.
        var e = Assert.Throws<LevelPlanException>(() => LevelPlanFile.Parse(text, "my.plan.json"));
        Assert.StartsWith("my.plan.json: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void EveryStretchAPlanWritesReadsBack()
    {
        var plan = LevelGenerator.Generate(21);
        // Compares text with text, so only what the written form holds has to survive. Parse gives
        // null for text it refuses, and .Value would then throw.
        foreach (var s in plan.Stretches) Assert.Equal(s.ToString(), StretchText.Parse(s.ToString(), out _)!.Value.ToString());
    }

    [Fact]
    public void ATestFromAStretchStartsThereWithTheCrowdGatheredBeforeIt()
    {
        using var dir = new TempDir();
        var plan = new LevelPlan("", 8, "Lagoon", [new Stretch(StretchKind.Idle, X: 0, Count: 3), new Stretch(StretchKind.Wall, X: 0),
            new Stretch(StretchKind.Idle, X: 1.5, Count: 4), new Stretch(StretchKind.Hole, Length: 3)]);
        // Declared after the folder, so it is disposed first, while its plan path still exists.
        using var session = new EditorSession(Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(dir.Path, "t.plan.json"), plan);
        // Before any measurement, nobody is lost: all seven wait at the start of the hole.
        Assert.Equal("idle:7:0.0 hole:3.0", session.FromHere(3).Summary);
        // Nothing lies before the first stretch, so no crowd is added and the plan comes back
        // whole.
        Assert.Equal(plan.Summary, session.FromHere(0).Summary);
    }

    [Fact]
    public void ASessionSavesPlanSceneAndListAndSharesOnlyAClearedFairLevel()
    {
        using var dir = new TempDir();
        string content = Path.Combine(dir.Path, "content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        // No plan file of this name is there yet, so the session opens on NewLevel.
        using var session = EditorSession.Open(content, Path.Combine(content, "plans", "Mine.plan.json"), new ProbeOptions { Players = 3, Threads = 4 });
        Assert.Equal(EditorSession.NewLevel, session.Editor.Plan);
        Assert.Null(session.ShareCode(out string? why));
        Assert.Contains("Win the level once", why);

        session.Cleared();
        var measured = session.WaitForMeasurement();
        // The measurement carries the version of the plan it was made for; equal versions mean it
        // is not about an earlier edit.
        Assert.Equal(session.Editor.Version, measured!.Version);
        string? code = session.ShareCode(out why);
        // Whether this level measures as fair is not fixed here: a fair one must give a code,
        // another one must give a reason.
        Assert.True(measured.Difficulty!.Fair ? code != null : why != null);
        if (code != null) Assert.Equal(session.Editor.Plan.Summary, LevelCode.Decode(code).Summary);

        // Another edit needs another win.
        Assert.True(session.Editor.SetRage(9));
        Assert.Null(session.ShareCode(out _));

        session.Save();
        Assert.Equal(session.Editor.Plan.Stretches, LevelPlanFile.Read(Path.Combine(content, "plans", "Mine.plan.json")).Stretches);
        Assert.Equal(session.Editor.Plan.ToSceneText(), File.ReadAllText(Path.Combine(content, "scenes", "Mine.json")));
        var list = new ContentScenes(content);
        // A newly saved level is added at the end of the scene list.
        Assert.Equal("Mine", list.GetName(list.Count - 1));
        session.Save();   // listed once
        Assert.Equal(list.Count, new ContentScenes(content).Count);
    }

    /// <summary>
    /// Folders are made first because File.Copy does not create them. It does not overwrite either,
    /// so the target must not hold the same files yet.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
