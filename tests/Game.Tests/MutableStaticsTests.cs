using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Client.Core.Table;

namespace Client.Tests;

/// <summary>
/// Process-wide state of the game and the kit, held to an allowlist that only shrinks: every static field that is
/// neither read-only nor constant, every static property with a setter (of any accessibility) and every field-like
/// static event, each with the reason it has to be one.
/// </summary>
[Trait("Ratchet", "architecture")]
public sealed partial class MutableStaticsTests
{
    private const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly RatchetFile Allowlist = new(
        "tests/Game.Tests/architecture/mutable-statics.txt",
        """
        The mutable statics of the Game and Lockstep assemblies, as "Namespace.Type.Member  # reason" (nested types
        joined with "+", generic ones with their arity): static fields that are neither readonly nor const, static
        properties with a setter, field-like static events. MutableStaticsTests fails on one that is not listed and on a
        listed one that is gone (delete its line), and on one without its reason. Prefer an instance, a readonly field
        or a constant to a new line here.
        """);

    [Fact]
    public void Every_mutable_static_is_listed_with_its_reason()
    {
        var found = new[] { typeof(TableMgr).Assembly, typeof(yvLockstep.Game).Assembly }
            .SelectMany(assembly => assembly.GetTypes())
            .Where(type => !IsCompilerGenerated(type))
            .SelectMany(MutableStatics)
            .ToList();

        var difference = Allowlist.Hold("", found, reasonRequired: true, MovedType, RenamedField);

        RatchetFile.AssertNone(
            (difference.Added, $"new mutable statics: make each readonly, const or an instance member, or list it with its reason in {Allowlist.RelativePath}"),
            (difference.Gone, $"listed mutable statics that are gone or no longer mutable: delete their lines in {Allowlist.RelativePath}"),
            (difference.Unreasoned, $"listed mutable statics without their reason: after the member's \"#\" in {Allowlist.RelativePath}, say why it must be one"));
    }

    private static IEnumerable<string> MutableStatics(Type type)
    {
        var fields = type.GetFields(Declared).Where(field => !field.IsInitOnly && !field.IsLiteral).ToList();

        // A backing field the compiler made is counted as the property or event it stores.
        var explicitFields = fields.Where(field => !IsCompilerGenerated(field)).Select(field => field.Name);
        var properties = type.GetProperties(Declared).Where(property => property.SetMethod is not null).Select(property => property.Name);
        var fieldLikeEvents = type.GetEvents(Declared)
            .Where(e => fields.Any(field => field.Name == e.Name && IsCompilerGenerated(field)))
            .Select(e => e.Name);

        return explicitFields.Concat(properties).Concat(fieldLikeEvents).Select(member => $"{type.FullName}.{member}");
    }

    // A rewrite after a type moved to another namespace, or a field was renamed to the house style, keeps the reason.
    private static string MovedType(string item) => item[(item.LastIndexOf('.', item.LastIndexOf('.') - 1) + 1)..];

    private static string RenamedField(string item)
    {
        var member = MovedType(item);
        var dot = member.IndexOf('.');
        return member[..dot] + "." + FieldPrefix().Replace(member[(dot + 1)..], "").ToLowerInvariant();
    }

    [GeneratedRegex("^_?(m_|s_|ms_|g_|m(?=[A-Z]))?_?")]
    private static partial Regex FieldPrefix();

    private static bool IsCompilerGenerated(MemberInfo member) =>
        member.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) || member.Name.StartsWith('<');
}
