/*
 * Pins the names that the item icon class and its pool offer to scripts. PlayerLuaClasses builds
 * the two class descriptions, and the test compares their tables of methods, static functions,
 * properties and getters with literal lists, so adding, dropping or renaming a binding fails here
 * until the list follows.
 */
using Client.Core.Script.Binding;
using Client.Player;

namespace Client.Tests.Player;

/// <summary>What the scripts see of the item icons and their pool.</summary>
public sealed class IconScriptTests
{
    [Fact]
    public void The_icon_class_has_every_operation_and_field_and_the_pool_its_script_members()
    {
        var icon = PlayerLuaClasses.PropItemClass();
        var pool = PlayerLuaClasses.PropItemMgrClass();

        // The keys are sorted ordinally, so the result doesn't depend on registration order. Upper
        // case sorts before lower case, which is why bgEffectObj comes last among the getters.
        Assert.Equal(
            ["ClearItemData", "FastSetClickDefault", "FastSetClickEvent", "InitByCommonMaterialData", "InitById", "InitByItem", "InitByItemIndex",
                "OffsetDepth", "OnClick", "OnStepHook", "Release", "ResetUI", "SetItemBgEffect", "SetStepHook", "ShowTip"],
            icon.Methods.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["AddToShowRealmNameClassNameTable", "GetEquipPartSpr", "GetItemQltBg", "SetIcon", "SetIconBg", "ShowPropItem"],
            icon.StaticFunctions.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["PropItemDisplayFunc"], icon.StaticProperties.Keys);
        Assert.Equal(
            ["Button", "CanClick", "CenterSpr", "EquipEnhanceLabel", "EquipEnhanceSpr", "EquipFrameEffect", "EquipFrameSpr", "EquipPartSpr",
                "EquipedObj", "Icon", "IsTrack", "ItemConfig", "ItemCount", "LeftBottomSpr", "LeftTopLabel", "LeftTopSpr", "NumLabel",
                "PieceSignSpr", "PropItem", "PropNameLabel", "QltBg", "QltGradeSpr", "RightBottomLabel", "RightBottomSpr", "RightTopLabel",
                "RightTopSpr", "ShowPieceSign", "SuiteNameLabel", "SuiteSprBg", "TreasureSignSpr", "UseLightColor", "bgEffectObj"],
            icon.Getters.Keys.Order(StringComparer.Ordinal));
        // ItemCount is in the getter list above but must have no setter, so scripts can read it
        // and not assign it.
        Assert.DoesNotContain("ItemCount", icon.Setters.Keys);
        Assert.Equal(["AddStepHook", "GetPropItem", "MarkNotRecycle", "Release", "ReleaseAll", "RemoveStepHook"], pool.Methods.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["Instance"], pool.StaticProperties.Keys);
        Assert.Equal(["mInitCount", "mInitCountPerframe", "mTemp"], pool.Getters.Keys.Order(StringComparer.Ordinal));
    }
}
