using System.Text;
using Polechain.Game.Endless;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Polechain.Platform.Hosting;
using Polechain.Platform.Services;
using Polechain.Sim.Editing;
using static Raylib_cs.Raylib;

namespace Polechain.Desktop;

/// <summary>
/// The level being edited, played in the editor's window as it stands: a game of its own on throw-away data,
/// until the result shows (or Esc, back to the editor where it was). Says whether the author won.
/// </summary>
internal static class EditorTestPlay
{
    /// <summary>Seconds the result stays on screen before the editor comes back.</summary>
    private const double ResultShown = 1.5;

    public static bool Play(EditorSession session, LevelPlan plan, Fonts fonts, DebugLog log)
    {
        var content = new ContentScenes(session.ContentRoot);
        var scenes = content.WithScenes([($"scenes/{session.Name}.json", Encoding.UTF8.GetBytes(plan.ToSceneText()))]);
        using var runtime = new GameRuntime(new GameRuntimeOptions { Services = GameServices.ForTests(), Scenes = scenes, ThrowOnError = false });
        using var current = runtime.Enter();
        if (!runtime.LoadSceneNow(1))
        {
            log.Error($"The level does not load: {runtime.LastLoadError?.Message}");
            return false;
        }
        var keys = Screens.PlayerSettings.InMemory();
        using var renderer = new SceneRenderer();
        var effects = new EffectsRenderer();
        var ui = new UiRenderer(fonts);
        double endedAt = double.NaN;
        var pressed = new FrameKeys();
        while (!WindowEvents.CloseRequested)
        {
            pressed.Read();
            if (pressed.Pressed(Raylib_cs.KeyboardKey.Escape)) break;
            int w = GetScreenWidth(), h = GetScreenHeight();
            runtime.Input.Submit(GameWindow.ReadInput(w, h, keys, pressed));
            BeginDrawing();
            runtime.Frame(MathF.Min(GetFrameTime(), 0.1f), () =>
            {
                renderer.DrawWorld(runtime, w, h, cam => effects.Draw(runtime, cam));
                ui.Draw(runtime);
            });
            GameWindow.HoldBackLibraryHotkeys();
            EndDrawing();
            var level = FlowState.Of(runtime).LevelManager;
            if (level is { LevelStage: eLevelStage.levelEnd } && double.IsNaN(endedAt)) endedAt = GetTime();
            if (!double.IsNaN(endedAt) && GetTime() - endedAt > ResultShown) return level!.isWin;
        }
        return false;
    }
}
