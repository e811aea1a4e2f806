using System.Text;
using Polechain.Game.Cameras;
using Polechain.Platform.Content;
using Polechain.Platform.Hosting;
using Polechain.Platform.Rendering;
using Polechain.Platform.Services;
using Polechain.Sim.Editing;

namespace Polechain.Desktop;

/// <summary>
/// The level being edited seen from the running camera, standing where the selected stretch begins: the plan's
/// scene loaded in a game of its own, waiting for its start, built again only when the plan changes.
/// </summary>
internal sealed class EditorPreview : IDisposable
{
    private GameRuntime? _runtime;
    private long _version = -1;
    private SceneRenderer? _renderer;

    /// <summary>Draws the view over the whole window; false when the plan's scene does not load.</summary>
    public bool Draw(EditorSession session, int width, int height)
    {
        var plan = session.Editor.Plan;
        if (_version != session.Editor.Version)
        {
            _runtime?.Dispose();
            _runtime = null;
            _version = session.Editor.Version;
            var scenes = new ContentScenes(session.ContentRoot).WithScenes([("scenes/Preview.json", Encoding.UTF8.GetBytes(plan.ToSceneText()))]);
            var runtime = new GameRuntime(new GameRuntimeOptions { Services = GameServices.ForTests(), Scenes = scenes, ThrowOnError = false });
            using (runtime.Enter())
            {
                if (!runtime.LoadSceneNow(1)) { runtime.Dispose(); return false; }
                runtime.Frame(0f);
            }
            _runtime = runtime;
        }
        if (_runtime == null) return false;
        var cam = Camera.MainOf(_runtime);
        if (cam == null) return false;
        if (cam.SceneObject.GetComponent<CameraFollow>() is { } follow) follow.Enabled = false;
        int at = session.Editor.Selected;
        double z = at >= 0 && at < plan.Stretches.Count ? plan.Layout().Starts[at] : 0;
        cam.Transform.Position = new Vec3(0, 7.5f, (float)z - 9f);
        cam.Transform.Rotation = Polechain.Platform.Maths.Rotations.Euler(28, 0, 0);
        _renderer ??= new SceneRenderer();
        using (_runtime.Enter()) _renderer.DrawWorld(_runtime, width, height);
        return true;
    }

    public void Dispose()
    {
        _runtime?.Dispose();
        _renderer?.Dispose();
    }
}
