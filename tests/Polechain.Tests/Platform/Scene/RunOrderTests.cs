/*
 * Checks that hooks run by the RunOrder number of the component's type, lowest first, and by start
 * order among equals. The behaviours write to a Log held in the runtime's state, so lines belong
 * to one host and need no clearing between tests.
 */
namespace Polechain.Tests.Platform.Scene;

public class RunOrderTests
{
    private sealed class Log
    {
        public readonly List<string> Lines = new();
    }

    private class Stepper : Behaviour
    {
        protected override void OnPhysicsStep() => Runtime.State<Log>().Lines.Add($"{SceneObject.Name}:step");
        protected override void OnUpdate() => Runtime.State<Log>().Lines.Add($"{SceneObject.Name}:update");
    }

    /// <summary>
    /// A negative number runs before types without the attribute and a positive one after them, so
    /// they rank as zero.
    /// </summary>
    [RunOrder(-5)]
    private sealed class Early : Stepper { }

    [RunOrder(3)]
    private sealed class Late : Stepper { }

    [Fact]
    public void HooksRunByTheirTypesOrderThenByWhenTheyStarted()
    {
        using var host = new SimHost();
        new SceneObject("a").AddComponent<Stepper>();
        new SceneObject("late").AddComponent<Late>();
        new SceneObject("b").AddComponent<Stepper>();
        new SceneObject("early").AddComponent<Early>();
        host.Frame(0.02f);
        Assert.Equal(["early:step", "a:step", "b:step", "late:step", "early:update", "a:update", "b:update", "late:update"],
            host.Runtime.State<Log>().Lines);

        // One of an early type started later still runs before the default ones, after the early ones before it.
        var log = host.Runtime.State<Log>().Lines;
        new SceneObject("early2").AddComponent<Early>();
        log.Clear();
        host.Frame(0.02f);
        // Five behaviours give five step lines ahead of the updates, so the first five entries are
        // the whole step pass.
        Assert.Equal(["early:step", "early2:step", "a:step", "b:step", "late:step"], log.Take(5));
    }
}
