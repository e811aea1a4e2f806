/*
 * Builds two scenes object by object and offers them by name through Provider: the running demo
 * and a gallery of figure clips. Build calls one helper per block of the scene; Crowd returns the
 * DemoCrowd that Celebration, MainCamera and Hud then wire to the puff, the camera and the restart
 * button. Box, Figure, Confetti and UiChild create the repeated kinds of object. Nothing is kept
 * here between calls: the objects belong to the GameRuntime passed in, and movement comes from the
 * behaviours attached to them, such as DemoCrowd and Spin.
 */
using Polechain.Platform.Audio;
using Polechain.Platform.Effects;
using Polechain.Platform.Hosting;
using Polechain.Platform.Physics;
using Polechain.Platform.Rendering;
using Polechain.Platform.Scene;
using Polechain.Platform.UI;

namespace Polechain.Sim.Demo;

/// <summary>
/// A scene built in code that shows the whole drawing pipeline: a track over water, a running crowd
/// the player steers, idle figures, a thrown figure, cheering figures on the end platform.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public const string PosesName = "Poses";

    /// <summary>
    /// Hands over the two methods without calling them, so nothing is built here.
    /// </summary>
    public static CodeSceneProvider Provider() => new CodeSceneProvider().Add(Name, Build).Add(PosesName, BuildPoses);

    /// <summary>Every figure clip side by side, seen three-quarter from the front: a gallery for level authors.</summary>
    public static void BuildPoses(GameRuntime rt)
    {
        new SceneObject(rt, "Sky").AddComponent<Sky>();
        var sun = new SceneObject(rt, "Sun");
        sun.Transform.LocalRotation = Rotations.Euler(40, 20, 0);
        sun.AddComponent<DirectionalLight>();
        Box(rt, "Floor", new Vec3(0, -0.25f, 0), new Vec3(16, 0.5f, 8), Color.Parse("#F4EBDD"), null);
        var clips = Enum.GetValues<FigureClip>();
        var corners = new List<Vec3>();
        for (int i = 0; i < clips.Length; i++)
        {
            // Five columns 2.6 apart, centred on x 0, in two rows, the first five clips in the row
            // further from the camera. For i = 7, x is (2 - 2) * 2.6 = 0 and z is -1.6. That makes
            // ten places; an eleventh clip would stand on the sixth's.
            float x = (i % 5 - 2) * 2.6f, z = i < 5 ? 1.6f : -1.6f;
            // Four points frame each figure, 1.6 wide and 2.1 high; FitInView backs the camera
            // away until they are in view.
            foreach (float dx in (float[])[-0.8f, 0.8f]) { corners.Add(new Vec3(x + dx, 0, z)); corners.Add(new Vec3(x + dx, 2.1f, z)); }
            var f = Figure(rt, clips[i].ToString(), new Vec3(x, clips[i] is FigureClip.Fly or FigureClip.Falling ? 0.9f : 0, z), 160, clips[i].ToString(), Color.Parse("#3A86FF"));
            f.GetComponent<FigureRenderer>()!.state = clips[i].ToString();
            // Each clip is set a tenth further on than the one before it.
            f.GetComponent<FigureRenderer>()!.normalizedTime = 0.3f + 0.1f * i;
        }
        var cam = new SceneObject(rt, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().fieldOfView = 50;
        // FitInView sets the camera's position and rotation from target and offset, so neither is
        // set here.
        var fit = cam.AddComponent<FitInView>();
        fit.target = new Vec3(0, 0.8f, 0);
        fit.offset = new Vec3(-2, 2.4f, -9);
        fit.points = corners.ToArray();
    }

    public static void Build(GameRuntime rt)
    {
        // Creation order is kept block by block: it is the scene's object order.
        SkySunAndWater(rt);
        Track(rt);
        Obstacles(rt);
        EndPlatform(rt);
        IdleFigures(rt);
        var run = Crowd(rt);
        Celebration(rt, run);
        Faller(rt);
        MainCamera(rt, run);
        // Comes after the trail and the burst are assigned, because DemoCrowd.Start skips either
        // one while it is null. It also puts the crowd at its starting place, z 3.
        run.Start();
        Hud(rt, run);
    }

    private static void SkySunAndWater(GameRuntime rt)
    {
        var sky = new SceneObject(rt, "Sky").AddComponent<Sky>();
        sky.fogStart = 45; sky.fogEnd = 150;

        var sun = new SceneObject(rt, "Sun");
        sun.Transform.LocalRotation = Rotations.Euler(50, 35, 0);
        sun.AddComponent<DirectionalLight>().intensity = 1.05f;

        var water = new SceneObject(rt, "Water");
        // The surface lies at y -1.4, below the tiles' underside at -0.6.
        water.Transform.LocalPosition = new Vec3(0, -1.4f, 60);
        water.Transform.LocalScale = new Vec3(260, 1, 300);
        water.AddComponent<WaterRenderer>();
    }

    /// <summary>Alternating pastel tiles with curbs.</summary>
    private static void Track(GameRuntime rt)
    {
        var track = new SceneObject(rt, "Track");
        var light = Color.Parse("#F4EBDD");
        var dark = Color.Parse("#E2D3BE");
        for (int i = 0; i < 20; i++)
        {
            // Twenty tiles of length 5 meet edge to edge from z 0 to 100: the first is centred at
            // 2.5, the last at 97.5. A centre at -0.3 with a height of 0.6 puts their top at y 0,
            // where the runners and idle figures stand.
            var tile = Box(rt, "Tile" + i, new Vec3(0, -0.3f, i * 5f + 2.5f), new Vec3(7, 0.6f, 5), i % 2 == 0 ? light : dark, track);
            tile.castShadow = false;
        }
        // The side is -1, then 1. The curb's inner edge is 3.7 - 0.2 = 3.5, half the tile width of
        // 7, so a change to one width needs the other changed too.
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 20; i++)
                Box(rt, "Curb", new Vec3(side * 3.7f, -0.1f, i * 5f + 2.5f), new Vec3(0.4f, 0.8f, 5), i % 2 == 0 ? Color.Parse("#FF5A5F") : Color.White, track);
    }

    private static void Obstacles(GameRuntime rt)
    {
        // The walls block opposite sides, this one from x -3.2 to -0.4 and the next from 0.7 to
        // 3.3. Their centre is at half their height, so they stand on the track.
        Box(rt, "Wall", new Vec3(-1.8f, 0.6f, 30), new Vec3(2.8f, 1.2f, 0.6f), Color.Parse("#FF8C42"), null).SceneObject.AddComponent<BoxCollider>();
        Box(rt, "Wall", new Vec3(2.0f, 0.6f, 44), new Vec3(2.6f, 1.2f, 0.6f), Color.Parse("#FF8C42"), null).SceneObject.AddComponent<BoxCollider>();
        // Only this parent spins; the bar and hub turn as its children. It is left unscaled, so
        // their own scales hold.
        var spinner = new SceneObject(rt, "Spinner");
        spinner.Transform.LocalPosition = new Vec3(0, 0.6f, 56);
        spinner.AddComponent<Spin>().degreesPerSecond = 90;
        var bar = new SceneObject(rt, "Bar");
        bar.Transform.SetParent(spinner.Transform, false);
        // The bar's length is its y scale of 3.2; 90 degrees about z lays it flat, so that it
        // sweeps over the track.
        bar.Transform.LocalRotation = Rotations.Euler(0, 0, 90);
        bar.Transform.LocalScale = new Vec3(0.35f, 3.2f, 0.35f);
        bar.AddComponent<ShapeRenderer>().shape = ShapeKind.Cylinder;
        bar.GetComponent<ShapeRenderer>()!.color = Color.Parse("#7B61FF");
        var hub = new SceneObject(rt, "Hub");
        hub.Transform.SetParent(spinner.Transform, false);
        hub.Transform.LocalScale = new Vec3(0.8f);
        var hubShape = hub.AddComponent<ShapeRenderer>();
        hubShape.shape = ShapeKind.Sphere;
        hubShape.color = Color.Parse("#FFD23F");
        var marker = new SceneObject(rt, "RightMarker");
        // Stands beside the track, beyond the curb's outer edge at x 3.9.
        marker.Transform.LocalPosition = new Vec3(5.2f, 1.0f, 14);
        marker.Transform.LocalScale = new Vec3(0.9f, 1.4f, 0.9f);
        var ms = marker.AddComponent<ShapeRenderer>();
        ms.shape = ShapeKind.Capsule;
        ms.color = Color.Parse("#FF5A5F");
    }

    /// <summary>The end platform, its landing zone and cheering figures.</summary>
    private static void EndPlatform(GameRuntime rt)
    {
        // Centred at z 104 and 8 long, the platform begins at 100, where the tiles end. Its top is
        // -0.2 + 0.4 = 0.2, the height the winners are given.
        var platform = Box(rt, "EndPlatform", new Vec3(0, -0.2f, 104), new Vec3(12, 0.8f, 8), Color.Parse("#FFD23F"), null).SceneObject;
        platform.AddComponent<BoxCollider>();
        var landing = platform.AddComponent<BoxCollider>();   // the landing zone above it
        landing.IsTrigger = true;
        // Counted in the platform's scaled space, where its top is at 0.5: the zone's lower edge
        // is 2 - 3 / 2 = 0.5, so it rests on the platform.
        landing.Center = new Vec3(0, 2f, 0);
        landing.Size = new Vec3(1, 3f, 1);
        string[] wins = ["Win1", "Win2", "Win3", "Win4"];
        // The eight winners spread from x -4.2 to 4.2, the odd ones 1.2 further back, and go
        // through the four win states twice. A yaw of 180 turns them towards the oncoming crowd.
        for (int i = 0; i < 8; i++)
            Figure(rt, $"Winner{i}", new Vec3(-4.2f + i * 1.2f, 0.2f, 104 + (i % 2) * 1.2f), 180, wins[i % 4], Color.Parse("#2EC4B6"));
    }

    /// <summary>Idle figures waiting on the track.</summary>
    private static void IdleFigures(GameRuntime rt)
    {
        string[] idles = ["Idle1", "Idle2", "Idle3"];
        var grey = Color.Parse("#B8C0CC");
        // Multiplying by 7 modulo 5 scatters the figures over five lanes without randomness: x
        // runs -2.4, 0, 2.4, -1.2, 1.2 and then repeats, while z goes from 14 to 50.
        for (int i = 0; i < 9; i++)
            Figure(rt, $"Idle{i}", new Vec3(((i * 7) % 5 - 2) * 1.2f, 0, 14 + i * 4.5f), 180, idles[i % 3], grey);
    }

    /// <summary>The crowd the camera follows, the thrown figure with its streak, and the crowd's tail trail.</summary>
    private static DemoCrowd Crowd(GameRuntime rt)
    {
        // The anchor carries the movement; runners, tail trail and puff are its children, so
        // DemoCrowd moves one transform for them all.
        var anchor = new SceneObject(rt, "Crowd");
        var run = anchor.AddComponent<DemoCrowd>();
        for (int i = 0; i < 14; i++)
        {
            // Rows of four, with two runners left for the last. Odd rows shift by 0.35, so runners
            // are not straight behind each other: i = 13 is row 3, column 1, at x -0.45 + 0.35 =
            // -0.1 and z -2.85.
            int row = i / 4, col = i % 4;
            var f = Figure(rt, $"Runner{i}", new Vec3((col - 1.5f) * 0.9f + (row % 2) * 0.35f, 0, -row * 0.95f), 0, "Run", Color.Parse("#3A86FF"));
            f.Transform.SetParent(anchor.Transform, false);
        }
        // Not a child of the anchor: Thrown sets its position every frame along an arc that must
        // not follow the crowd.
        var flyer = Figure(rt, "Flyer", Vec3.Zero, 0, "Fly", Color.Parse("#FF006E"));
        var streak = new SceneObject(rt, "Trail");
        streak.Transform.SetParent(flyer.Transform, false);
        streak.Transform.LocalPosition = new Vec3(0, 0.8f, 0);
        var trail = streak.AddComponent<Trail>();
        trail.time = 0.7f; trail.startWidth = 0.7f; trail.endWidth = 0.05f;
        // In an eight-digit colour the last two digits are alpha, so the streak fades from E0 to
        // fully transparent.
        trail.startColor = Color.Parse("#FF5FA2E0"); trail.endColor = Color.Parse("#FFD23F00");
        flyer.AddComponent<Thrown>().trail = trail;
        var tail = new SceneObject(rt, "TailTrail");
        tail.Transform.SetParent(anchor.Transform, false);
        // Just behind the last row of runners, at z -2.85.
        tail.Transform.LocalPosition = new Vec3(0, 0.3f, -3.2f);
        var tailTrail = tail.AddComponent<Trail>();
        tailTrail.time = 0.45f; tailTrail.startWidth = 1.2f; tailTrail.endWidth = 0.2f;
        tailTrail.startColor = Color.Parse("#8EC5FFB0"); tailTrail.endColor = Color.Parse("#FFFFFF00");
        // DemoCrowd.Start clears this trail; otherwise the jump back to the start could draw a
        // streak along the whole track.
        run.trail = tailTrail;
        return run;
    }

    /// <summary>Confetti over the end platform, and a puff on the crowd when it restarts.</summary>
    private static void Celebration(GameRuntime rt, DemoCrowd run)
    {
        // The opposite tilts lean the two emitters' up axes inwards, over the platform.
        Confetti(rt, "ConfettiLeft", new Vec3(-5, 0.4f, 102), Color.Parse("#FFD23F"), Rotations.Euler(0, 0, -20));
        Confetti(rt, "ConfettiRight", new Vec3(5, 0.4f, 102), Color.Parse("#FF5FA2"), Rotations.Euler(0, 0, 20));
        var puff = new SceneObject(rt, "Puff");
        // As a child of the crowd the puff goes back with it, and so bursts where the crowd
        // restarts.
        puff.Transform.SetParent(run.Transform, false);
        puff.Transform.LocalPosition = new Vec3(0, 2.2f, 0);
        var burst = puff.AddComponent<ParticleEmitter>();
        burst.burstCount = 60; burst.startSpeed = 6; burst.spreadAngle = 80; burst.gravity = 7; burst.lifetime = 1.1f;
        burst.lifetimeRandomness = 0.4f; burst.speedRandomness = 0.5f; burst.startSize = 0.45f; burst.endSize = 0.1f;
        burst.startColor = Color.Parse("#FFF3B0"); burst.endColor = Color.Parse("#FF8C4200");
        run.burst = burst;
    }

    /// <summary>A figure dropping into the water beside the track.</summary>
    private static void Faller(GameRuntime rt)
    {
        // Past the curb's outer edge at x 3.9 and above the water at -1.4. No behaviour is
        // attached to move it.
        var faller = Figure(rt, "Faller", new Vec3(4.8f, -0.6f, 24), 0, "Falling", Color.Parse("#3A86FF"));
        faller.GetComponent<FigureRenderer>()!.castShadow = false;
    }

    private static void MainCamera(GameRuntime rt, DemoCrowd run)
    {
        var cam = new SceneObject(rt, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().fieldOfView = 55;
        // DemoFollow sets the camera's place each frame from the crowd, so no position is given
        // here.
        cam.AddComponent<DemoFollow>().target = run.Transform;
    }

    /// <summary>Screen layer: level title, a panel with a counter, a restart button and the joystick.</summary>
    private static void Hud(GameRuntime rt, DemoCrowd run)
    {
        var canvasObj = new SceneObject(rt, "Canvas");
        canvasObj.AddComponent<Canvas>();
        var hud = new SceneObject(rt, "Hud");
        hud.Transform.SetParent(canvasObj.Transform, false);
        var top = UiChild<Panel>("TopBar", hud);
        top.anchor = RectAnchor.Top; top.position = new Vec2(0, 40); top.size = new Vec2(420, 96);
        // The corner radius is half the height, which rounds the ends fully; the pill and the
        // button keep the same ratio, so change both values together.
        top.color = new Color(0.08f, 0.1f, 0.2f, 0.35f); top.cornerRadius = 48;
        var title = UiChild<Label>("Title", top.SceneObject);
        title.anchor = RectAnchor.Stretch; title.size = Vec2.Zero; title.text = "LEVEL 1"; title.fontSize = 54;
        var pill = UiChild<Panel>("CountPill", hud);
        pill.anchor = RectAnchor.Top; pill.position = new Vec2(0, 150); pill.size = new Vec2(300, 64);
        pill.color = new Color(1f, 1f, 1f, 0.85f); pill.cornerRadius = 32;
        var count = UiChild<Label>("Count", pill.SceneObject);
        count.anchor = RectAnchor.Stretch; count.size = Vec2.Zero;
        // Fixed text that matches the 14 runners made in Crowd; a change to that loop has to be
        // repeated here.
        count.text = "Crowd: 14"; count.fontSize = 38; count.color = Color.Parse("#3A86FF");
        var button = UiChild<Button>("Restart", hud);
        button.anchor = RectAnchor.Bottom; button.position = new Vec2(0, -70); button.size = new Vec2(380, 120);
        button.label = "RESTART"; button.fontSize = 50; button.color = Color.Parse("#2EC4B6"); button.cornerRadius = 60;
        // Calls the same Start as the loop at the end of the track, so both reset the position,
        // trail and puff alike; only the button adds a sound.
        button.AddListener(() => { run.Start(); Sounds.Play(Sounds.Join); });
        new SceneObject(rt, "Joystick").AddComponent<Joystick>();
    }

    private static T UiChild<T>(string name, SceneObject parent) where T : UIElement, new()
    {
        var o = new SceneObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        return o.AddComponent<T>();
    }

    private static void Confetti(GameRuntime rt, string name, Vec3 pos, Color c, Quat rot)
    {
        var o = new SceneObject(rt, name);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalRotation = rot;
        var e = o.AddComponent<ParticleEmitter>();
        // With no burst, the stream alone sets the count: 40 a second living 1.8 seconds is about
        // 72 at once, under the cap of 120. Check that product before raising the rate or the
        // lifetime.
        e.looping = true; e.duration = 1.2f; e.burstCount = 0; e.rate = 40; e.maxParticles = 120;
        e.startSpeed = 9; e.speedRandomness = 0.4f; e.spreadAngle = 18; e.gravity = 7; e.lifetime = 1.8f;
        // Ending on the same colour with alpha 0 fades the confetti without shifting its hue.
        e.startSize = 0.35f; e.endSize = 0.2f; e.startColor = c; e.endColor = c.WithAlpha(0);
    }

    /// <summary>
    /// Returns the renderer, so a caller can change the shadow or reach the object through
    /// SceneObject. The size becomes the object's scale, which its children and colliders have to
    /// reckon with.
    /// </summary>
    private static ShapeRenderer Box(GameRuntime rt, string name, Vec3 pos, Vec3 size, Color c, SceneObject? parent)
    {
        var o = new SceneObject(rt, name);
        // Parented first, so the position and scale set next are relative to the parent.
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<ShapeRenderer>();
        r.color = c;
        return r;
    }

    /// <summary>
    /// A yaw of 0 faces along the run, towards positive z, and 180 faces back down the track. The
    /// state is the name of the clip state the figure starts in.
    /// </summary>
    private static SceneObject Figure(GameRuntime rt, string name, Vec3 pos, float yaw, string state, Color c)
    {
        var o = new SceneObject(rt, name);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalRotation = Rotations.Euler(0, yaw, 0);
        var f = o.AddComponent<FigureRenderer>();
        f.defaultState = state;
        f.color = c;
        return o;
    }
}
