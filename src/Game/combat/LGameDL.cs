using System.Text.Json.Nodes;
using Client.Ai.Monster;
using Client.Core.Messenger;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Dungeon.Rooms;
using Client.DungeonLink;
using DLProto;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// The room's game component: the heroes of the room by role id, the local player's hero and input direction, and the
/// room's end of the player actions. It builds the local move, uploads it with the entries this client reports about
/// its own hero, and applies the moves and entries of a frame to the heroes they name.
/// </summary>
public sealed class LGameDL : LBehavior, IWorldDigestSource
{
    private const string HandleUIInterfaceActionEvent = "Key_HandleUIInterfaceAction";
    private const string ChoiceAbilityEvent = "Multi_ChoiceAbility";
    private const string UpgradeAbilityEvent = "Multi_UpgradeAbility";
    private const string ChoiceLingFuEvent = "Multi_ChoiceLingFu";
    private const string UseAbilityEvent = "Multi_UseAbility";
    private const string ProtectorBehaviour = "HeroProtector";

    public ForwardContext? ForwardCtx;
    public LHero? PlayerHero;
    private LuaLong _playerHeroLastHp = LuaLong.Zero;
    public FScalar DirX;
    public FScalar DirY;
    private readonly Move _move = new();
    private readonly HeroAction _heroAction = new();
    private readonly UploadAction _uploadAction = new();

    // Role id to logic instance id; the list keeps the order the heroes were born in, which every walk follows.
    private readonly LDictionary<uint, uint> _heroes = new();
    private readonly LList<uint> _heroOrder = new();
    private readonly JsonArray _uiInterfaceJson = [];
    private readonly JsonArray _localEntries = [];
    private int _nextSyncTotalDamageFrame;

    /// <summary>The entries waiting for the next upload, as compact text.</summary>
    internal string PendingUIInterface => _uiInterfaceJson.ToJsonString();

    public override void Awake() => Log.Info("LGameDL.Awake().");

    public void SetPlayerHero(LHero hero) => PlayerHero = hero;

    /// <summary>Registers a hero's logic object under its role id; a role id is registered once.</summary>
    public void AddHero(uint roleId, uint instanceId)
    {
        if (_heroes.ContainsKey(roleId))
        {
            throw new ArgumentException($"a hero of role {roleId} is already in the room", nameof(roleId));
        }

        _heroes.Add(roleId, instanceId);
        _heroOrder.Add(roleId);
    }

    /// <summary>The hero of that role id in the room, or none.</summary>
    public LHero? GetHeroByRoleId(uint roleId) => HeroObject(roleId)?.GetComponent<LHero>();

    /// <summary>The local player's move for this tick, in the one action reused for every tick.</summary>
    public HeroAction BuildHeroMoveAction()
    {
        _heroAction.RoleId = Player.Player.me.RoleId;
        _heroAction.ActionType = HeroActionType.Move;
        _heroAction.Move = BuildMove();
        return _heroAction;
    }

    /// <summary>The input direction as raw values in the one move reused for every tick; a missing or dead player hero stands still.</summary>
    public Move BuildMove()
    {
        bool stands = PlayerHero?.Life is not { IsDead: false };
        _move.DirX = stands ? 0 : DirX.rawValue;
        _move.DirY = stands ? 0 : DirY.rawValue;
        _move.Casts = 0;
        return _move;
    }

    /// <summary>Uploads the local move under the executing frame's index while the dungeon link is connected.</summary>
    public void SendMove(int frameIndex)
    {
        _uploadAction.FrameIndex = frameIndex;
        _uploadAction.ActionType = HeroActionType.Move;
        _uploadAction.Move = BuildMove();
        if (GameWorldClient.InstanceOrNone is { Status: ConnectionStatus.Connected } link)
        {
            link.Send(GameParticipantProtocolId.GameAction, _uploadAction);
        }
    }

    /// <summary>Uploads the pending entries under frame index -1 while the link is connected; they are gone afterwards either way.</summary>
    public void SendUIInterface()
    {
        if (_uiInterfaceJson.Count == 0)
        {
            return;
        }

        var link = GameWorldClient.InstanceOrNone;
        foreach (string text in UiInterfaceText.Write(_uiInterfaceJson))
        {
            _uploadAction.FrameIndex = -1;
            _uploadAction.ActionType = HeroActionType.Uiinterface;
            _uploadAction.UiInterface = new UIInterface { Msg = text };
            if (link?.Status == ConnectionStatus.Connected)
            {
                link.Send(GameParticipantProtocolId.GameAction, _uploadAction);
            }
        }

        _uiInterfaceJson.Clear();
    }

    /// <summary>Applies a frame's actions in order; an action of another type is skipped.</summary>
    public void ExecuteHeroActions(IReadOnlyList<HeroAction> actions)
    {
        ArgumentNullException.ThrowIfNull(actions);
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            switch (action.ActionType)
            {
                case HeroActionType.Move:
                    HandleMoveAction(action);
                    break;
                case HeroActionType.Uiinterface:
                    HandleUIInterfaceAction(action);
                    break;
            }
        }
    }

    /// <summary>Queues the player hero's HP when it changed and, every rate + 1 frames, its total damage.</summary>
    public override void Update()
    {
        if (PlayerHero is not { } hero)
        {
            return;
        }

        if (hero.Life is { } life && life.HP != _playerHeroLastHp)
        {
            SendSelfHp(life.HP);
            _playerHeroLastHp = life.HP;
        }

        if (_nextSyncTotalDamageFrame < LTime.frameIndex)
        {
            _nextSyncTotalDamageFrame = LTime.frameIndex + (int)LTime.targetFrameRate;
            SendTotalDamage((hero.Storage?.DamageStatistics ?? LuaLong.Zero).Value);
        }
    }

    public void SendSelfHp(LuaLong hp) => Queue(UiInterfaceType.HP, hp.Value);

    public void SendChoiceAbility(string abilityKeys) => Queue(UiInterfaceType.ChoiceAbility, abilityKeys);

    public void SendUpgradeAbility(string abilityKey) => Queue(UiInterfaceType.UpgradeAbility, abilityKey);

    public void SendChoiceLingFu(int id) => Queue(UiInterfaceType.ChoiceLingFu, id);

    public void SendUseAbility(int val) => Queue(UiInterfaceType.UseAbility, val);

    public void SendKillAllMonster() => Queue(UiInterfaceType.KillAllMonster);

    public void SendRevive() => Queue(UiInterfaceType.Revive);

    public void SendTotalDamage(long damage) => Queue(UiInterfaceType.TotalDamage, damage);

    /// <summary>A team mate's total damage, as the scripts received it; only a multi-player room keeps it.</summary>
    public void HandleTotalDamage(uint roleId, JsonNode? jsonData)
    {
        if (ForwardCtx?.Room is MultiPlayerRoom room && GetHeroByRoleId(roleId) is { } hero)
        {
            room.OnSyncTotalDamage(hero, jsonData);
        }
    }

    /// <summary>
    /// A click of the local player (a revive answer, a manual ability): the entry rides in the next local frame, so it
    /// changes the run only when that frame executes, as the move does; a team run also uploads it for the others.
    /// </summary>
    public void AddLocalUIAction(int actionType, JsonNode? jsonData)
    {
        var entry = jsonData is null ? new JsonArray(JsonValue.Create(actionType)) : new JsonArray(JsonValue.Create(actionType), jsonData.DeepClone());
        _localEntries.Add(entry);
        if (KeepsEntries())
        {
            _uiInterfaceJson.Add(entry.DeepClone());
        }
    }

    /// <summary>Moves the clicks since the last local frame into it as the local player's UI-interface actions.</summary>
    public void TakeLocalUIActions(IList<HeroAction> frameActions)
    {
        ArgumentNullException.ThrowIfNull(frameActions);
        if (_localEntries.Count == 0)
        {
            return;
        }

        foreach (string text in UiInterfaceText.Write(_localEntries))
        {
            frameActions.Add(new HeroAction
            {
                RoleId = Player.Player.me.RoleId,
                ActionType = HeroActionType.Uiinterface,
                UiInterface = new UIInterface { Msg = text },
            });
        }

        _localEntries.Clear();
    }

    /// <summary>Queues an entry of any code; the value is copied, so the script keeps its own.</summary>
    public void AddUIInterfaceAction(int actionType, JsonNode? jsonData)
    {
        if (KeepsEntries())
        {
            _uiInterfaceJson.Add(new JsonArray(JsonValue.Create(actionType), jsonData?.DeepClone()));
        }
    }

    /// <summary>Once the run has gone offline, turns every other player's hero over to a protector AI that guards the player hero.</summary>
    public void OtherHeroTurnAI()
    {
        _uiInterfaceJson.Clear();
        var guarded = PlayerHero?.Life;
        for (int i = 0; i < _heroOrder.Count; i++)
        {
            uint roleId = _heroOrder[i];
            if (PlayerHero is { } player && roleId == player.HeroRoleId)
            {
                continue;
            }

            TurnToProtector(roleId, guarded);
        }
    }

    /// <summary>Turns one other player's hero over to a protector AI, as when that player left the run; the player's own hero stays.</summary>
    public void HeroTurnAI(uint roleId)
    {
        if (PlayerHero is { } player && roleId == player.HeroRoleId)
        {
            return;
        }

        TurnToProtector(roleId, PlayerHero?.Life);
    }

    private void TurnToProtector(uint roleId, LLife? guarded)
    {
        if (Game.FindGameObjectByInstanceID(InstanceOf(roleId)) is not { } go
            || go.GetComponent<LHero>() is not { Storage: { } record } hero
            || record.AIBehaviourName == ProtectorBehaviour)
        {
            return;
        }

        record.IsRobot = true;
        hero.IsRobot = true;
        record.AIBehaviourName = ProtectorBehaviour;
        var ai = go.AddComponent<LMonsterAIHeroProtector>();
        ai.AIBehaviourName = ProtectorBehaviour;
        ai.Init();
        ai.GuardTarget = guarded;
    }

    // Only the role map decides the moves a client applies; the player's own bookkeeping (last HP, damage schedule,
    // pending entries, input) differs between the clients of one run by design.
    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("Heroes", _heroOrder.Count);
        for (int i = 0; i < _heroOrder.Count; i++)
        {
            uint roleId = _heroOrder[i];
            writer.Field("RoleId", roleId);
            writer.Field("InstanceId", InstanceOf(roleId));
        }
    }

    // For a role of the birth order, which the map always holds.
    private uint InstanceOf(uint roleId) => _heroes.TryGetValue(roleId, out uint id) ? id : 0;

    private LGameObject? HeroObject(uint roleId) =>
        _heroes.TryGetValue(roleId, out uint id) ? ForwardCtx?.Forward.GetLGameObject(id) : null;

    // A peer's direction is held to the joystick's range, so no client can push its hero faster than a stick allows.
    private void HandleMoveAction(HeroAction action)
    {
        if (action.Move is not { } move || HeroObject(action.RoleId) is not { } go || go.GetComponent<LMonsterAI>() is not null
            || go.GetComponent<LMovement>() is not { } movement)
        {
            return;
        }

        movement.Dir = new FVector2(Stick(move.DirX), Stick(move.DirY));
    }

    private static FScalar Stick(int raw) => FScalar.Clamp(FScalar.FromRaw(raw), -FScalar.one, FScalar.one);

    // Each entry stands alone: one that does not read as its code needs is skipped with a line, and the rest still apply.
    private void HandleUIInterfaceAction(HeroAction action)
    {
        uint roleId = action.RoleId;
        if (!_heroes.ContainsKey(roleId))
        {
            return;
        }

        if (!UiInterfaceText.TryRead(action.UiInterface?.Msg, out var entries, out string fault))
        {
            Log.Warning("UI-interface action of role {0} skipped: {1}", roleId, fault);
            return;
        }

        for (int i = 0; i < entries.Count; i++)
        {
            if (UiInterfaceEntry.Read(entries[i], out var entry) is { } wrong)
            {
                Log.Warning("UI-interface entry {0} of role {1} skipped: {2}", i, roleId, wrong);
                continue;
            }

            Dispatch(roleId, entry);
        }
    }

    private void Dispatch(uint roleId, UiInterfaceEntry entry)
    {
        int role = unchecked((int)roleId);
        switch (entry.Code)
        {
            case (int)UiInterfaceType.HP:
                if (ForwardCtx?.Room is MultiPlayerRoom hpRoom && GetHeroByRoleId(roleId) is { } synced)
                {
                    hpRoom.OnSyncHP(synced, entry.Argument);
                }

                break;
            case (int)UiInterfaceType.ChoiceAbility:
                Messenger<int, string>.Broadcast(ChoiceAbilityEvent, role, entry.Text);
                break;
            case (int)UiInterfaceType.UpgradeAbility:
                Messenger<int, string>.Broadcast(UpgradeAbilityEvent, role, entry.Text);
                break;
            case (int)UiInterfaceType.ChoiceLingFu:
                Messenger<int, int>.Broadcast(ChoiceLingFuEvent, role, entry.Number);
                break;
            case (int)UiInterfaceType.UseAbility:
                CastManual(roleId, entry.Number);
                Messenger<int, int>.Broadcast(UseAbilityEvent, role, entry.Number);
                break;
            case (int)UiInterfaceType.KillAllMonster:
                if (roleId != Player.Player.me.RoleId)
                {
                    ForwardCtx?.Room.RoomBlackboard?.KillMonster();
                }

                break;
            case (int)UiInterfaceType.Revive:
                Revive(roleId);
                break;
            default:
                ToScripts(roleId, entry);
                break;
        }
    }

    // A team room decides how a hero comes back; elsewhere only the local hero can answer the offer, and its answer ends it.
    private void Revive(uint roleId)
    {
        if (GetHeroByRoleId(roleId) is not { } hero)
        {
            return;
        }

        if (ForwardCtx?.Room is MultiPlayerRoom room)
        {
            room.OnReviveHero(hero);
        }
        else if (hero.Life is { IsDead: true } life)
        {
            life.Revive();
        }

        if (roleId == Player.Player.me.RoleId && ForwardCtx?.Room is { } own)
        {
            if (own.OwnerDungeon is { } dungeon)
            {
                dungeon.Blackboard.IsRevived = true;
            }

            if (own.RoomBlackboard is { } board)
            {
                board.IsInReviveProgress = false;
            }
        }
    }

    // The slot is the scripts' ability index; a dead hero casts nothing and the container refuses one still cooling down.
    private void CastManual(uint roleId, int abilityIndex)
    {
        if (GetHeroByRoleId(roleId) is { Life.IsDead: false, AbilityContainer.LuaContainer: { } container })
        {
            container.SpellAbilityByIndex(abilityIndex);
        }
    }

    private static void ToScripts(uint roleId, UiInterfaceEntry entry)
    {
        var env = LuaScriptMgr.Instance?.GlobalLuaEnv
            ?? throw new InvalidOperationException("a UI-interface entry for the scripts arrived without a script host");
        using LuaTable table = env.NewTable();
        table.Set("nRoleId", (long)roleId);
        table.Set("nActionType", entry.Code);
        table.Set("jsonData", entry.Argument);
        LuaMessenger.Broadcast_LuaTable(HandleUIInterfaceActionEvent, table);
    }

    // Each entry is built only once it is sure to be kept; a 32-bit argument is written as the same decimal number.
    private void Queue(UiInterfaceType code, long argument)
    {
        if (KeepsEntries())
        {
            _uiInterfaceJson.Add(new JsonArray(JsonValue.Create((int)code), JsonValue.Create(argument)));
        }
    }

    private void Queue(UiInterfaceType code, string argument)
    {
        if (KeepsEntries())
        {
            _uiInterfaceJson.Add(new JsonArray(JsonValue.Create((int)code), JsonValue.Create(argument)));
        }
    }

    private void Queue(UiInterfaceType code)
    {
        if (KeepsEntries())
        {
            _uiInterfaceJson.Add(new JsonArray(JsonValue.Create((int)code)));
        }
    }

    // Only a multi-player run that is still online ever uploads, so elsewhere an entry would only pile up.
    private bool KeepsEntries()
    {
        if (ForwardCtx?.Room.OwnerDungeon is { IsMultiMode: true } dungeon && !dungeon.Blackboard.IsOtherHeroTurnToAI)
        {
            return true;
        }

        _uiInterfaceJson.Clear();
        return false;
    }
}
