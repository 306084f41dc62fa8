/*
 * Turns one JSON entry of the form [code, argument] into a typed value. Read checks the array,
 * takes the code, then lets the code decide which kind of argument is accepted and whether it
 * lands in Argument alone or also in Text or Number. Success returns null; failure returns the
 * reason.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Client.Combat;

/// <summary>One received UI-interface entry, read as its code needs it: the code, and the argument as the kind that code reads.</summary>
internal readonly record struct UiInterfaceEntry(int Code, JsonNode? Argument, string Text, int Number)
{
    /// <summary>The entry; null when it reads, otherwise why it does not.</summary>
    public static string? Read(JsonNode? node, out UiInterfaceEntry entry)
    {
        // A failed read leaves Code 0, which is also the HP code, so only the returned reason
        // tells the two apart.
        entry = default;
        if (node is not JsonArray { Count: > 0 } array)
        {
            return "not an array with a code";
        }

        if (!TryWhole(array[0], out long code))
        {
            return "the code is not a whole number";
        }

        // The code travels as a 64-bit number of which only the low half counts.
        int cut = unchecked((int)code);
        // A missing argument and a JSON null both arrive here as null; elements after the second
        // are ignored. For the code, 4294967297 (2^32 + 1) is cut to 1, ChoiceAbility.
        var argument = array.Count > 1 ? array[1] : null;
        switch (cut)
        {
            case (int)UiInterfaceType.HP:
                // The number is only checked; it stays in Argument, and Number remains 0.
                return TryWhole(argument, out _) ? Take(cut, argument, string.Empty, 0, out entry) : "the HP is not a whole number";
            case (int)UiInterfaceType.ChoiceAbility:
            case (int)UiInterfaceType.UpgradeAbility:
                return argument is JsonValue text && text.GetValueKind() == JsonValueKind.String
                    ? Take(cut, argument, text.GetValue<string>(), 0, out entry)
                    : "the ability key is not a text";
            case (int)UiInterfaceType.ChoiceLingFu:
            case (int)UiInterfaceType.UseAbility:
                return argument is JsonValue number && number.GetValueKind() == JsonValueKind.Number && number.TryGetValue(out int value)
                    ? Take(cut, argument, string.Empty, value, out entry)
                    : "the value is not a 32-bit whole number";
            case (int)UiInterfaceType.KillAllMonster:
            case (int)UiInterfaceType.Revive:
                return Take(cut, null, string.Empty, 0, out entry);
            default:
                // TotalDamage, TeamChat and unknown codes pass with their argument unchecked.
                return Take(cut, argument, string.Empty, 0, out entry);
        }
    }

    private static bool TryWhole(JsonNode? node, out long value)
    {
        value = 0;
        return node is JsonValue number && number.GetValueKind() == JsonValueKind.Number && number.TryGetValue(out value);
    }

    private static string? Take(int code, JsonNode? argument, string text, int number, out UiInterfaceEntry entry)
    {
        entry = new UiInterfaceEntry(code, argument, text, number);
        return null;
    }
}
