/*
 * Checks the fight window template with its managers at work: life bars, jumping words and
 * markers. The constructor sets up an ActorWorld and a HudRig with the model-type rows restored,
 * then instantiates the window into the script host's world. From there the tests reach the HUD
 * through LifeBarMgr, JumpWordController and MarkerMgr, which are static entry points, and move it
 * on with the rig's frames.
 */
using System.Numerics;
using Client.Combat;
using Client.Core.Messenger;
using Client.Dungeon.Settings;
using Client.Presentation;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Engine.Core;
using Engine.Core.Templates;
using yvLockstep;

namespace Client.Tests.Presentation;

/// <summary>The sample fight window's HUD, built from the content folder with the sample's model-type rows.</summary>
[Collection(ScriptCollection.Name)]
public sealed class SampleHudTests : IDisposable
{
    private readonly ActorWorld _world;
    private readonly HudRig _hud;
    private readonly GameObject _window;

    public SampleHudTests(SampleBundles bundles)
    {
        _world = new ActorWorld(bundles);
        _hud = new HudRig(_world);
        HudRig.RestoreRows();
        var registry = ComponentRegistry.WithEngineTypes();
        PresentationTemplateTypes.AddTo(registry);
        Client.Ui.UiTemplateTypes.AddTo(registry);
        _window = new TemplateLoader(registry, new ContentFolderSource(Repository.Content))
            .LoadTemplate("ui/uifighting", "uifighting").Instantiate(_world.Scripts.Host.World);
    }

    /// <summary>
    /// The window goes first, as it lives in the world that the last call takes down.
    /// </summary>
    public void Dispose()
    {
        EngineObject.Destroy(_window);
        _hud.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void The_fight_window_shows_hero_monster_and_boss_bars_sized_by_their_model_rows()
    {
        var (_, heroView) = _hud.Hero("me", 100);
        var (monster, monsterView) = _hud.Life("m", 100, MonsterType.Creeps, layer: LLayer.Monster);
        var (boss, bossView) = _hud.Life("b", 5500, MonsterType.Boss, layer: LLayer.Monster, resType: "Boss");
        _hud.SetMaxHp(boss, 5500);

        var heroBar = LifeBarMgr.BindLifeBar(heroView)!;
        var monsterBar = LifeBarMgr.BindLifeBar(monsterView)!;
        var bossBar = (BossLifeItem)LifeBarMgr.BindLifeBar(bossView)!;
        // Changed after the bar is bound, so the 0.4 below (40 of 100) has to come from the frame
        // that follows and not from the binding.
        monster.Life.HP = new LuaLong(40);
        _hud.Frame();

        // The tuples compare width, height and visibility in one go; hero and monster differ in
        // size, 100 by 10 against 80 by 8, although the same BindLifeBar call made both bars.
        Assert.Equal(-1, LifeBarMgr.Instance!.LimitMaxNum);
        Assert.Equal((100, 10, true), (heroBar.spBack!.Width, heroBar.spBack.Height, heroBar.IsShow));
        Assert.Equal((80, 8, true, 0.4f), (monsterBar.spBack!.Width, monsterBar.spBack.Height, monsterBar.IsShow, monsterBar.spFront!.FillAmount));
        Assert.Equal(("x5", "BOSS_hp_1"), (bossBar.lbNum!.Text, bossBar.front!.SpriteName));
    }

    [Fact]
    public void The_fight_windows_word_rises_and_its_marker_takes_the_arrow_sprites()
    {
        var word = JumpWordController.Instance!.Jump("123", eJumpWordType.Normal, new Vector3(1, 1, 1), 28)!;
        // The position is copied before the ten frames run, giving the later comparison a fixed
        // starting point.
        var start = word.Label!.Transform.LocalPosition;
        _hud.Frame(10);
        var marker = MarkerMgr.Instance!.Spawn();
        marker.SetPosType(MarkerItem.DirectionType);

        Assert.NotEqual(start, word.Label.Transform.LocalPosition);
        Assert.Equal("arrow_z1", marker.spArrow!.SpriteName);
        // The broadcast comes after the sprite check because it empties the active markers. No
        // frame runs in between, so the manager must clear them within the broadcast itself.
        Messenger.Broadcast(MessengerKeyDefine.Key_EndFight);
        Assert.Empty(MarkerMgr.Instance.Active);
    }
}
