using System.Reflection;
using System.Runtime.CompilerServices;
using Client.Combat;
using yvLockstep;

namespace Client.Tests.Combat;

/// <summary>
/// Every pooled component of the kit and the game, given a value in each of its fields as a life would leave them,
/// must come out of its reset equal to a new instance, field by field: a field the reset misses is named here.
/// </summary>
public sealed class ReusableComponentTests
{
    // Kept by the kit on purpose: the owner is set by the pool, the digest name belongs to the type.
    private static readonly HashSet<string> _keptByTheKit = ["m_gameObject", "digestOwner"];

    public static TheoryData<Type> ReusableTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var type in PooledComponentTypes())
        {
            data.Add(type);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ReusableTypes))]
    public void A_reset_component_equals_a_new_one_in_every_field(Type type)
    {
        var fresh = (LComponent)Activator.CreateInstance(type)!;
        var used = (LComponent)Activator.CreateInstance(type)!;
        var fields = FieldsOf(type).ToList();
        foreach (var field in fields)
        {
            LeaveSomething(field, used);
        }

        used.ResetForNextLife();
        if (used is LBehavior behavior)
        {
            behavior.ResetLifecycle();
        }

        var left = fields.Where(field => !SameState(field.GetValue(fresh), field.GetValue(used))).Select(field => field.DeclaringType!.Name + "." + field.Name);
        Assert.Empty(left);
    }

    [Fact]
    public void The_kit_and_the_game_have_pooled_components_to_check()
    {
        var types = PooledComponentTypes();

        Assert.Contains(typeof(LTransform2D), types);
        Assert.Contains(typeof(LCircleCollider2D), types);
        Assert.Contains(typeof(LMonsterBornEffect), types);
    }

    private static List<Type> PooledComponentTypes() =>
        new[] { typeof(LGameObject).Assembly, typeof(LMonsterBornEffect).Assembly }
            .SelectMany(assembly => assembly.GetTypes())
            .Where(IsPooledComponent)
            .OrderBy(type => type.FullName, StringComparer.Ordinal)
            .ToList();

    private static bool IsPooledComponent(Type type) =>
        typeof(IReusableComponent).IsAssignableFrom(type) && typeof(LComponent).IsAssignableFrom(type) && !type.IsAbstract
        && type.GetConstructor(Type.EmptyTypes) is not null;

    private static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!_keptByTheKit.Contains(field.Name))
                {
                    yield return field;
                }
            }
        }
    }

    // A value unlike a new instance's: numbers and flags changed, strings and objects set, collections given an entry.
    private static void LeaveSomething(FieldInfo field, object target)
    {
        var type = field.FieldType;
        var current = field.GetValue(target);
        if (type == typeof(bool))
        {
            field.SetValue(target, !(bool)current!);
        }
        else if (type == typeof(string))
        {
            field.SetValue(target, "left over");
        }
        else if (type.IsEnum)
        {
            field.SetValue(target, Enum.ToObject(type, Convert.ToInt64(current) + 3));
        }
        else if (type.IsPrimitive)
        {
            field.SetValue(target, Moved(current!, type));
        }
        else if (type.IsValueType)
        {
            field.SetValue(target, Scrambled(type, current!));
        }
        else if (current is not null && !type.IsArray && AddOf(type) is { } add)
        {
            var element = add.GetParameters()[0].ParameterType;
            add.Invoke(current, [element.IsValueType ? Activator.CreateInstance(element) : null]);
        }
        else if (current is null && !type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type))
        {
            field.SetValue(target, RuntimeHelpers.GetUninitializedObject(type));
        }
        else if (typeof(Delegate).IsAssignableFrom(type))
        {
            field.SetValue(target, Delegate.CreateDelegate(type, typeof(ReusableComponentTests).GetMethod(nameof(Nothing), BindingFlags.NonPublic | BindingFlags.Static)!, throwOnBindFailure: false));
        }
    }

    private static void Nothing()
    {
    }

    // The one-argument Add of a list-like store (the kit's lists have no enumerator, so no collection interface).
    private static MethodInfo? AddOf(Type type) =>
        type.GetProperty("Count") is null ? null : type.GetMethods().FirstOrDefault(m => m.Name == "Add" && m.GetParameters().Length == 1);

    // Every primitive field of the struct, one level down, moved off its value.
    private static object Scrambled(Type type, object value)
    {
        object boxed = value;
        foreach (var inner in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (inner.FieldType.IsPrimitive && inner.FieldType != typeof(bool))
            {
                inner.SetValue(boxed, Moved(inner.GetValue(boxed)!, inner.FieldType));
            }
            else if (inner.FieldType.IsValueType && !inner.FieldType.IsPrimitive)
            {
                inner.SetValue(boxed, Scrambled(inner.FieldType, inner.GetValue(boxed)!));
            }
        }

        return boxed;
    }

    // A number three off its value, below it where above would not fit (a field that starts at its type's maximum).
    private static object Moved(object value, Type type)
    {
        long number = Convert.ToInt64(value);
        try
        {
            return Convert.ChangeType(number + 3, type);
        }
        catch (OverflowException)
        {
            return Convert.ChangeType(number - 3, type);
        }
    }

    private static bool SameState(object? expected, object? actual) => (expected, actual) switch
    {
        (null, null) => true,
        (null, _) or (_, null) => false,
        _ when expected.GetType().IsValueType || expected is string => expected.Equals(actual),
        _ => ReferenceEquals(expected, actual) || expected.GetType() == actual.GetType() && CountOf(expected) == CountOf(actual),
    };

    private static int? CountOf(object value) => value.GetType().GetProperty("Count")?.GetValue(value) as int?;
}
