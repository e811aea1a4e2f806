/*
 * Compares names and numbers fixed in the game's code with the content files that define them, so
 * that a rename on one side fails here and not during play. One test covers physics layers, the
 * other the parameters and states of the figure's animator.
 */
using Polechain.Game;
using Polechain.Platform.Animation;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;

namespace Polechain.Tests.Game;

/// <summary>The game's tables of layers and animator names against the content that defines them.</summary>
public class GameTablesTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void EveryLayerTheGameAddressesHasItsNameInThePhysicsSettings()
    {
        var settings = PhysicsSettings.Load(Path.Combine(Content, PhysicsSettings.FileName));
        // The layer number is on both sides of the pair only so that a failure shows which layer
        // has the wrong name.
        Assert.All(GameLayers.All, l => Assert.Equal((l.Layer, l.Name), (l.Layer, settings.LayerToName(l.Layer))));
    }

    [Fact]
    public void EveryAnimatorParameterAndStateTheGameUsesIsInTheFigureAnimator()
    {
        using var host = new SimHost(new ContentScenes(Content));
        var figure = ContentLoader.LoadAsset<AnimatorDefinition>(host.Runtime, "animators/Figure");
        // Building the dictionary also fails if the animator defines the same parameter name
        // twice.
        var parameters = figure.parameters.ToDictionary(p => p.name, p => p.kind);
        // The kind is made nullable so that a missing parameter compares as null and fails under
        // its own name, where a plain lookup would throw. A parameter of the wrong kind fails the
        // same way.
        Assert.All(FigureAnimator.Parameters, p => Assert.Equal((p.Name, (AnimatorParameterKind?)p.Kind), (p.Name, parameters.TryGetValue(p.Name, out var k) ? k : null)));
        Assert.All(FigureAnimator.States, s => Assert.Contains(s, figure.states.Select(d => d.name)));
    }
}
