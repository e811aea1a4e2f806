using Polechain.Platform.Content;
using Polechain.Platform.Hosting;
using Polechain.Platform.Services;
using Polechain.Sim.Codes;
using Polechain.Sim.Demo;

namespace Polechain.Sim.Hosting;

/// <summary>The scenes the game plays: the shipped scene list, or the built-in demo.</summary>
internal static class SceneList
{
    public static ISceneProvider Create(Options o, DebugLog log)
    {
        // A code's level plays alone after the boot scene, in the content's library.
        if (o.PlayCode != null)
        {
            var library = o.ContentDir != null ? new ContentScenes(Path.GetFullPath(o.ContentDir)) : Shipped(log) as ContentScenes
                ?? throw new SessionException("--play-code needs the game's content folder.");
            try { return library.WithScenes([(PlayCodes.ScenePath, System.Text.Encoding.UTF8.GetBytes(PlayCodes.Level(o.PlayCode).ToSceneText()))]); }
            catch (LevelCodeException e) { throw new SessionException($"--play-code: {e.Message}"); }
        }
        // A folder asked for is used or refused, never swapped for the demo.
        if (o.ContentDir != null) return new ContentScenes(Path.GetFullPath(o.ContentDir));
        if (!o.Demo)
        {
            var content = Shipped(log);
            if (content != null) return content;
        }
        return DemoScene.Provider();
    }

    /// <summary>The content folder's scene list; none when there is no folder or no scene in it yet.</summary>
    private static ISceneProvider? Shipped(DebugLog log)
    {
        var root = ContentRoot.TryLocate();
        if (root == null)
        {
            log.Error($"No content folder next to the program ({AppContext.BaseDirectory}) or above {Environment.CurrentDirectory}; showing the built-in demo scene.");
            return null;
        }
        if (!File.Exists(Path.Combine(root, ContentScenes.BuildList)))
        {
            log.Error($"The content folder {root} has no scene list ({ContentScenes.BuildList}); showing the built-in demo scene.");
            return null;
        }
        var scenes = new ContentScenes(root);   // a broken list stops the game with its error
        if (scenes.Count == 0)
        {
            log.Info($"The scene list in {root} is empty; showing the demo scene.");
            return null;
        }
        return scenes;
    }
}
