using System.Globalization;
using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Platform.Rendering;
using Polechain.Platform.UI;

namespace Polechain.Game.UI;

/// <summary>
/// The number of figures in the crowd, in a pill that floats above the head figure and pops (grows and
/// settles back) each time a figure joins. Hidden when no figure runs and from the finish on.
/// </summary>
[RunOrder(RunOrders.CrowdCounter)]
public sealed class CrowdCounter : Behaviour
{
    /// <summary>The pill that moves; anchored at the canvas's top left.</summary>
    public Panel? pill;
    /// <summary>The number's label inside the pill.</summary>
    public Label? label;
    /// <summary>How far above the head's feet the pill floats, in metres.</summary>
    [Platform.Content.Range(0f, 10f)] public float height = 2.6f;
    /// <summary>How much larger the pill is at the top of a pop.</summary>
    [Platform.Content.Range(0f, 2f)] public float popScale = 0.45f;
    /// <summary>Seconds a pop takes to settle.</summary>
    [Platform.Content.Range(0.01f, 2f)] public float popTime = 0.3f;

    /// <summary>The count shown.</summary>
    [Platform.Content.NotAuthored] public int shown = -1;
    /// <summary>Where in its pop the pill is: 1 at a join, 0 at rest.</summary>
    [Platform.Content.NotAuthored] public float pop;

    private Vec2 _pillSize, _pillPosition;
    private float _fontSize;
    private bool _ready;
    private Canvas? _canvas;
    private Action<Actor>? _onJoin;

    private static readonly string[] Numbers = new string[1000];

    protected override void OnCreate() => _onJoin = _ => pop = 1f;

    protected override void OnActivate() => CrowdState.Of(Runtime).Joined += _onJoin;

    protected override void OnDeactivate() => CrowdState.Of(Runtime).Joined -= _onJoin;

    protected override void OnFirstUpdate()
    {
        if (pill == null || label == null)
        {
            Runtime.Log.Error($"CrowdCounter on '{SceneObject.Path}' needs its pill and label (fields 'pill', 'label').");
            return;
        }
        _pillSize = pill.size;
        _pillPosition = pill.position;
        _fontSize = label.fontSize;
        _ready = true;
        Place();
    }

    protected override void OnLateUpdate()
    {
        if (!_ready) return;
        pop = MathF.Max(0f, pop - Runtime.Clock.FrameDelta / popTime);
        Place();
    }

    /// <summary>The text for a count: the number, cached so a join makes no new string.</summary>
    public static string Text(int count)
    {
        if (count < 0 || count >= Numbers.Length) return count.ToString(CultureInfo.InvariantCulture);
        return Numbers[count] ??= count.ToString(CultureInfo.InvariantCulture);
    }

    private void Place()
    {
        var head = Head();
        var cam = Camera.MainOf(Runtime);
        // The canvas is looked up the parents only until found, not every frame.
        if (!_canvas.IsAlive()) _canvas = pill!.Canvas;
        var canvas = _canvas;
        Vec3 screen = default;
        bool visible = head != null && cam != null && canvas != null;
        if (visible)
        {
            screen = cam!.WorldToScreen(head!.Transform.Position + Vec3.UnitY * height);
            visible = screen.Z > cam.nearClip;
        }
        if (pill!.SceneObject.ActiveSelf != visible) pill.SceneObject.SetActive(visible);
        if (!visible) return;

        int count = CrowdState.Of(Runtime).GroupedActors.Count;
        if (count != shown)
        {
            shown = count;
            label!.text = Text(count);
        }
        // Ease out: the pill jumps big at the join and settles quickly.
        float k = 1f + popScale * pop * pop;
        var mapping = canvas!.Mapping;
        var at = mapping.ScreenToCanvas(new Vec2(screen.X, screen.Y));
        // Wide enough for the number's digits.
        float width = _pillSize.X + MathF.Max(0, label!.text.Length - 2) * _fontSize * 0.55f;
        pill.size = new Vec2(width * k, _pillSize.Y * k);
        pill.position = new Vec2(at.X - pill.size.X * 0.5f, at.Y - pill.size.Y) + _pillPosition;
        label.fontSize = _fontSize * k;
    }

    /// <summary>The head figure while the crowd runs; none otherwise.</summary>
    private Actor? Head()
    {
        var level = FlowState.Of(Runtime).LevelManager;
        if (level.IsAlive() && level!.LevelStage >= eLevelStage.finish) return null;
        var state = CrowdState.Of(Runtime);
        var crowd = state.Crowd;
        if (!crowd.IsAlive() || state.GroupedActors.Count == 0) return null;
        return crowd!.GetFirstActorInGroup();
    }
}
