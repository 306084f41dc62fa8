using System.Linq.Expressions;
using System.Reflection;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Client.Proto;

/// <summary>
/// Puts a generated message back to the state of a new instance: every field absent, every list and map empty,
/// every sub-message and oneof member dropped, and retained unrecognised field data discarded. The element messages
/// of repeated fields are cleared and kept for the next decode of their type (<see cref="ProtobufElementStore{T}"/>).
/// </summary>
/// <remarks>
/// The C# runtime generates no Clear method, so one is compiled per type at first use from the descriptor: a
/// straight run of property stores, presence clears and list clears, with no per-field accessor call. Lists and
/// maps keep their storage, so a reused message refills them without growing again. The unrecognised data sits in
/// a private field of the generated class that no public member resets.
/// </remarks>
public static class ProtobufMessageClearer<T>
    where T : class, IMessage<T>, new()
{
    private static readonly Action<T> _clearAll = Build();

    public static void Clear(T message) => _clearAll(message);

    private static Action<T> Build()
    {
        var fresh = new T();
        var message = Expression.Parameter(typeof(T), "message");
        var steps = new List<Expression>();
        foreach (var field in fresh.Descriptor.Fields.InDeclarationOrder())
        {
            if (field.RealContainingOneof is null)
            {
                steps.Add(ClearField(message, field, fresh));
            }
        }

        foreach (var oneof in fresh.Descriptor.Oneofs.Where(oneof => !oneof.IsSynthetic))
        {
            steps.Add(Expression.Call(Expression.Constant(oneof.Accessor), nameof(OneofAccessor.Clear), Type.EmptyTypes, message));
        }

        steps.Add(DropUnknownFields(message));
        return Expression.Lambda<Action<T>>(Expression.Block(steps), message).Compile();
    }

    private static Expression ClearField(ParameterExpression message, FieldDescriptor field, T fresh)
    {
        var property = typeof(T).GetProperty(field.PropertyName, BindingFlags.Instance | BindingFlags.Public)
            ?? throw Missing($"property {field.PropertyName}");
        if (field.IsRepeated && !field.IsMap && field.FieldType == FieldType.Message)
        {
            var keep = typeof(ProtobufElementStore<>).MakeGenericType(field.MessageType.ClrType)
                .GetMethod(nameof(ProtobufElementStore<T>.Keep), BindingFlags.Static | BindingFlags.Public)!;
            return Expression.Call(keep, Expression.Property(message, property));
        }

        if (field.IsRepeated || field.IsMap)
        {
            return Expression.Call(Expression.Property(message, property), "Clear", Type.EmptyTypes);
        }

        if (field.FieldType == FieldType.Message)
        {
            return Expression.Assign(Expression.Property(message, property), Expression.Constant(null, property.PropertyType));
        }

        if (field.HasPresence)
        {
            var clear = typeof(T).GetMethod("Clear" + field.PropertyName, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)
                ?? throw Missing($"method Clear{field.PropertyName}");
            return Expression.Call(message, clear);
        }

        // A field without presence goes back to what a new instance holds ("" and empty bytes, not null).
        return Expression.Assign(Expression.Property(message, property), Expression.Constant(property.GetValue(fresh), property.PropertyType));
    }

    private static Expression DropUnknownFields(ParameterExpression message)
    {
        var store = typeof(T).GetField("_unknownFields", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw Missing("unknown-field store");
        return Expression.Assign(Expression.Field(message, store), Expression.Constant(null, store.FieldType));
    }

    private static InvalidOperationException Missing(string member) =>
        new($"Generated message {typeof(T).FullName} has no {member}; the clear plan needs updating.");
}
