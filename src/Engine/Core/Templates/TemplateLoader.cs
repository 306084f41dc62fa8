/*
 * Turns template JSON into a checked Template and loads the textures, fonts, atlases, text and
 * bytes that templates name. The Load methods all go through Cached, which looks up earlier
 * results, fetches bytes from the source and calls the maker for that kind. Parse reads nodes and
 * components recursively, converts plain values at once, keeps object references as paths, and
 * checks those paths when the whole tree is known. An asset field leads from ConvertValue back
 * into a Load method, so loads nest. The cache and the set of running reads are shared without
 * locking, so calls must not overlap on different threads.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Core.Templates;

/// <summary>
/// Reads templates and the assets they name from an <see cref="IAssetSource"/>, once each: later loads of the
/// same asset return the same object. Every problem is a <see cref="TemplateException"/> naming the template.
/// </summary>
public sealed class TemplateLoader(ComponentRegistry registry, IAssetSource source)
{
    /// <summary>
    /// Members declared on these base classes cannot be set by a template field; FindMember treats
    /// them as absent. Whether a component is enabled has its own key in ReadComponent.
    /// </summary>
    private static readonly HashSet<Type> _hiddenDeclarers = [typeof(EngineObject), typeof(Component), typeof(Behaviour)];

    /// <summary>
    /// Compared case-sensitively, like the JSON lookups in ReadNode, so "Name" is reported as an
    /// unknown key instead of being silently ignored.
    /// </summary>
    private static readonly HashSet<string> _nodeKeys = ["name", "active", "layer", "tag", "pos", "rot", "scale", "components", "children"];

    private readonly Dictionary<string, object> _cache = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Keys of the loads now running, outermost to innermost. Meeting one again means that an asset
    /// needs itself before it is finished.
    /// </summary>
    private readonly HashSet<string> _reading = new(StringComparer.OrdinalIgnoreCase);

    public ComponentRegistry Registry { get; } = registry ?? throw new ArgumentNullException(nameof(registry));

    public IAssetSource Source { get; } = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>
    /// Parsing may call this method again for a field that holds another template; Cached stops a
    /// loop.
    /// </summary>
    public Template LoadTemplate(string bundle, string asset) =>
        Cached(bundle, asset, typeof(Template), (name, bytes) => Parse(name, bytes));

    public Texture LoadTexture(string bundle, string asset) =>
        Cached(bundle, asset, typeof(Texture), (name, bytes) => new Texture(name, bytes));

    public FontAsset LoadFont(string bundle, string asset) =>
        Cached(bundle, asset, typeof(FontAsset), (name, bytes) => new FontAsset(name, bytes));

    /// <summary>An atlas with its texture; a rectangle outside the texture is an error naming the atlas and the sprite.</summary>
    public AtlasAsset LoadAtlas(string bundle, string asset) =>
        Cached(bundle, asset, typeof(AtlasAsset), (name, bytes) => AtlasAsset.Parse(name, bytes, LoadTexture));

    /// <summary>
    /// The cached array itself is returned, so callers share it and must not write to it.
    /// </summary>
    public byte[] LoadBytes(string bundle, string asset) => Cached(bundle, asset, typeof(byte[]), (_, bytes) => bytes);

    /// <summary>
    /// Bytes that are not valid UTF-8 become replacement characters and raise no error. The text is
    /// cached apart from the raw bytes of the same asset, since the kind is part of the key.
    /// </summary>
    public string LoadText(string bundle, string asset) =>
        Cached(bundle, asset, typeof(string), (_, bytes) => Encoding.UTF8.GetString(bytes));

    /// <summary>Reads a template from JSON that did not come from the source; its asset references still do.</summary>
    public Template Parse(string name, ReadOnlySpan<byte> json)
    {
        JsonDocument document;
        try
        {
            // The document keeps the memory it parses, which a span cannot provide, hence the
            // copy. Comments and trailing commas are accepted for hand-written templates.
            document = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new TemplateException(name, $"not valid JSON: {ex.Message}", ex);
        }

        // The elements are valid only until the document is disposed, so ReadNode must leave
        // converted values in the tree and no JsonElement.
        using (document)
        {
            var root = ReadNode(name, document.RootElement, string.Empty);
            var template = new Template(name, root);
            // This has to wait for the finished tree, because a reference may point at a node that
            // comes later in the JSON.
            CheckReferences(template, root);
            return template;
        }
    }

    /// <summary>
    /// Returns the cached object, or loads the bytes, runs make and stores the result. The kind
    /// must match T, because a hit is cast to T without a check of its own.
    /// </summary>
    private T Cached<T>(string bundle, string asset, Type kind, Func<string, byte[], T> make)
        where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(bundle);
        ArgumentException.ThrowIfNullOrEmpty(asset);
        var name = $"{bundle}:{asset}";
        // For example "Template|ui/boot:boot". The kind keeps a texture and an atlas of the same
        // name apart, both in the cache and in the loop check.
        var key = kind.Name + "|" + name;
        if (_cache.TryGetValue(key, out var hit))
        {
            return (T)hit;
        }

        // Only an asset of the same kind can hold itself: an atlas and its texture may share a name.
        if (!_reading.Add(key))
        {
            // If template A has a field holding B and B has one holding A, the second request for
            // A finds its key still in the set and ends here, not in endless recursion.
            throw new TemplateException(name, "the template contains itself through its asset references");
        }

        try
        {
            // Null from the source means that the asset does not exist. Exceptions thrown by the
            // source itself pass through unchanged.
            var bytes = Source.LoadBytes(bundle, asset) ?? throw new TemplateException(name, "no such asset");
            T made;
            try
            {
                made = make(name, bytes);
            }
            catch (InvalidDataException ex)
            {
                // Makers report bad content with InvalidDataException, which gets the asset's name
                // here. A TemplateException from Parse already carries a name and passes through.
                throw new TemplateException(name, ex.Message, ex);
            }

            // Stored only after make has succeeded, so a failed load leaves nothing behind and the
            // next call tries again.
            _cache[key] = made;
            return made;
        }
        finally
        {
            // Runs on failure too; otherwise a retry after an error would be reported as a
            // template that contains itself.
            _reading.Remove(key);
        }
    }

    /// <summary>
    /// Reads one object and, recursively, its children. The parent path serves error messages only
    /// and begins with the root's name, unlike reference paths, which are counted from the root and
    /// leave its name out.
    /// </summary>
    private TemplateNode ReadNode(string template, JsonElement element, string parentPath)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException(template, $"an object under '{parentPath}' is {element.ValueKind}, not a JSON object");
        }

        // A missing name, or one that is not a string, gives "GameObject". References find a node
        // by this name.
        var name = element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        foreach (var property in element.EnumerateObject())
        {
            // Checked before anything else is read, so a misspelt key such as "postion" fails and
            // does not leave a default value in place unnoticed.
            if (!_nodeKeys.Contains(property.Name))
            {
                throw new TemplateException(template, $"'{path}' has the unknown key '{property.Name}'");
            }
        }

        var where = $"'{path}'";
        var layer = element.TryGetProperty("layer", out var l) ? (int)Convert(template, l, typeof(int), where + " layer")! : 0;
        // The cast turns a negative layer into a very large number, -1 into 4294967295, so one
        // comparison covers both ends of the range.
        if ((uint)layer >= LayerNames.Count)
        {
            throw new TemplateException(template, $"{where} has layer {layer}; layers are 0 to 31");
        }

        var components = new List<ComponentEntry>();
        if (element.TryGetProperty("components", out var list))
        {
            foreach (var item in Array(template, list, where + " components"))
            {
                // The order of the JSON is kept: Instantiate adds the components in this order and
                // pairs them with their entries by index.
                components.Add(ReadComponent(template, item, path));
            }
        }

        var children = new List<TemplateNode>();
        if (element.TryGetProperty("children", out var kids))
        {
            foreach (var item in Array(template, kids, where + " children"))
            {
                children.Add(ReadNode(template, item, path));
            }
        }

        // Left-out keys give an active, untagged object at the origin with no rotation and scale
        // one. The rotation is normalised, so [0, 0, 0, 2] is stored as [0, 0, 0, 1].
        return new TemplateNode(
            name,
            !element.TryGetProperty("active", out var a) || (bool)Convert(template, a, typeof(bool), where + " active")!,
            layer,
            element.TryGetProperty("tag", out var t) ? (string)Convert(template, t, typeof(string), where + " tag")! : GameObject.UntaggedTag,
            element.TryGetProperty("pos", out var p) ? (Vector3)Convert(template, p, typeof(Vector3), where + " pos")! : Vector3.Zero,
            element.TryGetProperty("rot", out var r) ? Quaternion.Normalize((Quaternion)Convert(template, r, typeof(Quaternion), where + " rot")!) : Quaternion.Identity,
            element.TryGetProperty("scale", out var s) ? (Vector3)Convert(template, s, typeof(Vector3), where + " scale")! : Vector3.One,
            components,
            children);
    }

    /// <summary>
    /// Finds the registered type, then reads each remaining key as a member of it. The member's
    /// type, not the shape of the JSON, decides whether the value is a delegate list, a reference,
    /// a list of references, a record, a list of records or a plain value.
    /// </summary>
    private ComponentEntry ReadComponent(string template, JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object ||
            !element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            throw new TemplateException(template, $"a component of '{path}' has no \"type\" name");
        }

        var typeName = typeElement.GetString()!;
        var type = Registry.Find(typeName) ??
                   throw new TemplateException(template, $"'{path}' uses the unknown component type '{typeName}'");
        // Stays null when the key is absent. Instantiation acts only on false, so null and true
        // both leave the component as it was created.
        bool? enabled = null;
        var fields = new List<FieldEntry>();
        foreach (var property in element.EnumerateObject())
        {
            var where = $"{typeName}.{property.Name} on '{path}'";
            switch (property.Name)
            {
                // These two keys are taken before the member lookup and skip to the next property,
                // so they never reach FindMember.
                case "type":
                    continue;
                case "enabled":
                    enabled = (bool)Convert(template, property.Value, typeof(bool), where)!;
                    continue;
            }

            var member = FindMember(type, property.Name) ??
                         throw new TemplateException(template, $"{typeName} has no settable field '{property.Name}' (on '{path}')");
            // FindMember returns only properties and fields, so whatever is not a property can be
            // cast to FieldInfo.
            var memberType = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
            // Must come before the list cases below, which would take this member for an ordinary
            // list.
            if (memberType == typeof(List<EventDelegate>))
            {
                fields.Add(new FieldEntry(member.Name, member, memberType, null, null)
                {
                    Delegates = ReadDelegates(template, property.Value, where),
                });
            }
            else if (IsObjectReference(memberType))
            {
                // Only the path is kept, since the object it names does not exist until
                // instantiation; Resolve looks it up again in each copy.
                fields.Add(new FieldEntry(member.Name, member, memberType, null, ReadReference(template, property.Value, memberType, where)));
            }
            else if (ListElementType(memberType) is { } elementType && IsObjectReference(elementType))
            {
                fields.Add(new FieldEntry(member.Name, member, memberType, null, null)
                {
                    ReferenceList = Array(template, property.Value, where)
                        .Select((e, i) => ReadReference(template, e, elementType, $"{where}[{i}]"))
                        .ToList(),
                });
            }
            else if (memberType.IsDefined(typeof(TemplateRecordAttribute), false))
            {
                // A single record is stored as a list of one. SetFields tells it from a real list
                // by the attribute on the member's type and builds only the first entry.
                fields.Add(new FieldEntry(member.Name, member, memberType, null, null) { Records = [ReadRecord(template, property.Value, memberType, where)] });
            }
            else if (ListElementType(memberType) is { } recordType && recordType.IsDefined(typeof(TemplateRecordAttribute), false))
            {
                fields.Add(new FieldEntry(member.Name, member, memberType, null, null)
                {
                    Records = Array(template, property.Value, where).Select((e, i) => ReadRecord(template, e, recordType, $"{where}[{i}]")).ToList(),
                });
            }
            else
            {
                // Converted once, at load. SetFields assigns this same value in each copy, unlike
                // the lists of references and records, which it builds anew.
                fields.Add(new FieldEntry(member.Name, member, memberType, Convert(template, property.Value, memberType, where), null));
            }
        }

        return new ComponentEntry(typeName, type, enabled, fields);
    }

    /// <summary>
    /// Event delegates: <c>[{"target": "#path:Type", "method": "Name", "args": [...]}]</c>, one argument per
    /// parameter of the method; "#path:Type" arguments are objects of the copy, others plain values of the parameter's type.
    /// </summary>
    private List<DelegateEntry> ReadDelegates(string template, JsonElement value, string where)
    {
        var delegates = new List<DelegateEntry>();
        foreach (var (item, index) in Array(template, value, where).Select((e, i) => (e, i)))
        {
            var at = $"{where}[{index}]";
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("target", out var t) || !item.TryGetProperty("method", out var m) ||
                m.ValueKind != JsonValueKind.String)
            {
                throw new TemplateException(template, $"{at} needs {{\"target\": \"#path:Type\", \"method\": \"Name\", \"args\": [...]}}");
            }

            foreach (var key in item.EnumerateObject())
            {
                if (key.Name is not ("target" or "method" or "args"))
                {
                    throw new TemplateException(template, $"{at} has the unknown key '{key.Name}'");
                }
            }

            var target = ReadReference(template, t, typeof(Component), at + " target");
            // Without a type, or with ":Transform", the reference passes ReadReference as a
            // Transform but carries no component type, and then there is no class in which to look
            // up the method.
            if (target.ComponentType is not { } receiverType)
            {
                throw new TemplateException(template, $"{at} target '{target.Text}' must name its component type, \"#path:Type\"");
            }

            var method = m.GetString()!;
            // Non-public methods count as well, but private ones only if the receiver's own class
            // declares them. Methods declared by object are left out, and among overloads the
            // first that reflection lists is taken.
            var parameters = receiverType.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .FirstOrDefault(x => x.Name == method && !x.IsGenericMethodDefinition && x.DeclaringType != typeof(object))?.GetParameters()
                ?? throw new TemplateException(template, $"{at}: the receiver {receiverType.Name} ('{target.Text}') has no method '{method}'");
            var args = item.TryGetProperty("args", out var a) ? Array(template, a, at + " args") : [];
            // Fewer arguments than parameters are accepted; BuildDelegates then sets only the
            // leading ones. One argument for a method with three parameters leaves the last two
            // untouched.
            if (args.Count > parameters.Length)
            {
                throw new TemplateException(template, $"{at}: {receiverType.Name}.{method} takes {parameters.Length} arguments, not {args.Count}");
            }

            var slots = new List<DelegateArgument>();
            for (var i = 0; i < args.Count; i++)
            {
                var type = parameters[i].ParameterType;
                // A string that starts with '#' is a reference whatever the parameter's type. If
                // that type is not an object type, the reference is checked as a Component;
                // anything else is converted to the parameter's type.
                slots.Add(args[i].ValueKind == JsonValueKind.String && args[i].GetString()!.StartsWith('#')
                    ? new DelegateArgument(ReadReference(template, args[i], IsObjectReference(type) ? type : typeof(Component), $"{at} args[{i}]"), null)
                    : new DelegateArgument(null, Convert(template, args[i], type, $"{at} args[{i}]")));
            }

            delegates.Add(new DelegateEntry(target, method, slots));
        }

        return delegates;
    }

    /// <summary>A record of a list or of a field of its own: <c>{"field": plain value or "#path:Type", ...}</c>, fields by name as on a component.</summary>
    private RecordEntry ReadRecord(string template, JsonElement element, Type recordType, string where)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException(template, $"{where} needs a JSON object with the fields of {recordType.Name}, not {element.ValueKind}");
        }

        // BuildRecord creates the record through Activator, which needs a public parameterless
        // constructor for a class but none for a struct. Checking here makes the failure appear at
        // load.
        if (!recordType.IsValueType && recordType.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new TemplateException(template, $"{where}: the record type {recordType.Name} has no parameterless constructor");
        }

        var fields = new List<FieldEntry>();
        foreach (var property in element.EnumerateObject())
        {
            var at = $"{where}.{property.Name}";
            var member = FindMember(recordType, property.Name) ??
                         throw new TemplateException(template, $"{where}: {recordType.Name} has no settable field '{property.Name}'");
            var memberType = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
            // A record's field is either one reference or a plain value. Lists inside a record go
            // through Convert, which has no case for references or nested records.
            fields.Add(IsObjectReference(memberType)
                ? new FieldEntry(member.Name, member, memberType, null, ReadReference(template, property.Value, memberType, at))
                : new FieldEntry(member.Name, member, memberType, Convert(template, property.Value, memberType, at), null));
        }

        return new RecordEntry(recordType, fields);
    }

    /// <summary>
    /// Gives int for int[] and Vector2 for List&lt;Vector2&gt;. Other collections, classes derived
    /// from List&lt;T&gt; included, give null and are not treated as lists.
    /// </summary>
    private static Type? ListElementType(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        var property = type.GetProperty(name, flags);
        // CanWrite is also true for a private setter, so the setter's own visibility is checked. A
        // property that fails any test does not end the search; a field may still match.
        if (property is { CanWrite: true } && property.SetMethod!.IsPublic && !_hiddenDeclarers.Contains(property.DeclaringType!))
        {
            return property;
        }

        // Readonly fields are refused. The name ignores case, so "fontsize" would match a public
        // field FontSize.
        var field = type.GetField(name, flags);
        return field is { IsInitOnly: false } && !_hiddenDeclarers.Contains(field.DeclaringType!) ? field : null;
    }

    // An EngineObject field holds either kind, the reference's type deciding (a bind list's target).
    private static bool IsObjectReference(Type type) => typeof(GameObject) == type || typeof(Component).IsAssignableFrom(type) || typeof(EngineObject) == type;

    /// <summary>
    /// Splits "#path:Type" and checks that the member can hold the result. "#Pages/One:UIButton"
    /// gives the path "Pages/One" and the type UIButton; "#" gives an empty path, the root, and no
    /// type. Whether the path exists is left to CheckReferences.
    /// </summary>
    private ObjectReference ReadReference(string template, JsonElement value, Type memberType, string where)
    {
        // A value that is not a string becomes empty text and so fails the same check as a string
        // without '#'.
        var text = value.ValueKind == JsonValueKind.String ? value.GetString()! : string.Empty;
        if (!text.StartsWith('#'))
        {
            throw new TemplateException(template, $"{where} needs an object reference \"#path:Type\", not {value}");
        }

        var body = text[1..];
        // The last colon separates the type, so an object name may contain one if the type is
        // written out: "#A:B:UILabel" has the path "A:B".
        var colon = body.LastIndexOf(':');
        var path = (colon < 0 ? body : body[..colon]).Trim('/');
        var typeName = colon < 0 ? null : body[(colon + 1)..];
        // These two names are not registered components, so they leave the type null and Resolve
        // returns the object or its transform. "#A:" has an empty type name, which the registry
        // does not know, and is refused.
        Type? componentType = typeName switch
        {
            null or "GameObject" or "Transform" => null,
            _ => Registry.Find(typeName) ?? throw new TemplateException(template, $"{where} names the unknown component type '{typeName}'"),
        };
        // Without a type, a GameObject member gets the object and other members the Transform. So
        // "#A" suits a Transform or EngineObject field, but a UISprite field needs "#A:UISprite".
        // A member of a base type accepts a derived component.
        var resolvesTo = componentType ?? (typeName == "GameObject" ? typeof(GameObject) : memberType == typeof(GameObject) ? typeof(GameObject) : typeof(Transform));
        if (!memberType.IsAssignableFrom(resolvesTo))
        {
            throw new TemplateException(template, $"{where} is a {memberType.Name} and cannot hold '{text}'");
        }

        return new ObjectReference(text, path, componentType);
    }

    /// <summary>
    /// Visits the nodes depth first and looks up each reference among the template's own nodes, so
    /// a wrong path fails at load and not at the first instantiation.
    /// </summary>
    private void CheckReferences(Template template, TemplateNode root)
    {
        void Walk(TemplateNode node)
        {
            foreach (var component in node.Components)
            {
                foreach (var field in component.Fields)
                {
                    foreach (var reference in field.References())
                    {
                        var target = Find(root, reference.Path);
                        // A component of a derived type satisfies the reference. With no component
                        // type, it is enough that the node exists.
                        if (target is null || (reference.ComponentType is { } type && !target.Components.Any(c => type.IsAssignableFrom(c.Type))))
                        {
                            throw new TemplateException(template.Name,
                                $"{component.TypeName}.{field.MemberName} on '{node.Name}' points at '{reference.Text}', which the template does not hold");
                        }
                    }
                }
            }

            foreach (var child in node.Children)
            {
                Walk(child);
            }
        }

        Walk(root);
    }

    private static TemplateNode? Find(TemplateNode root, string path)
    {
        var node = root;
        // An empty path has no segments left after the split, so the loop does not run and the
        // root is returned.
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Names must match exactly, case included. Of several children with the same name only
            // the first is followed, without going back to try the others.
            node = node.Children.FirstOrDefault(c => c.Name == segment);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }

    /// <summary>
    /// Wraps ConvertValue so that a JSON value of the wrong kind, a number out of range or an
    /// unknown enum name is reported with its place in the template. A TemplateException is not in
    /// the filter and keeps its more precise message.
    /// </summary>
    private object? Convert(string template, JsonElement value, Type type, string where)
    {
        try
        {
            return ConvertValue(template, value, type, where);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw new TemplateException(template, $"{where}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Picks the conversion by the target type. The order matters where a type fits more than one
    /// case; a type that fits none is an error.
    /// </summary>
    private object? ConvertValue(string template, JsonElement value, Type type, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            // JSON null is accepted for nullable types and strings; for a plain number or bool the
            // getters below throw, and Convert reports it.
            return value.ValueKind == JsonValueKind.Null ? null : ConvertValue(template, value, underlying, where);
        }

        if (type == typeof(string))
        {
            return value.ValueKind == JsonValueKind.Null ? null : value.GetString();
        }

        if (type == typeof(bool))
        {
            return value.GetBoolean();
        }

        if (type == typeof(int))
        {
            // Throws on a fraction such as 1.5 or a value beyond the range of int, so nothing is
            // rounded or cut off.
            return value.GetInt32();
        }

        if (type == typeof(long))
        {
            return value.GetInt64();
        }

        if (type == typeof(float))
        {
            return value.GetSingle();
        }

        if (type == typeof(double))
        {
            return value.GetDouble();
        }

        if (type.IsEnum)
        {
            // A number becomes the enum's numeric value without a check that a member has it. A
            // string is matched by name in any case, and "A, B" combines two members.
            return value.ValueKind == JsonValueKind.Number
                ? Enum.ToObject(type, value.GetInt32())
                : Enum.Parse(type, value.GetString()!, ignoreCase: true);
        }

        if (type == typeof(Vector2))
        {
            var f = Numbers(template, value, 2, where);
            return new Vector2(f[0], f[1]);
        }

        if (type == typeof(Vector3))
        {
            var f = Numbers(template, value, 3, where);
            return new Vector3(f[0], f[1], f[2]);
        }

        if (type == typeof(Vector4))
        {
            var f = Numbers(template, value, 4, where);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Quaternion))
        {
            // The order is x, y, z, w. The values are stored as written; only a node's "rot" is
            // normalised, by ReadNode.
            var f = Numbers(template, value, 4, where);
            return new Quaternion(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Rect))
        {
            var f = Numbers(template, value, 4, where);
            return new Rect(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Color))
        {
            if (value.ValueKind == JsonValueKind.String)
            {
                return Color.Parse(value.GetString()!);
            }

            // GetByte refuses anything outside 0 to 255. Three numbers get 255 as the fourth, so
            // [255, 128, 0] becomes 255, 128, 0, 255.
            var c = Array(template, value, where).Select(e => e.GetByte()).ToArray();
            return c.Length is 3 or 4
                ? new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : (byte)255)
                : throw new TemplateException(template, $"{where} needs 3 or 4 colour bytes or \"#RRGGBB\"");
        }

        // byte[] is an asset here and must be caught before the array case below, which would
        // expect a JSON list of numbers.
        if (type == typeof(Texture) || type == typeof(FontAsset) || type == typeof(Template) || type == typeof(byte[]) ||
            type == typeof(AtlasAsset) || type == typeof(IUIAtlas))
        {
            var (bundle, asset) = AssetReference(template, value, where);
            try
            {
                return type == typeof(Texture) ? LoadTexture(bundle, asset)
                    : type == typeof(AtlasAsset) || type == typeof(IUIAtlas) ? LoadAtlas(bundle, asset)
                    : type == typeof(FontAsset) ? LoadFont(bundle, asset)
                    : type == typeof(Template) ? LoadTemplate(bundle, asset)
                    : LoadBytes(bundle, asset);
            }
            catch (TemplateException ex) when (ex.Template != template)
            {
                // The failure names the inner asset, so this template and field are put in front,
                // and nested templates build up a chain of places. An error that already carries
                // this template's name, as when it refers to itself, passes through unwrapped.
                throw new TemplateException(template, $"{where}: {ex.Message}", ex);
            }
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            // Elements go through the same conversion, so lists of lists work, and a failure that
            // names its place includes the index.
            var items = Array(template, value, where).Select((e, i) => ConvertValue(template, e, elementType, $"{where}[{i}]")).ToArray();
            // Written with its namespace because this class has a method called Array. The typed
            // array is needed since the converted items are an object[], which cannot be assigned
            // to a float[] member or passed to the constructor of List<float>.
            var array = System.Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i], i);
            }

            // The variable's static type is Array, not object[], so it is passed as the one
            // constructor argument and not spread over several.
            return type.IsArray ? array : Activator.CreateInstance(type, array);
        }

        if (SelfParsing(type) is { } parse)
        {
            // For a number the raw text is used, so the type parses the digits exactly as written,
            // without a detour through double.
            var text = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
            try
            {
                return parse.Invoke(null, [text, CultureInfo.InvariantCulture]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
            {
                // Reflection wraps what Parse throws. Throwing the inner exception with its stack
                // lets the filter in Convert recognise a FormatException or OverflowException. The
                // throw after it is never reached but is needed for the compiler's flow analysis.
                ExceptionDispatchInfo.Throw(inner);
                throw;
            }
        }

        // Reached, for example, by a list of components inside a record.
        throw new TemplateException(template, $"{where} is of type {type.Name}, which templates cannot set");
    }

    /// <summary>
    /// The Parse of a type that parses itself from text (the simulation's stored numbers, for instance); templates
    /// write such a value as a JSON number or string in invariant culture.
    /// </summary>
    private static MethodInfo? SelfParsing(Type type) =>
        type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IParsable<>) && i.GetGenericArguments()[0] == type)
            ? type.GetMethod("Parse", BindingFlags.Public | BindingFlags.Static, [typeof(string), typeof(IFormatProvider)])
            : null;

    private static (string Bundle, string Asset) AssetReference(string template, JsonElement value, string where)
    {
        var text = value.ValueKind == JsonValueKind.String ? value.GetString()! : string.Empty;
        var colon = text.IndexOf(':');
        if (!text.StartsWith('@') || colon < 2 || colon == text.Length - 1)
        {
            throw new TemplateException(template, $"{where} needs an asset reference \"@bundle:asset\", not {value}");
        }

        return (text[1..colon], text[(colon + 1)..]);
    }

    private static float[] Numbers(string template, JsonElement value, int count, string where)
    {
        // An element that is not a number makes GetSingle throw, which Convert reports. The exact
        // count lets callers index the result without checking.
        var numbers = Array(template, value, where).Select(e => e.GetSingle()).ToArray();
        return numbers.Length == count
            ? numbers
            : throw new TemplateException(template, $"{where} needs {count} numbers, not {numbers.Length}");
    }

    /// <summary>
    /// Returns a list because callers need the count and access by index. JSON null is refused like
    /// any other kind; an empty array is allowed.
    /// </summary>
    private static List<JsonElement> Array(string template, JsonElement value, string where) =>
        value.ValueKind == JsonValueKind.Array
            ? value.EnumerateArray().ToList()
            : throw new TemplateException(template, $"{where} needs a JSON array, not {value.ValueKind}");
}
