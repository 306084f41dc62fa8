/*
 * Checks the two ways of overriding material properties: a one-shot setter that names its
 * renderer, and an edit that runs from StartEdit through staged setters to StopEdit. Both go
 * through the same shared block, so the order of calls decides which values survive. Each test
 * reads the result back from the renderer into a fresh block, and then reads the tool's own getter
 * to see what the shared block still holds.
 */
using Client.Ui;
using Engine.Core;
using Engine.Rendering;

namespace Client.Tests.Ui;

/// <summary>The tool's one shared block is process-wide, so these tests run one after another.</summary>
[Collection(Core.LogCapture.Name)]
public sealed class MaterialPropertyToolTests
{
    private static readonly int Staged = Shader.PropertyToID("_Staged");
    private static readonly int OneShot = Shader.PropertyToID("_OneShot");

    [Fact]
    public void A_one_shot_setter_inside_an_open_edit_writes_its_renderer_and_the_edit_s_staged_values_are_lost()
    {
        var (edited, other) = (Renderer("edited"), Renderer("other"));

        MaterialPropertyTool.StartEdit(edited, -1);
        MaterialPropertyTool.SetFloat(Staged, 2f);
        // Called between StartEdit and StopEdit on purpose: it reuses the block that holds Staged,
        // so the 2 is gone before StopEdit could write it to either renderer.
        MaterialPropertyTool.SetFloat(other, OneShot, 3f, -1);
        MaterialPropertyTool.StopEdit();

        Assert.Equal(3f, Block(other).GetFloat(OneShot));
        Assert.False(Block(other).HasProperty(Staged));
        Assert.False(Block(edited).HasProperty(Staged));
        Assert.Equal(0f, MaterialPropertyTool.GetFloat(Staged));
    }

    [Theory]
    [InlineData("whole renderer", -1)]
    [InlineData("one material", 1)]
    public void An_edit_writes_its_values_back_to_the_renderer_and_index_it_opened_and_empties_the_shared_block(string why, int index)
    {
        var renderer = Renderer("r");
        MaterialPropertyTool.SetColor(renderer, ShaderPropertyIds._ColorId, Color.Black, index);

        MaterialPropertyTool.StartEdit(renderer, index);
        Assert.Equal(Color.Black, MaterialPropertyTool.GetColor(ShaderPropertyIds._ColorId));
        MaterialPropertyTool.SetFloat(ShaderPropertyIds._Outline, 0.5f);
        MaterialPropertyTool.StopEdit();

        Assert.Equal(0.5f, Block(renderer, index).GetFloat(ShaderPropertyIds._Outline));
        Assert.Equal(Color.Black, Block(renderer, index).GetColor(ShaderPropertyIds._ColorId));
        // Looks at the slot that was not edited: index -1 checks material 0, and index 1 checks
        // the whole-renderer block.
        Assert.False(renderer.HasPropertyBlock(index == -1 ? 0 : -1), why);
        Assert.Equal(0f, MaterialPropertyTool.GetFloat(ShaderPropertyIds._Outline));
    }

    [Fact]
    public void An_edit_without_changes_writes_nothing_and_clearing_removes_the_overrides()
    {
        var renderer = Renderer("r");
        MaterialPropertyTool.SetFloat(renderer, ShaderPropertyIds._ClipValue, 0.25f, -1);

        MaterialPropertyTool.StartEdit(renderer, -1);
        // Nothing was staged, so StopEdit must leave the stored 0.25 alone instead of overwriting
        // it with an empty block.
        MaterialPropertyTool.ClearCachedProperties();
        MaterialPropertyTool.StopEdit();

        Assert.Equal(0.25f, Block(renderer).GetFloat(ShaderPropertyIds._ClipValue));
        MaterialPropertyTool.ClearPropertyBlock(renderer, -1);
        Assert.False(renderer.HasPropertyBlock());
    }

    private static SpriteRenderer Renderer(string name)
    {
        var renderer = new GameObject(name, new World()).AddComponent<SpriteRenderer>();
        // Two materials make index 1 a valid slot.
        renderer.SharedMaterials = [new Material("a", new Shader(Shader.DefaultName)), new Material("b", new Shader(Shader.DefaultName))];
        return renderer;
    }

    private static MaterialPropertyBlock Block(Drawable renderer, int index = -1)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block, index);
        return block;
    }
}
