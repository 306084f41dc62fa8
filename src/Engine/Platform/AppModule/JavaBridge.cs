namespace Engine.Platform.AppModule;

/// <summary>Where a Java member lives: on an object or on its class.</summary>
public enum JavaMemberKind
{
    Method,
    StaticMethod,
    Field,
    StaticField,
}

/// <summary>A handle of a Java class or of one of its objects, as the bridge hands it out; it carries no state of its own.</summary>
public sealed class JavaObject
{
    private JavaObject(string className, bool isClass)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        IsClass = isClass;
    }

    public string ClassName { get; }

    /// <summary>True for the handle of the class itself, which has static members only.</summary>
    public bool IsClass { get; }

    /// <summary>A new object of the class, for the members that create one.</summary>
    public static JavaObject NewInstance(string className) => new(className, isClass: false);

    internal static JavaObject OfClass(string className) => new(className, isClass: true);

    public override string ToString() => IsClass ? $"class {ClassName}" : $"object of {ClassName}";
}

/// <summary>What a call expects back, as a Java signature names its return type.</summary>
public enum JavaValueKind
{
    Object,
    Int32,
    Text,
}

/// <summary>One call as a handler gets it: the object (or class) called, the result kind expected and the arguments.</summary>
public readonly record struct JavaCall(JavaObject Target, JavaValueKind Expected, IReadOnlyList<object?> Args);

public sealed class JavaBridgeException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The Java object bridge of the handheld platform as this client uses it: only the members on its allow-list
/// exist, each with the handler that answers it; any other class or member name is refused with an error naming it,
/// and nothing is ever looked up by reflection. Static members are reached through the class's handle or through
/// any object of the class. Main thread only.
/// </summary>
public sealed class JavaBridge
{
    private readonly Dictionary<(string Class, string Member, JavaMemberKind Kind), Func<JavaCall, object?>> _methods = [];
    private readonly Dictionary<(string Class, string Member, JavaMemberKind Kind), object?> _fieldDefaults = [];
    private readonly Dictionary<(JavaObject Owner, string Member), object?> _fieldValues = [];
    private readonly Dictionary<string, JavaObject> _classes = new(StringComparer.Ordinal);

    /// <summary>
    /// The app module's class with its static methods, each answered by <paramref name="module"/> with the
    /// arguments as texts: the one Java class the client itself calls.
    /// </summary>
    public static JavaBridge ForAppModule(string className, IAppModule module, IEnumerable<string> methods)
    {
        ArgumentNullException.ThrowIfNull(module);
        ArgumentNullException.ThrowIfNull(methods);
        var bridge = new JavaBridge();
        foreach (var method in methods)
        {
            bridge.Method(className, method, JavaMemberKind.StaticMethod, call => module.Call(method, KindOf(call.Expected), Texts(method, call.Args)));
        }

        return bridge;
    }

    /// <summary>Puts a method on the allow-list with its handler, which gets the target and the arguments.</summary>
    public JavaBridge Method(string className, string name, JavaMemberKind kind, Func<JavaCall, object?> run)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(run);
        if (kind is not (JavaMemberKind.Method or JavaMemberKind.StaticMethod))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "a method is an instance or a static method");
        }

        _methods[(className, name, kind)] = run;
        _classes.TryAdd(className, JavaObject.OfClass(className));
        return this;
    }

    /// <summary>Puts a field on the allow-list; each object (or the class, for a static field) starts with <paramref name="initial"/>.</summary>
    public JavaBridge Field(string className, string name, JavaMemberKind kind, object? initial = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (kind is not (JavaMemberKind.Field or JavaMemberKind.StaticField))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "a field is an instance or a static field");
        }

        _fieldDefaults[(className, name, kind)] = CheckValue(initial, name);
        _classes.TryAdd(className, JavaObject.OfClass(className));
        return this;
    }

    /// <summary>The handle of a class that has a member on the allow-list.</summary>
    public JavaObject Class(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        return _classes.TryGetValue(className, out var handle)
            ? handle
            : throw new JavaBridgeException($"the Java class \"{className}\" is not on the bridge's allow-list");
    }

    /// <summary>The method's result, which must be of the expected kind: a Java handle or null, an int, or a text or null.</summary>
    public object? Call(JavaObject target, string method, bool isStatic, JavaValueKind expected, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var kind = isStatic ? JavaMemberKind.StaticMethod : JavaMemberKind.Method;
        var owner = Owner(target, isStatic, method);
        if (!_methods.TryGetValue((target.ClassName, method, kind), out var run))
        {
            throw NotAllowed(target, method, kind);
        }

        foreach (var arg in args)
        {
            CheckValue(arg, method);
        }

        return Expect(run(new JavaCall(owner, expected, args)), expected, target.ClassName, method);
    }

    /// <summary>The field's value, which must be of the expected kind.</summary>
    public object? Get(JavaObject target, string field, bool isStatic, JavaValueKind expected)
    {
        var key = FieldKey(target, field, isStatic);
        var owner = Owner(target, isStatic, field);
        var value = _fieldValues.TryGetValue((owner, field), out var set) ? set : _fieldDefaults[key];
        return Expect(value, expected, target.ClassName, field);
    }

    public void Set(JavaObject target, string field, bool isStatic, object? value)
    {
        FieldKey(target, field, isStatic);
        _fieldValues[(Owner(target, isStatic, field), field)] = CheckValue(value, field);
    }

    private (string, string, JavaMemberKind) FieldKey(JavaObject target, string field, bool isStatic)
    {
        var key = (target.ClassName, field, isStatic ? JavaMemberKind.StaticField : JavaMemberKind.Field);
        return _fieldDefaults.ContainsKey(key) ? key : throw NotAllowed(target, field, key.Item3);
    }

    private JavaObject Owner(JavaObject target, bool isStatic, string member)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(member);
        if (isStatic)
        {
            return Class(target.ClassName);
        }

        return target.IsClass
            ? throw new JavaBridgeException($"{target.ClassName}.{member} is an instance member; it needs an object of the class, not the class")
            : target;
    }

    private static JavaBridgeException NotAllowed(JavaObject target, string member, JavaMemberKind kind) =>
        new($"the Java {Describe(kind)} {target.ClassName}.{member} is not on the bridge's allow-list");

    private static string Describe(JavaMemberKind kind) => kind switch
    {
        JavaMemberKind.Method => "method",
        JavaMemberKind.StaticMethod => "static method",
        JavaMemberKind.Field => "field",
        _ => "static field",
    };

    // What can cross into Java: nothing, a boolean, a number, a text or a Java handle.
    private static object? CheckValue(object? value, string member) => value switch
    {
        null or bool or int or long or float or double or string or JavaObject => value,
        _ => throw new JavaBridgeException($"{member}: a {value.GetType().Name} cannot be passed to Java"),
    };

    private static object? Expect(object? value, JavaValueKind expected, string className, string member) =>
        (expected, value) switch
        {
            (JavaValueKind.Object, null or JavaObject) or (JavaValueKind.Int32, int) or (JavaValueKind.Text, null or string) => value,
            _ => throw new JavaBridgeException(
                $"{className}.{member} gives {(value is null ? "null" : value.GetType().Name)}, not {Article(expected)}"),
        };

    private static string Article(JavaValueKind kind) => kind switch
    {
        JavaValueKind.Object => "a Java object",
        JavaValueKind.Int32 => "an int",
        _ => "a text",
    };

    // A method of the module that returns no object answers a call that expects one with null.
    private static AppModuleResultKind KindOf(JavaValueKind expected) => expected switch
    {
        JavaValueKind.Int32 => AppModuleResultKind.Int32,
        JavaValueKind.Text => AppModuleResultKind.Text,
        _ => AppModuleResultKind.None,
    };

    private static string[] Texts(string method, IReadOnlyList<object?> args) =>
        args.Select(a => a as string ?? throw new JavaBridgeException($"{method}: the app module takes texts only")).ToArray();
}
