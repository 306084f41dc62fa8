using System.Linq.Expressions;
using System.Reflection;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Client.Proto;

/// <summary>
/// Puts a generated message back to the state of a new instance: every field absent, every list and map empty,
/// every sub-message and oneof member dropped, and retained unrecognised field data discarded.
/// </summary>
/// <remarks>
/// The C# runtime generates no Clear method, so the plan is built once per type from the field accessors; the
/// unrecognised data sits in a private field of the generated class that no public member resets.
/// </remarks>
public static class ProtobufMessageClearer<T>
    where T : class, IMessage<T>, new()
{
    private static readonly IFieldAccessor[] Fields =
        new T().Descriptor.Fields.InDeclarationOrder().Select(field => field.Accessor).ToArray();

    private static readonly Action<T> DropUnknownFields = BuildDropUnknownFields();

    public static void Clear(T message)
    {
        foreach (var field in Fields)
        {
            field.Clear(message);
        }

        DropUnknownFields(message);
    }

    private static Action<T> BuildDropUnknownFields()
    {
        var store = typeof(T).GetField("_unknownFields", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException(
                $"Generated message {typeof(T).FullName} has no unknown-field store; the clear plan needs updating.");
        var message = Expression.Parameter(typeof(T), "message");
        var drop = Expression.Assign(Expression.Field(message, store), Expression.Constant(null, store.FieldType));
        return Expression.Lambda<Action<T>>(drop, message).Compile();
    }
}
