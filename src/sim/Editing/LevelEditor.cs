using System.Text;
using Polechain.Game.Endless;
using Polechain.Platform.Content;

namespace Polechain.Sim.Editing;

/// <summary>
/// A level being edited: its plan, the stretch selected, a clipboard and the undo history. Every edit makes a
/// new plan and asks the check (the loader, as for a level file) first: an edit the check refuses leaves the
/// level as it was and says why in <see cref="Refusal"/>. Undo and redo go back and forth over
/// <see cref="HistoryDepth"/> edits.
/// </summary>
public sealed class LevelEditor
{
    /// <summary>Edits kept for undo; the oldest go first.</summary>
    public const int HistoryDepth = 500;
    /// <summary>Lanes snap to this step across the track.</summary>
    public const double LaneStep = 0.5;
    /// <summary>How far from the middle a lane may be: the track is 9 m wide.</summary>
    public const double LaneLimit = 4;

    private readonly Func<LevelPlan, string?> _check;
    private readonly LinkedList<(LevelPlan Plan, int Selected)> _undo = new();
    private readonly Stack<(LevelPlan Plan, int Selected)> _redo = new();
    private Stretch? _clipboard;

    /// <summary>Edits <paramref name="plan"/>; <paramref name="check"/> gives the reason a plan is refused, or null.</summary>
    public LevelEditor(LevelPlan plan, Func<LevelPlan, string?> check)
    {
        Plan = plan ?? throw new ArgumentNullException(nameof(plan));
        _check = check ?? throw new ArgumentNullException(nameof(check));
    }

    /// <summary>The plan as edited so far.</summary>
    public LevelPlan Plan { get; private set; }
    /// <summary>The selected stretch, or −1.</summary>
    public int Selected { get; private set; } = -1;
    /// <summary>Why the last edit was refused; null once an edit is taken.</summary>
    public string? Refusal { get; private set; }
    /// <summary>Counts the plans taken: a measurement of an older one is out of date.</summary>
    public long Version { get; private set; }
    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;
    public bool HasClipboard => _clipboard != null;

    /// <summary>The check a level file gets: the plan's scene loaded beside the content's own, refused as the loader refuses it.</summary>
    public static Func<LevelPlan, string?> LoaderCheck(ContentScenes content) => plan =>
    {
        var scenes = content.WithScenes([("scenes/Edited.json", Encoding.UTF8.GetBytes(plan.ToSceneText()))]);
        using var host = new SimHost(scenes, throwOnError: false, startLevels: false);
        return host.Runtime.LoadSceneNow(1) ? null : host.Runtime.LastLoadError?.Message ?? "the level does not load";
    };

    /// <summary>Selects a stretch (−1 for none); a place past either end selects the nearest.</summary>
    public void Select(int index) => Selected = Plan.Stretches.Count == 0 ? -1 : Math.Clamp(index, -1, Plan.Stretches.Count - 1);

    public bool Insert(int at, Stretch stretch)
    {
        at = Math.Clamp(at, 0, Plan.Stretches.Count);
        var list = Plan.Stretches.ToList();
        list.Insert(at, Snapped(stretch));
        return Take(Plan with { Stretches = list }, at);
    }

    public bool Remove(int at)
    {
        if (at < 0 || at >= Plan.Stretches.Count) return Refuse("nothing is selected to remove");
        var list = Plan.Stretches.ToList();
        list.RemoveAt(at);
        return Take(Plan with { Stretches = list }, Math.Min(at, list.Count - 1));
    }

    /// <summary>Moves a stretch to another place along the track (what lies between closes up behind it).</summary>
    public bool Move(int from, int to)
    {
        if (from < 0 || from >= Plan.Stretches.Count) return Refuse("nothing is selected to move");
        to = Math.Clamp(to, 0, Plan.Stretches.Count - 1);
        if (to == from) return true;
        var list = Plan.Stretches.ToList();
        var s = list[from];
        list.RemoveAt(from);
        list.Insert(to, s);
        return Take(Plan with { Stretches = list }, to);
    }

    public bool Replace(int at, Stretch stretch)
    {
        if (at < 0 || at >= Plan.Stretches.Count) return Refuse("nothing is selected to change");
        var list = Plan.Stretches.ToList();
        list[at] = Snapped(stretch);
        return Take(Plan with { Stretches = list }, at);
    }

    public void Copy(int at)
    {
        if (at >= 0 && at < Plan.Stretches.Count) _clipboard = Plan.Stretches[at];
    }

    /// <summary>Puts the copied stretch in after <paramref name="after"/> (−1: at the start).</summary>
    public bool Paste(int after) => _clipboard is { } s ? Insert(after + 1, s) : Refuse("nothing has been copied");

    public bool SetTheme(string theme) => Take(Plan with { Theme = theme }, Selected);

    public bool SetRage(int rage) => rage < 0 ? Refuse("the rage bonus needs 0 or more joins") : Take(Plan with { Rage = rage }, Selected);

    public bool SetComment(string comment) => Take(Plan with { Comment = comment.Replace('\n', ' ') }, Selected);

    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        _redo.Push((Plan, Selected));
        (Plan, Selected) = _undo.Last!.Value;
        _undo.RemoveLast();
        Refusal = null;
        Version++;
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        _undo.AddLast((Plan, Selected));
        (Plan, Selected) = _redo.Pop();
        Refusal = null;
        Version++;
        return true;
    }

    /// <summary>A lane snapped to the track's steps and kept on the track.</summary>
    public static double SnapLane(double x) => Math.Clamp(Math.Round(x / LaneStep) * LaneStep, -LaneLimit, LaneLimit) + 0.0;

    private static Stretch Snapped(Stretch s) => s.Kind is StretchKind.Idle or StretchKind.Wall or StretchKind.Gate ? s with { X = SnapLane(s.X) } : s;

    private bool Take(LevelPlan plan, int selected)
    {
        if (_check(plan) is { } refusal) return Refuse(refusal);
        _undo.AddLast((Plan, Selected));
        if (_undo.Count > HistoryDepth) _undo.RemoveFirst();
        _redo.Clear();
        Plan = plan;
        Selected = plan.Stretches.Count == 0 ? -1 : Math.Clamp(selected, -1, plan.Stretches.Count - 1);
        Refusal = null;
        Version++;
        return true;
    }

    private bool Refuse(string why)
    {
        Refusal = why;
        return false;
    }
}
