using System.Diagnostics.CodeAnalysis;
using Polechain.Game.Crowd;
using Polechain.Game.Util;

namespace Polechain.Game.Finishing;

/// <summary>
/// Builds the finish chain: orders the grouped figures' pole segments from rear to front, hangs them
/// under the pole anchor below the crowd anchor, turns each figure's body into a finished figure and
/// hinges every segment to its neighbour. Added to the crowd anchor at the finish; its state is class-wide.
/// </summary>
public sealed class PoleCreator : Behaviour
{
    public const string PoleAnchorName = "PoleAnchor";

    /// <summary>The rear-most segment of the chain built last; its turn decides the launch.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
    public static PoleObject? cornerPoleObject { get => FinishState.Current.CornerPole; set => FinishState.Current.CornerPole = value; }

    /// <summary>The node the chain hangs from, under the crowd anchor; made on first request in a level.</summary>
    public static Transform PoleAnchor => AnchorOf(GameRuntime.Current);

    internal static Transform AnchorOf(GameRuntime runtime)
    {
        var finish = FinishState.Of(runtime);
        if (!finish.PoleAnchor.IsAlive())
        {
            var anchor = new SceneObject(runtime, PoleAnchorName);
            anchor.Transform.SetPositionAndRotation(Vec3.Zero, Quat.Identity);
            anchor.Transform.SetParent(ActorsContoller.AnchorOf(runtime).Transform, keepWorld: true);
            finish.PoleAnchor = anchor.Transform;
        }
        return finish.PoleAnchor!;
    }

    /// <summary>Hinges the given segments into one chain and returns them from rear to front; the list given is left as it was.</summary>
    public List<PoleObject> CreatePoleSegment(List<PoleObject> segmentObjects)
    {
        var finish = FinishState.Of(Runtime);
        var l = new List<PoleObject>(segmentObjects);
        ZOrder.SortByZ(l);
        int n = l.Count;
        for (int i = 0; i < n; i++)
        {
            var segment = l[i];
            var figure = segment.Transform.Parent?.SceneObject.GetComponent<Actor>();
            var body = figure != null && figure.modelGameObject.IsAlive() ? figure.modelGameObject!.Transform : null;
            segment.Transform.SetParent(AnchorOf(Runtime), keepWorld: true);
            FinishedActor? finished = null;
            if (body != null)
            {
                body.SetParent(null, keepWorld: true);
                finished = body.SceneObject.AddComponent<FinishedActor>();
                finished.trail = figure!.trail;
            }
            else Runtime.Log.Error($"PoleCreator: the pole '{segment.SceneObject.Path}' is not carried by a figure with its body set (field 'Actor.modelGameObject'); it joins the chain without a finished figure.");
            if (i == 0)
            {
                finish.FirstFinishedActor = finished;
                if (finished != null)
                {
                    finished.isFirst = true;
                    finished._target = segment.Transform;
                }
                finish.CornerPole = segment;
            }
            if (i < n - 1) segment.SetupJoint(l[i + 1].rb, i + 1, false);
            else if (n > 1) segment.SetupJoint(l[n - 2].rb, n, false);
        }
        return l;
    }
}
