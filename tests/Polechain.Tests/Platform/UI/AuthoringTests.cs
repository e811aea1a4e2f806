using Polechain.Platform.Animation;
using Polechain.Platform.Content;
using Polechain.Platform.Effects;
using Polechain.Platform.UI;
using Polechain.Tests.Platform.Services;

namespace Polechain.Tests.Platform.UI;

/// <summary>The presentation components as a level author writes them in content files.</summary>
public class PresentationAuthoringTests
{
    /// <summary>
    /// Two states matter to the test: Idle1, where each controller starts, and Run, reached only
    /// through the "Grouped" trigger with a transition of 0.2 seconds.
    /// </summary>
    private const string Animator = """
        { "type": "AnimatorDefinition", "defaultState": "Idle1",
          "states": [ { "name": "Idle1", "length": 2 }, { "name": "Run", "length": 0.6 },
                      { "name": "Falling", "length": 1, "loop": false } ],
          "parameters": [ { "name": "Idle", "kind": "Int", "defaultInt": 1 }, { "name": "Grouped", "kind": "Trigger" } ],
          "transitions": [ { "from": "Idle1", "to": "Run", "duration": 0.2,
                             "conditions": [ { "parameter": "Grouped", "mode": "If" } ] } ] }
        """;

    /// <summary>
    /// Two figures use the same animator so that sharing can be checked, and FX starts inactive so
    /// that its burst waits until the test turns it on. Panel, Button and Label sit together on one
    /// object, each with its own settings.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "Figure", "components": { "AnimationController": { "definition": "@animators/Figure" } },
            "children": [ { "name": "Trail", "components": { "Trail": { "time": 0.3, "startColor": "#FFCC00" } } } ] },
          { "name": "Other", "components": { "AnimationController": { "definition": "@animators/Figure" } } },
          { "name": "FX", "active": false, "components": { "ParticleEmitter": { "burstCount": 12, "spreadAngle": 60, "endColor": [1, 0.5, 0, 0] } } },
          { "name": "Canvas", "components": { "Canvas": { "referenceResolution": [720, 1280], "scaleMode": "Fit" } },
            "children": [
              { "name": "WinScreen", "children": [
                { "name": "Next", "components": {
                    "Panel": { "anchor": "Stretch", "size": [0, 0], "color": "#00000080" },
                    "Button": { "anchor": "Bottom", "position": [0, -120], "size": [360, 110], "label": "NEXT", "color": "#2E9BFF" },
                    "Label": { "text": "Level complete", "fontSize": 64, "alignment": "Center" } } } ] },
              { "name": "Joystick", "components": { "Joystick": { "radius": 90 } } } ] } ] }
        """;

    [Fact]
    public void ContentFilesBuildControllersScreensAndEffects()
    {
        using var dir = new TempDir();
        void Write(string rel, string text)
        {
            var full = Path.Combine(dir.Path, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        // The files are written before the host is made, since ContentScenes reads from this
        // folder. The scene is first in the list, hence index 0 in the load below.
        Write(ContentScenes.BuildList, """{ "scenes": ["scenes/Ui.json"] }""");
        Write("animators/Figure.json", Animator);
        Write("scenes/Ui.json", Scene);

        using var host = new SimHost(new ContentScenes(dir.Path));
        Assert.True(host.Runtime.LoadSceneNow(0), host.Runtime.LastLoadError?.Message);
        host.Frame();

        var figure = host.Scene.Find("Figure")!.GetComponent<AnimationController>()!;
        var other = host.Scene.Find("Other")!.GetComponent<AnimationController>()!;
        Assert.Same(figure.definition, other.definition);            // one definition, shared
        // The trigger is set on one controller only. Running 0.3 seconds outlasts the 0.2 second
        // transition, so Figure is in Run while Other stays in Idle1: the definition is shared,
        // but parameters and current state are not.
        figure.SetTrigger("Grouped");
        host.RunFor(0.3);
        Assert.Equal(("Run", "Idle1"), (figure.CurrentState().Name, other.CurrentState().Name));

        var button = host.Scene.FindFirst<Button>()!;
        Assert.Equal(("NEXT", Color.Parse("#2E9BFF")), (button.label, button.color));
        // On the 720 by 1280 canvas, Bottom centres the button at x = (720 - 360) / 2 = 180, and y
        // = 1280 - 110 - 120 = 1050.
        Assert.Equal(new PixelRect(180, 1050, 360, 110), button.GetCanvasRect());
        bool clicked = false;
        button.AddListener(() => clicked = true);
        Assert.True(host.Click(button) && clicked);
        Assert.Equal(90f, Joystick.Instance!.radius);

        var fx = host.Scene.Objects.First(o => o.Name == "FX");
        fx.SetActive(true);
        host.Frame();
        // One frame after activation the count equals burstCount, so the whole burst comes at
        // once.
        Assert.Equal(12, fx.GetComponent<ParticleEmitter>()!.ParticleCount);
        // "#FFCC00" has no alpha digits, which gives alpha 1, and CC is 204, so green is 204 / 255
        // = 0.8.
        Assert.Equal(new Color(1, 0.8f, 0, 1), host.Scene.FindFirst<Trail>()!.startColor);
    }
}
