using System.Runtime.CompilerServices;
using Polechain.Platform.Hosting;

namespace Polechain.Platform.Rendering;

/// <summary>
/// What the renderer draws in one runtime: the running cameras, lights, sky, shapes, figures and
/// water, in activation order. Components join on activation and leave on deactivation, so the
/// renderer never walks the scene or allocates per frame.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<GameRuntime, RenderWorld> Worlds = new();

    internal readonly List<Camera> CameraList = new();
    internal readonly List<DirectionalLight> LightList = new();
    internal readonly List<Sky> SkyList = new();
    internal readonly List<ShapeRenderer> ShapeList = new();
    internal readonly List<FigureRenderer> FigureList = new();
    internal readonly List<WaterRenderer> WaterList = new();
    internal readonly List<Effects.ParticleEmitter> EmitterList = new();
    internal readonly List<Effects.Trail> TrailList = new();

    /// <summary>The draw lists of a runtime, made on first use.</summary>
    public static RenderWorld For(GameRuntime runtime) => Worlds.GetValue(runtime, _ => new RenderWorld());

    /// <summary>Running cameras.</summary>
    public IReadOnlyList<Camera> Cameras => CameraList;
    /// <summary>Running lights.</summary>
    public IReadOnlyList<DirectionalLight> Lights => LightList;
    /// <summary>Running skies.</summary>
    public IReadOnlyList<Sky> Skies => SkyList;
    /// <summary>Running shape renderers.</summary>
    public IReadOnlyList<ShapeRenderer> Shapes => ShapeList;
    /// <summary>Running figure renderers.</summary>
    public IReadOnlyList<FigureRenderer> Figures => FigureList;
    /// <summary>Running water surfaces.</summary>
    public IReadOnlyList<WaterRenderer> Waters => WaterList;
    /// <summary>Running particle emitters, in activation order.</summary>
    public IReadOnlyList<Effects.ParticleEmitter> Emitters => EmitterList;
    /// <summary>Running trails, in activation order.</summary>
    public IReadOnlyList<Effects.Trail> Trails => TrailList;

    /// <summary>The first running light, or none.</summary>
    public DirectionalLight? Sun => LightList.Count > 0 ? LightList[0] : null;

    /// <summary>The first running sky, or none.</summary>
    public Sky? Sky => SkyList.Count > 0 ? SkyList[0] : null;

    internal static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
