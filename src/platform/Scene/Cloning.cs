using System.Collections;
using Polechain.Platform.Content;

namespace Polechain.Platform.Scene;

/// <summary>
/// Copies an object with its subtree: names, tags, layers, active flags, local poses and every
/// component's authored fields. References into the copied subtree point at the copies; anything
/// else (assets, outside objects) is shared. Run-time state starts fresh, as on a loaded object.
/// </summary>
public static class Cloning
{
    /// <summary>
    /// A copy of <paramref name="original"/> and its subtree under <paramref name="parent"/>, keeping its local
    /// pose, or its world pose when <paramref name="keepWorld"/>, or placed at the given pose; its components
    /// are created (OnCloned, then OnCreate) once the copy is complete.
    /// </summary>
    /// <exception cref="ArgumentException">The original is destroyed.</exception>
    public static SceneObject Clone(SceneObject original, Transform? parent, bool keepWorld, Vec3? position = null, Quat? rotation = null)
    {
        if (!original.IsAlive()) throw new ArgumentException("Cannot clone a destroyed object.", nameof(original));
        var runtime = original.Runtime;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CopyTree(runtime, original, map);

        if (parent != null) clone.Transform.SetParent(parent, keepWorld: false);
        if (keepWorld || position.HasValue)
        {
            clone.Transform.SetPositionAndRotation(position ?? original.Transform.Position, rotation ?? original.Transform.Rotation);
        }

        foreach (var pair in map)
        {
            if (pair.Key is Component src && pair.Value is Component dst)
            {
                CopyFields(src, dst, map);
            }
        }
        foreach (var pair in map)
        {
            if (pair.Key is Component src && pair.Value is Component dst) dst.RunCloned(src);
        }
        runtime.Scene.Awaken(clone);
        return clone;
    }

    private static SceneObject CopyTree(Hosting.GameRuntime runtime, SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(runtime, src.Name, awaken: false) { Tag = src.Tag, KeepAcrossLoads = false };
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c.Stage == ComponentStage.Destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            if (c is Behaviour b && copy is Behaviour cb) cb.Enabled = b.Enabled;
            dst.AddComponent(copy);
            map[c] = copy;
        }
        var t = src.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = CopyTree(runtime, t.GetChild(i).SceneObject, map);
            child.Transform.SetParent(dst.Transform, keepWorld: false);
        }
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in AuthoredFields.Of(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Component or Transform:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string: return value;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            default:
                return value;   // value types, assets and other shared references
        }
    }
}
