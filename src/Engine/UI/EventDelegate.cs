using System.Reflection;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.UI;

/// <summary>
/// A method called by name on a target component, with one parameter slot per declared parameter of that method:
/// each slot holds an engine object (a scene object or component, re-targeted when its owner is copied) or a plain value.
/// </summary>
public sealed class EventDelegate
{
    private MethodInfo? _method;

    public EventDelegate(Component target, string methodName)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        MethodName = methodName ?? throw new ArgumentNullException(nameof(methodName));
        _method = Find(target.GetType(), methodName);
        Parameters = _method?.GetParameters().Select(p => new Parameter(p.Name ?? string.Empty, p.ParameterType)).ToArray() ?? [];
    }

    public Component Target { get; private set; }

    public string MethodName { get; }

    /// <summary>The slots, one per declared parameter; none when the method is missing or takes none.</summary>
    public IReadOnlyList<Parameter> Parameters { get; }

    public bool IsValid => _method is not null && EngineObject.IsAlive(Target);

    /// <summary>Fills the slots from the arguments in order: engine objects as object references, the rest as plain values.</summary>
    public EventDelegate WithArguments(params object?[] args)
    {
        for (var i = 0; i < Parameters.Count && i < args.Length; i++)
        {
            Parameters[i].Set(args[i]);
        }

        return this;
    }

    /// <summary>Calls the method with the slots' arguments; a missing method is an error naming receiver and method.</summary>
    public void Execute()
    {
        if (_method is null)
        {
            throw new MissingMethodException(
                $"the receiver {Target.GetType().Name} on '{DescribeTarget()}' has no method '{MethodName}' for an event delegate");
        }

        if (!EngineObject.IsAlive(Target))
        {
            return;
        }

        // Finished lists of tweens and buttons mostly call methods without parameters, once per end or click.
        object?[] args = Parameters.Count == 0 ? [] : new object?[Parameters.Count];
        for (var i = 0; i < args.Length; i++)
        {
            args[i] = Parameters[i].Argument;
        }

        try
        {
            _method.Invoke(Target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(inner).Throw();
        }
    }

    /// <summary>Fires the list's delegates in order; one that fails is logged and the rest still run.</summary>
    public static void Execute(List<EventDelegate>? list)
    {
        if (list is null)
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Execute();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Exception(ex, $"event delegate {list[i].MethodName}");
            }
        }
    }

    /// <summary>Fires the list while <paramref name="current"/> names the sender, as a control's static current member does.</summary>
    internal static void ExecuteAs<T>(ref T? current, T sender, List<EventDelegate> list)
        where T : class
    {
        var previous = current;
        current = sender;
        try
        {
            Execute(list);
        }
        finally
        {
            current = previous;
        }
    }

    /// <summary>Removes every delegate of the receiver with that exact method name, from the last to the first.</summary>
    public static void Remove(List<EventDelegate> list, Component receiver, string methodName)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i].Target, receiver) && string.Equals(list[i].MethodName, methodName, StringComparison.Ordinal))
            {
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>A copy whose target and object arguments go through <paramref name="map"/> (used when objects are copied).</summary>
    public EventDelegate Copy(Func<object?, object?> map)
    {
        var copy = new EventDelegate((Component)(map(Target) ?? Target), MethodName);
        for (var i = 0; i < Parameters.Count && i < copy.Parameters.Count; i++)
        {
            var p = Parameters[i];
            copy.Parameters[i].Object = p.Object is null ? null : (EngineObject?)map(p.Object);
            copy.Parameters[i].Value = p.Value;
        }

        return copy;
    }

    public override string ToString() => $"{Target.GetType().Name}.{MethodName}";

    private string DescribeTarget() => Target.IsDestroyed ? Target.ToString() : Target.Transform.GetPath();

    private static MethodInfo? Find(Type type, string name)
    {
        foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (method.Name == name && !method.IsGenericMethodDefinition && method.DeclaringType != typeof(object))
            {
                return method;
            }
        }

        return null;
    }

    /// <summary>One argument slot: an object reference or a plain value.</summary>
    public sealed class Parameter(string name, Type expectedType)
    {
        public string Name { get; } = name;

        public Type ExpectedType { get; } = expectedType;

        public EngineObject? Object { get; set; }

        public object? Value { get; set; }

        public object? Argument
        {
            get
            {
                if (Object is not null)
                {
                    return ExpectedType.IsInstanceOfType(Object) ? Object
                        : Object is GameObject go && typeof(Component).IsAssignableFrom(ExpectedType) ? go.GetComponent(ExpectedType)
                        : Object is Component c && ExpectedType == typeof(GameObject) ? c.GameObject
                        : Object;
                }

                if (Value is null || ExpectedType.IsInstanceOfType(Value))
                {
                    return Value ?? (ExpectedType.IsValueType ? Activator.CreateInstance(ExpectedType) : null);
                }

                return Convert.ChangeType(Value, Nullable.GetUnderlyingType(ExpectedType) ?? ExpectedType, System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        public void Set(object? argument)
        {
            if (argument is EngineObject obj)
            {
                (Object, Value) = (obj, null);
            }
            else
            {
                (Object, Value) = (null, argument);
            }
        }
    }
}
