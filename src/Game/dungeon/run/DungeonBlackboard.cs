using Client.Dungeon.Settings;
using DLProto;
using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Run;

/// <summary>
/// Run-wide state shared by the run's states, the room rules, the actors and the scripts, with the scripts' own named
/// values. Directions and tele points are ints, -1 for none.
/// </summary>
public sealed class DungeonBlackboard : Blackboard
{
    public int DungeonId { get; set; }

    /// <summary>A <c>DungeonType</c> value, written by the scripts.</summary>
    public int DungeonType { get; set; }

    /// <summary>Draws of the run generator that the run's initialisation used.</summary>
    public ulong InitialRounds { get; set; }

    /// <summary>Draws of the run generator when the current state was entered.</summary>
    public ulong DungeonRngRounds { get; set; }

    public bool IsLowEffect { get; set; }

    public int RoomTimeTick { get; set; }

    public bool IsLastRoomPassed { get; set; }

    public bool IsFinished { get; set; }

    public bool IsSettled { get; set; }

    public bool IsServerSettled { get; set; }

    public bool IsRevived { get; set; }

    /// <summary>-1 until the run is initialised.</summary>
    public int CurrentStageIndex { get; set; } = -1;

    public int CurrentRoomPass { get; set; }

    public string CurrentRoomName { get; set; } = string.Empty;

    public int CurrentRoomEntranceTelePoint { get; set; }

    public int CurrentRoomEntranceDirection { get; set; }

    public int CurrentRoomStageIndex { get; set; }

    public RoomRandomSetting? CurrentRoomRandomSetting { get; set; }

    public SurpriseSetting? CurrentRoomSurpriseSetting { get; set; }

    public int CurrentRoomExitDirection { get; set; }

    public int CurrentRoomExitTelePoint { get; set; }

    public bool NextRoomIsFinal { get; set; }

    public string NextRoomName { get; set; } = string.Empty;

    public int NextRoomEntranceTelePoint { get; set; }

    public int NextRoomEntranceDirection { get; set; }

    public int NextRoomStageIndex { get; set; }

    public RoomRandomSetting? NextRoomRandomSetting { get; set; }

    public int NextRoomSurpriseId { get; set; }

    public string NNBottomRoomName { get; set; } = string.Empty;

    public int NNBottomEntranceTelePoint { get; set; }

    public int NNBottomEntranceDirection { get; set; }

    public int NNBottomStageIndex { get; set; }

    public RoomRandomSetting? NNBottomRoomRandomSetting { get; set; }

    public int NNBottomRoomSurpriseId { get; set; }

    public string NNBottomEntranceAssetBundleName { get; set; } = string.Empty;

    public string NNBottomEntranceAssetName { get; set; } = string.Empty;

    public string NNBottomEntranceMarkerSprite { get; set; } = string.Empty;

    public string NNLeftRoomName { get; set; } = string.Empty;

    public int NNLeftEntranceTelePoint { get; set; }

    public int NNLeftEntranceDirection { get; set; }

    public int NNLeftStageIndex { get; set; }

    public RoomRandomSetting? NNLeftRoomRandomSetting { get; set; }

    public int NNLeftRoomSurpriseId { get; set; }

    public string NNLeftEntranceAssetBundleName { get; set; } = string.Empty;

    public string NNLeftEntranceAssetName { get; set; } = string.Empty;

    public string NNLeftEntranceMarkerSprite { get; set; } = string.Empty;

    public string NNTopRoomName { get; set; } = string.Empty;

    public int NNTopEntranceTelePoint { get; set; }

    public int NNTopEntranceDirection { get; set; }

    public int NNTopStageIndex { get; set; }

    public RoomRandomSetting? NNTopRoomRandomSetting { get; set; }

    public int NNTopRoomSurpriseId { get; set; }

    public string NNTopEntranceAssetBundleName { get; set; } = string.Empty;

    public string NNTopEntranceAssetName { get; set; } = string.Empty;

    public string NNTopEntranceMarkerSprite { get; set; } = string.Empty;

    public string NNRightRoomName { get; set; } = string.Empty;

    public int NNRightEntranceTelePoint { get; set; }

    public int NNRightEntranceDirection { get; set; }

    public int NNRightStageIndex { get; set; }

    /// <summary>The y of the number-gate loot row last triggered.</summary>
    public float NumGateLootY { get; set; } = -10.0f;

    public RoomRandomSetting? NNRightRoomRandomSetting { get; set; }

    public int NNRightRoomSurpriseId { get; set; }

    public string NNRightEntranceAssetBundleName { get; set; } = string.Empty;

    public string NNRightEntranceAssetName { get; set; } = string.Empty;

    public string NNRightEntranceMarkerSprite { get; set; } = string.Empty;

    public bool OtherPlayerSettleWin { get; set; }

    public bool IsOtherHeroTurnToAI { get; set; }

    public bool IsOfflineMode { get; set; }

    public DungeonProgress? CurrentProgress { get; set; }

    public SettleRoomResult? CurrentSettle { get; set; }

    public SettleRoomResult? ServerSettle { get; set; }

    public DungeonHeroData? ServerHeroData { get; set; }

    public bool IsChooseRoomEntered { get; set; }

    public bool IsRoomChosen { get; set; }

    public string NextStateName { get; set; } = string.Empty;

    public bool IsChooseRoomSent { get; set; }

    public bool IsHeroBuilt { get; set; }

    public bool IsProgressUploaded { get; set; }

    public bool IsLinkRoomEntered { get; set; }

    public bool IsRoomLinked { get; set; }

    public bool IsLoadRoomEntered { get; set; }

    public bool IsRoomLoaded { get; set; }

    public bool IsRoomLoadedSent { get; set; }

    public bool IsRoomPlayed { get; set; }

    public bool IsSettleRoomEntered { get; set; }

    /// <summary>The 64-bit value under the key; 0 when missing or of another kind.</summary>
    public LuaLong GetLuaLong(string key) => NamedValues.Get<LuaLong>(Variables, key);

    /// <summary>0 removes the key; any other value replaces what the key held.</summary>
    public void SetLuaLong(string key, LuaLong value) => NamedValues.SetLuaLong(Variables, key, value);

    /// <summary>The string under the key; empty when missing or of another kind.</summary>
    public string GetString(string key) => NamedValues.GetString(Variables, key);

    /// <summary>A null, empty or blank value removes the key; any other replaces what the key held.</summary>
    public void SetString(string key, string? value) => NamedValues.SetString(Variables, key, value);
}
