using System.Reflection;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Content;

// A content file read and checked: the objects it will create, with every value converted and
// every reference resolved to the plan it points at. Building from a plan cannot fail on content.

/// <summary>Where in the content a value came from, for error messages.</summary>
internal readonly record struct Where(string File, string ObjectPath, string Field)
{
    public ContentException Fail(string problem, Exception? inner = null) => new(File, ObjectPath, Field, problem, inner);
    public Where At(string field) => this with { Field = field };
}

internal sealed class ObjectPlan
{
    public string Name = "Object";
    public string Tag = SceneObject.Untagged;
    public int Layer;
    public bool Active = true;
    public Vec3 Position;
    public Quat Rotation = Quat.Identity;
    public Vec3 Scale = Vec3.One;
    public bool KeepAcrossLoads;
    public ObjectPlan? Parent;
    public readonly List<ComponentPlan> Components = new();
    public readonly List<ObjectPlan> Children = new();

    public void AddChild(ObjectPlan child)
    {
        child.Parent = this;
        Children.Add(child);
    }

    /// <summary>A deep copy; references inside the copied subtree point at the copies.</summary>
    public ObjectPlan CopyTree()
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyShape(map);
        copy.CopyValues(this, map);
        return copy;
    }

    private ObjectPlan CopyShape(Dictionary<object, object> map)
    {
        var c = new ObjectPlan
        {
            Name = Name, Tag = Tag, Layer = Layer, Active = Active, Position = Position,
            Rotation = Rotation, Scale = Scale, KeepAcrossLoads = KeepAcrossLoads,
        };
        map[this] = c;
        foreach (var comp in Components)
        {
            var cc = new ComponentPlan(comp.Type) { Enabled = comp.Enabled };
            map[comp] = cc;
            c.Components.Add(cc);
        }
        foreach (var child in Children) c.AddChild(child.CopyShape(map));
        return c;
    }

    private void CopyValues(ObjectPlan source, Dictionary<object, object> map)
    {
        for (int i = 0; i < Components.Count; i++)
            foreach (var f in source.Components[i].Fields)
                Components[i].Fields.Add(new FieldValue(f.Field, f.Value.Copy(map)));
        for (int i = 0; i < Children.Count; i++) Children[i].CopyValues(source.Children[i], map);
    }
}

internal sealed class ComponentPlan(Type type)
{
    public Type Type { get; } = type;
    public bool? Enabled;
    public readonly List<FieldValue> Fields = new();

    public void Set(FieldInfo field, ValueNode value)
    {
        foreach (var f in Fields)
            if (f.Field == field) { f.Value = value; return; }
        Fields.Add(new FieldValue(field, value));
    }
}

internal sealed class FieldValue(FieldInfo field, ValueNode value)
{
    public FieldInfo Field { get; } = field;
    public ValueNode Value = value;
}

internal abstract class ValueNode
{
    public abstract ValueNode Copy(Dictionary<object, object> map);
}

/// <summary>An immutable value (number, text, vector, enum, null): shared by every copy.</summary>
internal sealed class ConstantNode(object? value) : ValueNode
{
    public object? Value { get; } = value;
    public override ValueNode Copy(Dictionary<object, object> map) => this;
}

/// <summary>An array or List&lt;T&gt;; a fresh collection is made for every object built.</summary>
internal sealed class ListNode(Type collectionType, Type elementType, ValueNode[] items) : ValueNode
{
    public Type CollectionType { get; } = collectionType;
    public Type ElementType { get; } = elementType;
    public ValueNode[] Items { get; } = items;
    public override ValueNode Copy(Dictionary<object, object> map) => new ListNode(CollectionType, ElementType, Items.Select(i => i.Copy(map)).ToArray());
}

/// <summary>A plain class or struct; the given fields are set over the field's current value.</summary>
internal sealed class ObjectNode(Type type) : ValueNode
{
    public Type Type { get; } = type;
    public readonly List<FieldValue> Fields = new();

    public void Set(FieldInfo field, ValueNode value)
    {
        foreach (var f in Fields)
            if (f.Field == field) { f.Value = value; return; }
        Fields.Add(new FieldValue(field, value));
    }

    public override ValueNode Copy(Dictionary<object, object> map)
    {
        var n = new ObjectNode(Type);
        foreach (var f in Fields) n.Fields.Add(new FieldValue(f.Field, f.Value.Copy(map)));
        return n;
    }
}

/// <summary>"#path": an object, its transform or one of its components, in the same file.</summary>
internal sealed class RefNode(string path, Type fieldType, Where where) : ValueNode
{
    public string Path { get; } = path;
    public Type FieldType { get; } = fieldType;
    public Where Where { get; } = where;
    public ObjectPlan? Target;
    public ComponentPlan? Component;

    public override ValueNode Copy(Dictionary<object, object> map)
    {
        var n = new RefNode(Path, FieldType, Where);
        n.Target = Target != null && map.TryGetValue(Target, out var t) ? (ObjectPlan)t : Target;
        n.Component = Component != null && map.TryGetValue(Component, out var c) ? (ComponentPlan)c : Component;
        return n;
    }
}

/// <summary>"@path": an asset record, one instance per runtime.</summary>
internal sealed class AssetRefNode(AssetPlan asset) : ValueNode
{
    public AssetPlan Asset { get; } = asset;
    public override ValueNode Copy(Dictionary<object, object> map) => this;
}

internal sealed class AssetPlan(string path, string fullFile)
{
    /// <summary>Relative to the content root, without extension: "settings/GameSettings".</summary>
    public string Path { get; } = path;
    public string FullFile { get; } = fullFile;
    public Type Type = typeof(AssetRecord);
    public FileStamp Stamp;
    /// <summary>The assets its fields refer to.</summary>
    public readonly List<AssetPlan> Uses = new();
    public readonly List<FieldValue> Fields = new();
}
