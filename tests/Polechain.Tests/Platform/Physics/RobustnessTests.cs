/*
 * Checks that the physics layer repeats itself exactly and keeps running when its input is bad.
 * RunScene simulates a pile and a hinge chain and returns the final poses as text, which two runs
 * must match. The settings tests load the shipped file, then feed PhysicsSettings broken JSON and
 * broken bytes, expecting a ContentException that locates the problem, or a logged error and a
 * world on built-in settings. The last tests put an oversized collider and a throwing script into
 * a SimHost and check that the rest of the simulation carries on.
 */
using Polechain.Platform.Content;
using Polechain.Platform.Physics;

namespace Polechain.Tests.Platform.Physics;

public class RobustnessTests
{
    /// <summary>
    /// Builds everything anew on each call, so the two results share no world. The pose goes into
    /// the string as raw float bits, because formatted or rounded numbers could hide a difference
    /// in the last bit.
    /// </summary>
    private static string RunScene()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var bodies = new List<SceneObject>();
        for (int i = 0; i < 30; i++)
        {
            var o = f.Box($"B{i}", new Vec3((i % 5) * 0.7f - 1.4f, 1 + i * 0.6f, (i % 3) * 0.3f), new Vec3(0.5f, 0.5f, 0.5f));
            o.Transform.Rotation = Rotations.Euler(i * 7, i * 13, 0);
            bodies.Add(o);
        }
        for (int i = 0; i < 5; i++)
        {
            var o = f.Box($"L{i}", new Vec3(6, 8 - i, 0), new Vec3(0.1f, 1, 0.1f));
            var h = o.AddComponent<HingeJoint>();
            // The anchor is the link's upper end, at y = 8.5 - i in the world, which is also the
            // lower end of the link before it, so the chain starts with its joints closed.
            h.Anchor = new Vec3(0, 0.5f, 0);
            h.Axis = Vec3.UnitZ;
            h.UseSpring = true;
            h.Spring = new JointSpring(20, 1, 20);
            // The last entry is still the previous link here, since this one is added only below.
            // The first link gets no connected body.
            if (i > 0) h.ConnectedBody = bodies[^1].GetComponent<RigidBody>();
            bodies.Add(o);
        }
        // The last entry is now the lowest link. A push along X swings the chain, because the
        // hinges turn about Z.
        bodies[^1].GetComponent<RigidBody>()!.Velocity = new Vec3(2, 0, 0);
        f.Steps(1000);
        var sb = new System.Text.StringBuilder();
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            var q = b.Transform.Rotation;
            sb.Append(BitConverter.SingleToInt32Bits(p.X)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Y)).Append(',')
              .Append(BitConverter.SingleToInt32Bits(p.Z)).Append(',').Append(BitConverter.SingleToInt32Bits(q.X)).Append(',')
              .Append(BitConverter.SingleToInt32Bits(q.W)).Append(';');
        }
        return sb.ToString();
    }

    [Fact]
    public void TwoRunsOfTheSameSceneGiveIdenticalPoses()
    {
        var a = RunScene();
        var b = RunScene();
        Assert.Equal(a, b);
    }

    [Fact]
    public void ShippedSettingsLoad()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "settings", "physics.json");
        var s = PhysicsSettings.Load(path);
        Assert.Equal(0, s.NameToLayer("Default"));
        Assert.Equal(4, s.NameToLayer("Water"));
        Assert.False(s.LayersCollide(4, 4));          // chain segments never touch each other
        Assert.True(s.LayersCollide(4, 0));
        Assert.Equal(2, s.Substeps);
        Assert.True(s.Threads > 1 && s.ThreadedFromBodies > 0 && !s.PersistentThreads);   // threads for big crowds only, workers asleep between steps
        // The host is given no physics factory, so this checks the world it sets up by itself
        // rather than the settings object loaded above.
        using var host = new SimHost();
        Assert.False(PhysicsWorld.Current!.Settings.LayersCollide(4, 4));   // the default world reads it
    }

    /// <summary>
    /// Each row pairs a broken file with the field the error must name. An unknown or repeated key
    /// is named itself, a bad pair by its index, as in ignore[0]. Keys are compared as layer
    /// numbers, so "04" repeats "4". The field is empty where the text is not valid JSON or an
    /// escape leaves half a surrogate pair, since no field can be trusted to carry the name.
    /// </summary>
    [Theory]
    [InlineData("{ \"layers\": { \"40\": \"Far\" } }", "layers.40")]
    [InlineData("{ \"ignore\": [[\"Default\", \"Nowhere\"]] }", "ignore[0]")]
    [InlineData("{ \"substeps\": 0 }", "substeps")]
    [InlineData("{ \"gravity\": [0, -9.81] }", "gravity")]
    [InlineData("{ \"gravityy\": [0, -9.81, 0] }", "gravityy")]
    [InlineData("{ \"layers\": { \"0\": \"Ground\", \"3\": \"Ground\" } }", "layers.3")]
    [InlineData("{ nope", "")]
    [InlineData("{ \"substeps\": 2, \"substeps\": 3 }", "substeps")]
    [InlineData("{ \"layers\": { \"4\": \"Water\", \"4\": \"Sea\" } }", "layers.4")]
    [InlineData("{ \"layers\": { \"4\": \"Water\", \"04\": \"Sea\" } }", "layers.04")]
    [InlineData("{ \"layers\": { \"4\": \"Water\\udc00\" } }", "")]
    [InlineData("{ \"lay\\ud800ers\": {} }", "")]
    [InlineData("{ \"ignore\": [[\"Water\\udc00\", \"Water\"]] }", "")]
    [InlineData("{ \"threads\": 0 }", "threads")]
    [InlineData("{ \"threadedFromBodies\": -1 }", "threadedFromBodies")]
    [InlineData("{ \"persistentThreads\": 1 }", "persistentThreads")]
    public void BadSettingsNameTheField(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => PhysicsSettings.Parse(json, "settings/physics.json"));
        Assert.Equal(field, e.Field);
        Assert.Equal("settings/physics.json", e.File);
    }

    /// <summary>
    /// Each row is a byte sequence that is not well-formed UTF-8, placed inside an otherwise valid
    /// file.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF })]
    [InlineData(new byte[] { 0xC0, 0xAF })]
    [InlineData(new byte[] { 0xED, 0xB0, 0x80 })]
    public void ASettingsFileThatIsNotTextIsLoggedAndTheBuiltInSettingsRun(byte[] raw)
    {
        using var dir = new Polechain.Tests.Platform.Services.TempDir();
        var path = dir.File("physics.json");
        File.WriteAllBytes(path, [.. "{ \"layers\": { \"4\": \"Water"u8.ToArray(), .. raw, .. "\" } }"u8.ToArray()]);
        var e = Assert.Throws<ContentException>(() => PhysicsSettings.Load(path));
        // The text before the raw bytes is 25 characters long, so the first bad byte is at
        // position 26, counted from 1.
        Assert.Contains("line 1, position 26: ", e.Message);

        // Parsing throws, but creating a world from the same file must not: it logs the refusal
        // and falls back. Layer 4 is called Water in the built-in settings too.
        using var host = new SimHost(physics: rt => PhysicsWorld.CreateFrom(rt, path));
        Assert.Equal(4, PhysicsWorld.Current!.Settings.NameToLayer("Water"));
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Physics settings refused") && l.Text.Contains("not UTF-8"));
    }

    [Theory]
    [InlineData(4294967297f, 1f, 0f, false)]      // a box wider than the world's tree takes
    [InlineData(4294967297f, 1f, 0f, true)]
    [InlineData(1f, 1e30f, 0f, true)]             // scaled past it
    [InlineData(1f, 1f, 3e38f, true)]             // under a scaled parent: an infinite position
    [InlineData(1f, 1f, 3e38f, false)]
    public void AColliderTooLargeForTheWorldIsLeftOutWithOneErrorUntilItChanges(float size, float scale, float position, bool body)
    {
        using var host = new SimHost();
        var parent = host.Create("Parent");
        // Only the rows with a position get the scaled parent: 3e38 times 10 is beyond the largest
        // float, about 3.4e38, and becomes infinity.
        parent.Transform.LocalScale = new Vec3(position > 0 ? 10 : 1);
        var o = host.Create("Huge", parent.Transform);
        o.Transform.LocalPosition = new Vec3(position, 0, 0);
        o.Transform.LocalScale = new Vec3(scale);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vec3(size, 1, 1);
        if (body) o.AddComponent<RigidBody>();
        var ground = host.Create("Ground");
        ground.Transform.Position = new Vec3(0, -10, 0);
        ground.AddComponent<BoxCollider>().Size = new Vec3(10, 1, 10);

        host.Frames(5);

        Assert.False(box.IsSimulated);
        Assert.True(ground.GetComponent<BoxCollider>()!.IsSimulated);
        // Five frames and a single error line: the collider is not reported again while it stays
        // unchanged, and the ground beside it keeps simulating.
        var error = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("BoxCollider on 'Parent/Huge' is too large, too far from its body or too far out", error.Text);

        // Brought back to a sane size, it takes part again.
        parent.Transform.LocalScale = Vec3.One;
        o.Transform.LocalPosition = Vec3.Zero;
        o.Transform.LocalScale = Vec3.One;
        box.Size = Vec3.One;
        host.Frames(2);
        Assert.True(box.IsSimulated);
        // Still the one line from before, so coming back into the world logs no further error.
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error);

        // And grown past it while it runs, it leaves again.
        box.Size = new Vec3(1e6f, 1, 1);
        host.Frames(2);
        Assert.False(box.IsSimulated);
    }

    [Fact]
    public void AScriptErrorInAHandlerIsReportedAndTheStepGoesOn()
    {
        // The host is told not to throw, so the handler's exception has to show up in the log
        // instead of ending the test.
        using var host = new SimHost(throwOnError: false);
        var ground = host.Create("Ground");
        ground.Transform.Position = new Vec3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vec3(10, 1, 10);
        ground.AddComponent<Thrower>();
        var box = host.Create("Box");
        box.Transform.Position = new Vec3(0, 1, 0);
        box.AddComponent<BoxCollider>();
        box.AddComponent<RigidBody>();
        // The recorder sits on the other object of the same contact: its count of 1 shows that the
        // exception from the ground's script did not cost the box its own event.
        var log = box.AddComponent<Recorder>();
        host.RunFor(1, 0.02f);
        Assert.Equal(1, log.ContactBegins);
        Assert.Contains(host.Log.Lines, l => l.Text.Contains("OnContactBegin"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnContactBegin(Contact contact) => throw new InvalidOperationException("boom");
    }
}
