using System.Collections;
using System.Reflection;
using Engine.UI;

namespace Engine.Core;

/// <summary>
/// Copies a live object with its children and components. Every field of every component is copied; a field that
/// points at an object or component inside the original points at its counterpart in the copy, one that points
/// outside keeps pointing there. Lists and arrays are copied, their elements mapped the same way, and so are the
/// records of a template's lists (<see cref="Templates.TemplateRecordAttribute"/>); an event
/// delegate gets the copy's target and object arguments. Plain callbacks (delegates) belong to the original and are
/// not copied, and neither are fields marked <see cref="NonSerializedAttribute"/> (per-instance working state). The copy wakes only once all of it is in place, so Awake sees the whole copy.
/// </summary>
public static class ObjectCloner
{
    private static readonly HashSet<Type> _baseTypes = [typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(object)];

    private static readonly MethodInfo _memberwiseClone =
        typeof(object).GetMethod(nameof(MemberwiseClone), BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>The copy, placed under <paramref name="parent"/> with the original's local position, rotation and scale.</summary>
    public static GameObject Clone(GameObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"'{original.Name}' is destroyed and cannot be copied");
        }

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = Build(original, null, map, pairs);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }

        CopyTransform(original.Transform, copy.Transform);
        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
        }

        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    private static GameObject Build(GameObject original, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        // As with templates: the root starts inactive, a child goes under its parent before its components are added.
        var copy = new GameObject(original.Name, original.World, active: parent is not null && original.ActiveSelf)
        {
            Tag = original.Tag,
            Layer = original.Layer,
        };
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
            CopyTransform(original.Transform, copy.Transform);
        }

        map[original] = copy;
        map[original.Transform] = copy.Transform;
        foreach (var component in original.Components)
        {
            if (component is Transform || component.IsDestroying)
            {
                continue;
            }

            var made = copy.AddComponent(component.GetType());
            map[component] = made;
            pairs.Add((component, made));
        }

        foreach (var child in original.Transform.Children)
        {
            if (!child.GameObject.IsDestroying)
            {
                Build(child.GameObject, copy.Transform, map, pairs);
            }
        }

        return copy;
    }

    private static void CopyTransform(Transform from, Transform to)
    {
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        for (var type = from.GetType(); type is not null && !_baseTypes.Contains(type); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(field.FieldType) || field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                {
                    continue;
                }

                field.SetValue(to, Map(field.GetValue(from), map));
            }
        }

        if (from is Behaviour source && to is Behaviour target)
        {
            target.Enabled = source.Enabled;
        }
    }

    // A record of a template's list is the component's own: the copy gets its own, with its references mapped.
    private static object CopyRecord(object record, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = _memberwiseClone.Invoke(record, null)!;
        for (var type = record.GetType(); type is not null && type != typeof(object) && type != typeof(ValueType); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                field.SetValue(copy, Map(field.GetValue(record), map));
            }
        }

        return copy;
    }

    private static object? Map(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.GetValueOrDefault(obj, obj);
            case EventDelegate d:
                return d.Copy(v => Map(v, map));
            case string:
                return value;
            case Array array:
            {
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(Map(copy.GetValue(i), map), i);
                }

                return copy;
            }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    copy.Add(Map(item, map));
                }

                return copy;
            }

            case var record when value.GetType().IsDefined(typeof(Templates.TemplateRecordAttribute), false):
                return CopyRecord(record, map);
            case IEnumerable when value.GetType().IsGenericType && value.GetType().GetConstructor([value.GetType()]) is { } copyConstructor:
                // Sets and maps of plain values: a copy of their own, so the two objects never share one.
                return copyConstructor.Invoke([value]);
            default:
                return value;
        }
    }
}
