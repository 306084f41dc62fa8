/*
 * Pins the shape of the three protobuf schemas through the descriptors embedded in their generated
 * code, so that a regenerated schema with other fields, options or nesting fails here. The tests
 * only read descriptors and decode no game payload. AllFields and AllMessages flatten a file into
 * its fields, nested messages included and map entries left out, for the rules about field
 * presence.
 */
using Google.Protobuf.Reflection;
using FileOptions = Google.Protobuf.Reflection.FileOptions;

namespace Client.Tests.Proto;

public class SchemaShapeTests
{
    /// <summary>
    /// The number is the length in bytes of the serialized descriptor, so almost any edit to a
    /// schema, even a renamed field, changes it and needs a new value here.
    /// </summary>
    public static TheoryData<string, FileDescriptor, int> Files => new()
    {
        { "kprotocol.proto", Kprotocol.KprotocolReflection.Descriptor, 17_709 },
        { "Login.proto", Login.LoginReflection.Descriptor, 593 },
        { "DLProto.proto", DLProto.DLProtoReflection.Descriptor, 5_935 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_file_carries_a_descriptor_of_the_agreed_size(string name, FileDescriptor file, int size)
    {
        Assert.Equal(name, file.Name);
        Assert.Empty(file.Dependencies);
        Assert.Equal(size, file.SerializedData.Length);
    }

    [Fact]
    public void Game_server_schema_asks_for_the_lite_runtime_and_nothing_else()
    {
        var proto = FileDescriptorProto.Parser.ParseFrom(Kprotocol.KprotocolReflection.Descriptor.SerializedData);

        Assert.Equal("Kprotocol", proto.Package);
        Assert.Equal("proto3", proto.Syntax);
        Assert.Equal(FileOptions.Types.OptimizeMode.LiteRuntime, proto.Options.OptimizeFor);
        // Compares the whole options message, so any further option in the schema fails the test,
        // not only another optimize mode.
        Assert.Equal(new FileOptions { OptimizeFor = FileOptions.Types.OptimizeMode.LiteRuntime }, proto.Options);
        Assert.Empty(proto.EnumType);
        Assert.Empty(proto.Service);
        Assert.Empty(proto.Extension);
    }

    [Fact]
    public void Game_server_schema_nests_exactly_four_messages_and_three_enums()
    {
        var file = Kprotocol.KprotocolReflection.Descriptor;

        var nested = file.MessageTypes.SelectMany(m => m.NestedTypes.Select(n => $"{m.Name}.{n.Name}"));
        var enums = file.MessageTypes.SelectMany(m => m.EnumTypes.Select(e => $"{m.Name}.{e.Name}"));

        // The order counts: messages in the order of the file, then the nested types within each.
        Assert.Equal(
            ["PlayerTaskData.Int64Task", "PlayerTaskData.BytesTask", "NOTIFY_PLAYER_EXCHANGE.GUID", "KVIEWITEMINFO.EquipSocketData"],
            nested);
        Assert.Equal(["PLAYER_LOGINEND.EndType", "PLAYER_UISCRIPT_SYNC.KE_UIINFO", "TEAM_HEADER.TeamSyncProtocol"], enums);
        Assert.Equal(29, file.MessageTypes.Single(m => m.Name == "PLAYER_UISCRIPT_SYNC").EnumTypes[0].Values.Count);
        // The second argument of Range is a count, so the values must run from 0 to 34 without a
        // gap and in that order.
        Assert.Equal(Enumerable.Range(0, 35),
            file.MessageTypes.Single(m => m.Name == "TEAM_HEADER").EnumTypes[0].Values.Select(v => v.Number));
    }

    /// <summary>
    /// Repeated fields report no presence by nature, so they are filtered out before the rule is
    /// checked.
    /// </summary>
    [Fact]
    public void Every_singular_game_server_field_has_presence_except_the_mail_status()
    {
        var withoutPresence = AllFields(Kprotocol.KprotocolReflection.Descriptor)
            .Where(f => !f.IsRepeated && !f.HasPresence)
            .Select(f => f.FullName);

        Assert.Equal(["Kprotocol.KMAIL_S2C_PROTO_FETCHMAIL.status"], withoutPresence);
    }

    [Fact]
    public void Login_schema_fields_have_presence()
    {
        // Since repeated fields have no presence, this also proves that the login schema contains
        // none.
        Assert.All(AllFields(Login.LoginReflection.Descriptor), f => Assert.True(f.HasPresence, f.FullName));
        Assert.Equal(["DeviceInfo", "ClientAttach", "AttachInfo"],
            Login.LoginReflection.Descriptor.MessageTypes.Select(m => m.Name));
    }

    [Fact]
    public void Dungeon_schema_gives_presence_only_to_messages_and_the_oneof()
    {
        var file = DLProto.DLProtoReflection.Descriptor;

        // Singular message fields can tell absent from set anyway, so they are left out. An empty
        // result means that no scalar field has presence, neither through the optional keyword nor
        // as a oneof member.
        var withPresence = AllFields(file)
            .Where(f => !f.IsRepeated && f.HasPresence && f.FieldType != FieldType.Message)
            .Select(f => f.FullName);

        Assert.Empty(withPresence);
        Assert.Equal(39, file.MessageTypes.Count);
        Assert.Equal("HeroActionType", Assert.Single(file.EnumTypes).Name);
        Assert.Equal([0, 2, 10], DLProto.SLife.Descriptor.EnumTypes.Single().Values.Select(v => v.Number));
    }

    private static IEnumerable<FieldDescriptor> AllFields(FileDescriptor file) =>
        file.MessageTypes.SelectMany(AllMessages).SelectMany(m => m.Fields.InDeclarationOrder());

    /// <summary>
    /// Recurses to any depth, the message itself first. The entry types of maps are skipped because
    /// their key and value are not fields that the schema declares.
    /// </summary>
    private static IEnumerable<MessageDescriptor> AllMessages(MessageDescriptor message) =>
        message.NestedTypes.Where(n => !n.IsMapEntry()).SelectMany(AllMessages).Prepend(message);
}

internal static class MessageDescriptorExtensions
{
    /// <summary>
    /// The options are null when a message declares none; comparing with true turns that into
    /// false.
    /// </summary>
    public static bool IsMapEntry(this MessageDescriptor message) => message.GetOptions()?.MapEntry == true;
}
