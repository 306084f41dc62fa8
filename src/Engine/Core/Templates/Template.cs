using System.Numerics;
using System.Reflection;
using Engine.UI;

namespace Engine.Core.Templates;

/// <summary>
/// A checked object tree read from template JSON:
/// <c>{"name", "active", "layer", "tag", "pos": [x,y,z], "rot": [x,y,z,w], "scale": [x,y,z],
/// "components": [{"type": "RegisteredName", "enabled": bool, ...fields}], "children": [...]}</c>.
/// A field that points at another object of the same template is written <c>"#Child/Grandchild:Type"</c>, the path
/// counted from the template's root ("#" alone, or "#:Type", is the root) and the type a registered component name,
/// "Transform" or "GameObject" (left out, the field's own type decides; a field of either kind, <see cref="EngineObject"/>,
/// holds what the reference names). An asset is <c>"@bundle:asset"</c>.
/// An event list is <c>[{"target": "#path:Type", "method": "Name", "args": ["#path:Type", 3, "text"]}]</c>.
/// An array or list field may hold references, <c>["#A:Type", "#B:Type"]</c>, or records of a type marked
/// <see cref="TemplateRecordAttribute"/>, <c>[{"label": "text", "page": "#Pages/One"}]</c>.
/// Every instantiation builds a fresh copy whose references point into that copy.
/// </summary>
public sealed class Template
{
    internal Template(string name, TemplateNode root)
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }

    internal TemplateNode Root { get; }

    /// <summary>
    /// Builds a copy under <paramref name="parent"/> (or as a root). Behaviours wake only once every object
    /// and field is in place, so Awake sees the whole copy.
    /// </summary>
    public GameObject Instantiate(World world, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var made = new List<(TemplateNode Node, GameObject Object, List<Component> Components)>();
        var root = Build(world, Root, null, made);
        if (parent is not null)
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
        }

        ApplyTransform(Root, root.Transform);
        try
        {
            foreach (var (node, obj, components) in made)
            {
                for (var i = 0; i < node.Components.Count; i++)
                {
                    SetFields(node.Components[i], components[i], root, obj);
                }
            }
        }
        catch (TemplateException)
        {
            // The half-built copy never woke; it leaves the world at the end of the frame without any callback.
            EngineObject.Destroy(root);
            throw;
        }

        root.SetActive(Root.Active);
        return root;
    }

    private GameObject Build(World world, TemplateNode node, Transform? parent,
        List<(TemplateNode, GameObject, List<Component>)> made)
    {
        // The root starts inactive so that nothing wakes before the fields are set; a child goes under its parent
        // before it gets its components, or it would wake at once as an active object of its own.
        var go = new GameObject(node.Name, world, active: parent is not null && node.Active)
        {
            Tag = node.Tag,
            Layer = node.Layer,
        };
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
            ApplyTransform(node, go.Transform);
        }

        var components = new List<Component>(node.Components.Count);
        foreach (var entry in node.Components)
        {
            components.Add(go.AddComponent(entry.Type));
        }

        made.Add((node, go, components));
        foreach (var childNode in node.Children)
        {
            Build(world, childNode, go.Transform, made);
        }

        return go;
    }

    private static void ApplyTransform(TemplateNode node, Transform transform)
    {
        transform.LocalPosition = node.Position;
        transform.LocalRotation = node.Rotation;
        transform.LocalScale = node.Scale;
    }

    private void SetFields(ComponentEntry entry, Component component, GameObject root, GameObject owner)
    {
        foreach (var field in entry.Fields)
        {
            var value = field.Delegates is { } delegates ? BuildDelegates(delegates, root, owner, field)
                : field.Reference is { } reference ? Resolve(reference, root, owner, field)
                : field.ReferenceList is { } references ? BuildList(field.MemberType, references.Select(r => Resolve(r, root, owner, field, ElementType(field.MemberType))))
                : field.Records is { } records ? field.MemberType.IsDefined(typeof(TemplateRecordAttribute), false)
                    ? BuildRecord(records[0], root, owner)
                    : BuildList(field.MemberType, records.Select(r => BuildRecord(r, root, owner)))
                : field.Value;
            try
            {
                field.Assign(component, value);
            }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or InvalidOperationException)
            {
                var cause = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
                throw new TemplateException(Name,
                    $"{entry.TypeName}.{field.MemberName} on '{owner.Transform.GetPath()}' refused its value: {cause.Message}", cause);
            }
        }

        if (entry.Enabled is false && component is Behaviour behaviour)
        {
            behaviour.Enabled = false;
        }
    }

    /// <summary>An array or list of the member's type, fresh for every copy.</summary>
    private static object BuildList(Type listType, IEnumerable<object?> items)
    {
        var elementType = ElementType(listType);
        var values = items.ToArray();
        var array = Array.CreateInstance(elementType, values.Length);
        for (var i = 0; i < values.Length; i++)
        {
            array.SetValue(values[i], i);
        }

        return listType.IsArray ? array : Activator.CreateInstance(listType, array)!;
    }

    private object BuildRecord(RecordEntry entry, GameObject root, GameObject owner)
    {
        var record = Activator.CreateInstance(entry.Type)!;
        foreach (var field in entry.Fields)
        {
            var value = field.Reference is { } reference ? Resolve(reference, root, owner, field) : field.Value;
            switch (field.Member)
            {
                case PropertyInfo property:
                    property.SetValue(record, value);
                    break;
                case FieldInfo fieldInfo:
                    fieldInfo.SetValue(record, value);
                    break;
            }
        }

        return record;
    }

    private List<EventDelegate> BuildDelegates(List<DelegateEntry> entries, GameObject root, GameObject owner, FieldEntry field)
    {
        var list = new List<EventDelegate>(entries.Count);
        foreach (var entry in entries)
        {
            var target = (Component)Resolve(entry.Target, root, owner, field);
            var made = new EventDelegate(target, entry.Method);
            for (var i = 0; i < entry.Args.Count && i < made.Parameters.Count; i++)
            {
                var arg = entry.Args[i];
                made.Parameters[i].Set(arg.Reference is { } r ? Resolve(r, root, owner, field) : arg.Value);
            }

            list.Add(made);
        }

        return list;
    }

    private static Type ElementType(Type listType) => listType.IsArray ? listType.GetElementType()! : listType.GetGenericArguments()[0];

    private object Resolve(ObjectReference reference, GameObject root, GameObject owner, FieldEntry field, Type? wanted = null)
    {
        var target = reference.Path.Length == 0 ? root.Transform : root.Transform.Find(reference.Path);
        object? found = target is null ? null
            : reference.ComponentType is null
                ? (wanted ?? field.MemberType) == typeof(GameObject) || reference.Text.EndsWith(":GameObject", StringComparison.Ordinal) ? target.GameObject : target
                : target.GameObject.GetComponent(reference.ComponentType);
        return found ?? throw new TemplateException(Name,
            $"{field.MemberName} on '{owner.Transform.GetPath()}' points at '{reference.Text}', which is not in the copy");
    }
}

internal sealed record TemplateNode(
    string Name,
    bool Active,
    int Layer,
    string Tag,
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Scale,
    List<ComponentEntry> Components,
    List<TemplateNode> Children);

internal sealed record ComponentEntry(string TypeName, Type Type, bool? Enabled, List<FieldEntry> Fields);

internal sealed record ObjectReference(string Text, string Path, Type? ComponentType);

internal sealed record DelegateArgument(ObjectReference? Reference, object? Value);

internal sealed record DelegateEntry(ObjectReference Target, string Method, List<DelegateArgument> Args);

internal sealed record RecordEntry(Type Type, List<FieldEntry> Fields);

internal sealed record FieldEntry(string MemberName, MemberInfo Member, Type MemberType, object? Value, ObjectReference? Reference)
{
    public List<DelegateEntry>? Delegates { get; init; }

    public List<ObjectReference>? ReferenceList { get; init; }

    public List<RecordEntry>? Records { get; init; }

    public IEnumerable<ObjectReference> References()
    {
        if (Reference is not null)
        {
            yield return Reference;
        }

        foreach (var reference in ReferenceList ?? [])
        {
            yield return reference;
        }

        foreach (var record in Records ?? [])
        {
            foreach (var field in record.Fields)
            {
                if (field.Reference is not null)
                {
                    yield return field.Reference;
                }
            }
        }

        foreach (var d in Delegates ?? [])
        {
            yield return d.Target;
            foreach (var a in d.Args)
            {
                if (a.Reference is not null)
                {
                    yield return a.Reference;
                }
            }
        }
    }

    public void Assign(Component component, object? value)
    {
        switch (Member)
        {
            case PropertyInfo property:
                property.SetValue(component, value);
                break;
            case FieldInfo fieldInfo:
                fieldInfo.SetValue(component, value);
                break;
        }
    }
}
