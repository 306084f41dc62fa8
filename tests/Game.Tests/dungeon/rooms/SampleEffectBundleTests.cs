using Client.Presentation;
using ContentPacker;
using Engine.Assets;

namespace Client.Tests.Dungeon.Rooms;

public sealed class SampleEffectBundleTests
{
    // The target marker the host requests, the monsters' born effect the records name and the loot born effect.
    [Theory]
    [InlineData("effect/bat_xuanzhong", "bat_xuanzhong")]
    [InlineData("effect/bat_shuaguai", "bat_shuaguai")]
    [InlineData(VLootBornEffect.LootBornEffectABName, VLootBornEffect.LootBornEffect)]
    public async Task Each_effect_the_dungeon_loads_is_a_template_in_its_own_bundle(string bundleName, string assetName)
    {
        using var content = new RoomContent("effect");
        new Packer(new PackerOptions(content.ContentRoot, content.Output, null)).Run();

        var bundle = await AssetBundle.LoadFromFileAsync(Path.Combine(content.Output, bundleName + BundleNames.Extension));

        Assert.Equal(AssetKind.Template, bundle.LoadAsset(assetName)?.Kind);
    }
}
