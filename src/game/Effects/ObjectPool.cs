using Polechain.Platform.Content;

namespace Polechain.Game.Effects;

/// <summary>
/// Reusable copies of one effect object, so the join effect can be shown again and again without
/// creating objects during play. A handed-out effect is shown for 1.5 s of game time and then taken back.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    public const string AnchorName = "FXAnchor";
    public const float ShowTime = 1.5f;

    public static ObjectPool? Instance { get => EffectsState.Current.Pool; set => EffectsState.Current.Pool = value; }

    /// <summary>Every entry made, in the order made; an entry is free while its object is inactive. Null until filled.</summary>
    [NotAuthored] public List<SceneObject>? pooledParticleSystems;

    public SceneObject? particleSystemToPool;

    /// <summary>Entries made on first update; grows by one each time the pool grows, so it counts the entries.</summary>
    [Range(0, 1000)] public int amountToPool;

    /// <summary>The scene object all entries sit under; made anew when the old one went with its scene.</summary>
    public static Transform? FXAnchor { get => EffectsState.Current.FXAnchor; set => EffectsState.Current.FXAnchor = value; }

    private bool _reportedNoTemplate;

    public static Transform FXAnchorTransform => AnchorOf(GameRuntime.Current);

    private static Transform AnchorOf(GameRuntime runtime)
    {
        var effects = EffectsState.Of(runtime);
        if (!effects.FXAnchor.IsAlive()) effects.FXAnchor = new SceneObject(runtime, AnchorName).Transform;
        return effects.FXAnchor!;
    }

    protected override void OnCreate() => EffectsState.Of(Runtime).Pool = this;

    protected override void OnDestroy()
    {
        var effects = EffectsState.Of(Runtime);
        if (ReferenceEquals(effects.Pool, this)) effects.Pool = null;
    }

    protected override void OnFirstUpdate() => Fill();

    /// <summary>
    /// Makes the authored entries once. A hand-out that comes before the first update fills the pool
    /// itself, so the entries are the same whichever comes first.
    /// </summary>
    private void Fill()
    {
        if (pooledParticleSystems != null) return;
        if (amountToPool < 0)
        {
            Runtime.Log.Error($"ObjectPool '{SceneObject.Path}': field 'ObjectPool.amountToPool' is {amountToPool}; the pool starts empty.");
            amountToPool = 0;
        }
        pooledParticleSystems = new List<SceneObject>(amountToPool);
        if (!HasTemplate())
        {
            amountToPool = 0;
            return;
        }
        for (int i = 0; i < amountToPool; i++)
        {
            var entry = SceneObject.Instantiate(particleSystemToPool!, AnchorOf(Runtime));
            pooledParticleSystems.Add(entry);
            entry.SetActive(false);
        }
    }

    /// <summary>
    /// Hands out an active effect that the pool takes back 1.5 s later; the caller only places it.
    /// Null when the pool has no template to make one from.
    /// </summary>
    public SceneObject? GetPulledParticleSystem()
    {
        Fill();
        var list = pooledParticleSystems!;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (!entry.IsAlive() || entry.ActiveInHierarchy) continue;
            StartSequence(DisablePooledObject(entry));
            return entry;
        }

        if (!HasTemplate()) return null;
        var grown = SceneObject.Instantiate(particleSystemToPool!, AnchorOf(Runtime));
        list.Add(grown);
        amountToPool++;
        StartSequence(DisablePooledObject(grown));
        return grown;
    }

    /// <summary>Frees an entry at once.</summary>
    public void ReturnBulletToPool(SceneObject? obj)
    {
        if (obj.IsAlive()) obj!.SetActive(false);
    }

    private bool HasTemplate()
    {
        if (particleSystemToPool.IsAlive()) return true;
        // Once: the crowd asks on every join and goes on without the effect.
        if (!_reportedNoTemplate)
        {
            _reportedNoTemplate = true;
            Runtime.Log.Error($"ObjectPool '{SceneObject.Path}': field 'ObjectPool.particleSystemToPool' is not set; no join effects are shown.");
        }
        return false;
    }

    private IEnumerator<Wait> DisablePooledObject(SceneObject obj)
    {
        obj.SetActive(true);
        yield return Wait.Seconds(ShowTime);
        if (obj.IsAlive()) obj.SetActive(false);
    }
}
