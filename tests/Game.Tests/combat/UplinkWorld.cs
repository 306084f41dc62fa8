using Client.Combat;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.DungeonLink;
using Client.Tests.DungeonLink;
using Client.Tests.Core.Script;
using HeroAction = DLProto.HeroAction;
using HeroActionType = DLProto.HeroActionType;
using Move = DLProto.Move;
using UIInterface = DLProto.UIInterface;
using Engine.Diagnostics;
using yvLockstep;
using yvMath;
using LocalPlayer = Client.Player.Player;

namespace Client.Tests.Combat;

/// <summary>
/// An <see cref="ActorWorld"/> whose current room is a multi-player room with its game component, the local player
/// as role 11, and the dungeon link connected through a recording link.
/// </summary>
public sealed class UplinkWorld : IDisposable
{
    public const uint LocalRole = 11;
    public const uint OtherRole = 22;

    public UplinkWorld(SampleBundles bundles, bool multi = true)
    {
        Actors = new ActorWorld(bundles);
        Actors.Dungeon.IsMultiMode = multi;
        Room = Actors.Dungeon.AddRoom<MultiPlayerRoom>("multi", new PlayRoomFSMState(), new DungeonRoomSetting())!;
        Room.Init();
        Room.Forward = new GameForward();
        Actors.Dungeon.CurrentRoom = Room;
        GameDL = Room.Forward.CreateLGameObject("room").AddComponent<LGameDL>();
        GameDL.ForwardCtx = new ForwardContext(Room, Room.Forward);
        Room.GameDL = GameDL;
        LocalPlayer.me.RoleId = LocalRole;
        DungeonLink = new DungeonLinkFixture(Actors.Scripts.Host);
        GameWorldClient.Instance.Connected(Link);
    }

    public ActorWorld Actors { get; }

    public MultiPlayerRoom Room { get; }

    public LGameDL GameDL { get; }

    public RecordingLink Link { get; } = new();

    public DungeonLinkFixture DungeonLink { get; }

    public CapturingLogSink Log => Actors.Scripts.Log;

    /// <summary>The entries waiting for the next upload.</summary>
    public string Pending => GameDL.PendingUIInterface;

    /// <summary>A hero of that role made by the room's converter and registered with the game component; the local role's is the player hero.</summary>
    public LHero Hero(uint roleId, long hp = 100)
    {
        var go = Room.Forward!.CreateLGameObject("Hero:" + roleId);
        LGameObject.BeginAddComponents();
        var life = go.AddComponent<LLife>();
        go.AddComponent<LMovement>();
        var hero = go.AddComponent<LHero>();
        LGameObject.EndAddComponents();
        life.Load(new SLife { Hp = hp }, Fraction.Zero, Fraction.Zero);
        hero.HeroRoleId = roleId;
        hero.Storage = new SHero { HeroRoleId = roleId };
        if (roleId == LocalRole)
        {
            GameDL.SetPlayerHero(hero);
        }

        GameDL.AddHero(roleId, go.GetInstanceID());
        return hero;
    }

    /// <summary>A monster of the room.</summary>
    public LLife Monster()
    {
        var f = Actors.Fighter("monster", 10, monster: true);
        Room.RoomBlackboard!.Monsters[f.Object.GetInstanceID()] = f.Object.GetComponent<LMonster>()!;
        return f.Life;
    }

    public static HeroAction MoveOf(uint roleId, int rawX, int rawY) =>
        new() { RoleId = roleId, ActionType = HeroActionType.Move, Move = new Move { DirX = rawX, DirY = rawY } };

    public static HeroAction EntriesOf(uint roleId, string msg) =>
        new() { RoleId = roleId, ActionType = HeroActionType.Uiinterface, UiInterface = new UIInterface { Msg = msg } };

    /// <summary>The ui texts the link carried, in order.</summary>
    public List<string> UploadedTexts() =>
        Link.Sent.Where(a => a.ActionType == HeroActionType.Uiinterface).Select(a => a.UiInterface.Msg).ToList();

    public void Dispose()
    {
        GameWorldClient.Instance.Close();
        LocalPlayer.me.RoleId = 0;
        DungeonLink.Dispose();
        Actors.Dispose();
    }
}
