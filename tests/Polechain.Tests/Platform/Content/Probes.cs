/*
 * Declares components, a settings record and small value types whose fields cover numbers, enums,
 * vectors, colours, lists, nested values and references. ProbeController and ProbeActor share one
 * log per thread: on creation each adds its path and some field values, so creation order and what
 * was already set by then can be read afterwards. Nothing here empties the log, so entries from
 * earlier loads on the same thread remain.
 */
using Polechain.Platform.Content;

namespace Polechain.Tests.Platform.Content;

public enum ProbeMode { Walk, Run }

public struct ProbeSpan
{
    public float min;
    public float max;
}

public sealed class ProbeSpring
{
    public float stiffness = 5;
    public float damper = 1;
}

[AssetMenu("Probe Settings", FileName = "New Probe", Order = 5)]
public sealed class ProbeSettings : AssetRecord
{
    [Header("Speeds")]
    [Range(0, 40)] public float speed;
    [Range(1, 3)] public float gap;
    public ProbeMode mode;
    public Vec3 offset;
    public ProbeSettings? other;
}

/// <summary>Records creation order, with the field values seen in OnCreate.</summary>
public sealed class ProbeController : Behaviour
{
    // Per thread: a test's loads run on its thread, beside other tests'.
    [ThreadStatic] private static List<string>? t_order;
    /// <summary>
    /// Created on first use because an initializer on a thread-static field runs for one thread
    /// only and leaves null on the others.
    /// </summary>
    public static List<string> Order => t_order ??= new();
    public string label = "";

    protected override void OnCreate() => Order.Add($"{SceneObject.Path}:{label}");
}

public sealed class ProbeTrail : Component
{
    [Range(0, 5)] public float time = 1;
}

public sealed class ProbeActor : Behaviour
{
    [Range(0, 40)] public float speed;
    [Range(0, 10)] public int lives;
    public double distance;
    public bool isFirst;
    public ProbeMode mode;
    public Vec3 offset;
    public Quat turn;
    public Color tint;
    public Color[] palette = [];
    public List<int> steps = new();
    public float[] weights = [];
    public ProbeSpan span;
    public ProbeSpring spring = new();
    public SceneObject? body;
    public Transform? bodyTransform;
    public ProbeTrail? trail;
    public ProbeTrail? finish;
    public ProbeSettings? settings;
    /// <summary>
    /// Starts as a text so that a null written here differs from a field left alone.
    /// </summary>
    public string? note = "unset";
    [Authored] private float _hidden = 0;

    public float Hidden => _hidden;

    /// <summary>
    /// A missing trail leaves the last part empty, as in "A:3:True:".
    /// </summary>
    protected override void OnCreate() => ProbeController.Order.Add($"{SceneObject.Path}:{speed}:{isFirst}:{trail?.time}");
}
