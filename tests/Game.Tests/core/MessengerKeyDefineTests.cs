/*
 * Reads the public static fields of MessengerKeyDefine by reflection and checks that each is a
 * constant whose text equals its name, apart from two listed exceptions. Adding or removing a key
 * means changing the expected count as well.
 */
using System.Reflection;
using Client.Core.Messenger;

namespace Client.Tests.Core;

public sealed class MessengerKeyDefineTests
{
    private static readonly FieldInfo[] Keys = typeof(MessengerKeyDefine).GetFields(BindingFlags.Public | BindingFlags.Static);

    [Fact]
    public void Every_key_is_a_constant_named_like_its_text_except_the_two_shared_names()
    {
        Assert.Equal(133, Keys.Length);
        Assert.All(Keys, key => Assert.True(key.IsLiteral && key.Name.StartsWith("Key_", StringComparison.Ordinal)));

        // Collects only the keys whose text differs from their name, so a new mismatch fails the
        // comparison just as a lost exception does.
        var renamed = Keys.Where(key => (string)key.GetRawConstantValue()! != key.Name)
            .ToDictionary(key => key.Name, key => (string)key.GetRawConstantValue()!);
        Assert.Equal(
            new Dictionary<string, string>
            {
                ["Key_OnDungeonComplete"] = "Key_OnTaskComplete",
                ["Key_TechnologyGetMeltAward"] = "Key_GetMeltAward",
            },
            renamed);
    }

    /// <summary>
    /// Attribute arguments must be compile-time constants, so these rows also stop compiling if a
    /// key is no longer const.
    /// </summary>
    [Theory]
    [InlineData(MessengerKeyDefine.Key_BackToSelectSever, "Key_BackToSelectSever")]
    [InlineData(MessengerKeyDefine.Key_StrengValueChange, "Key_StrengValueChange")]
    [InlineData(MessengerKeyDefine.Key_JumpwordNpc_state, "Key_JumpwordNpc_state")]
    [InlineData(MessengerKeyDefine.Key_CDTypeTimeOver, "Key_CDTypeTimeOver")]
    public void Names_the_scripts_spell_their_own_way_are_kept(string key, string text) => Assert.Equal(text, key);
}
