/*
 * Checks what scripts can reach of the atlas classes: first the member names that
 * AtlasLuaClasses.Register puts into LuaClassRegistry, then a Lua chunk that uses them through a
 * LuaEnv. DynamicAtlasMgr keeps process-wide state, so it is reset both before and after each
 * test.
 */
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Ui;
using Engine.Core;
using Engine.Loop;
using Engine.UI;

namespace Client.Tests.Ui;

[Collection(AtlasCollection.Name)]
public sealed class AtlasLuaClassesTests : IDisposable
{
    public AtlasLuaClassesTests()
    {
        AtlasLuaClasses.Register();
        DynamicAtlasMgr.Reset();
    }

    public void Dispose()
    {
        DynamicAtlasMgr.Reset();
        // The script below lowers this static limit to 1, so it is set back to 3 for later tests.
        DynamicAtlasMgr.MaxOftenUseDynAtlasCount = 3;
    }

    [Fact]
    public void Scripts_see_the_manager_and_the_sprite_with_exactly_their_members()
    {
        var classes = LuaClassRegistry.Classes().ToArray();
        var manager = Assert.Single(classes, c => c.Name == nameof(DynamicAtlasMgr));
        var sprite = Assert.Single(classes, c => c.Name == nameof(UISprite));

        // The lists are exact, so exposing or hiding a member for scripts means changing them too;
        // sorting makes the order of registration irrelevant.
        Assert.Equal(["Instance", "MaxOftenUseDynAtlasCount", "OftenUseAtlasMaxSize", "UseResource"], manager.StaticProperties.Keys.Order());
        Assert.Equal(["CreateOftenUseDynAtlas", "DelUISprite", "GetBundle", "LoadIconAsset", "SetUISprite"], manager.Methods.Keys.Order());
        Assert.Equal(["IsIconAssetLoadOver"], manager.Getters.Keys);
        Assert.Equal(["DynamicAtlas", "DynamicSpriteName", "FillAmount"], sprite.Setters.Keys.Order());
        Assert.Equal(["DynamicSpriteName", "FillAmount"], sprite.Getters.Keys);
    }

    [Fact]
    public void A_script_makes_a_grid_changes_a_setting_and_reads_the_load_state()
    {
        var host = new Host();
        try
        {
            using var env = new LuaEnv();
            var go = new GameObject("s", host.World);
            env.SetGlobal("sprite", go.AddComponent<UISprite>());

            var result = env.DoString("""
                local m = DynamicAtlasMgr.Instance
                DynamicAtlasMgr.MaxOftenUseDynAtlasCount = 1
                local first = m:CreateOftenUseDynAtlas(100, 1024)
                local second = m:CreateOftenUseDynAtlas(100, 1024)
                m:SetUISprite(sprite, "")
                m:DelUISprite(sprite, "icon1/none")
                return first ~= nil, second == nil, m.IsIconAssetLoadOver, DynamicAtlasMgr.MaxOftenUseDynAtlasCount, sprite.DynamicSpriteName
                """);

            // With the limit at 1 the first grid is made and the second call gives nil. A Lua
            // integer comes back as a long, hence 1L.
            Assert.Equal([true, true, false, 1L, string.Empty], result);
        }
        finally
        {
            // The LuaEnv is disposed at the end of the try block, so before the host quits.
            host.Quit();
        }
    }
}
