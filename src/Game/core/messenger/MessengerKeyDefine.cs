/*
 * Gives C# code one constant for each event name that it passes to the Messenger classes, which
 * use the text as the key into their listener tables. Nothing here registers a name or records
 * which arguments go with it; the first listener added on a side settles the handler type for that
 * side. Where a constant's text differs from its identifier, the text alone decides who hears the
 * event. Before changing an entry, look for its text in the scripts as well as for its identifier
 * in C#.
 */
namespace Client.Core.Messenger;

/// <summary>
/// The event names shared with the scripts, which write the same texts; they must stay letter for letter as they
/// are, misspellings included.
/// </summary>
public static class MessengerKeyDefine
{
    /// <summary>
    /// Being const, the text is copied into the code that uses it when that code is compiled, so an
    /// assembly built against an older value keeps the old text until it is rebuilt.
    /// </summary>
    public const string Key_ResolutionChange = "Key_ResolutionChange";

    public const string Key_FrontConfigLoadFinish = "Key_FrontConfigLoadFinish";

    /// <summary>
    /// The bus does not store broadcasts: a listener added after this one has gone out is not
    /// called for it, so add the listener earlier or check the state some other way.
    /// </summary>
    public const string Key_ConfigLoadFinish = "Key_ConfigLoadFinish";

    public const string Key_LevelLoadState = "Key_LevelLoadState";

    public const string Key_UIOpened = "Key_UIOpened";

    public const string Key_UIClosed = "Key_UIClosed";

    public const string Key_CloseAllUI = "Key_CloseAllUI";

    public const string Key_OpenUITab = "Key_OpenUITab";

    /// <summary>
    /// A different event from Key_UIOpened: a listener under one name is not called for a broadcast
    /// under the other. The same holds for Key_CloseUI and Key_UIClosed.
    /// </summary>
    public const string Key_OpenUI = "Key_OpenUI";

    public const string Key_CloseUI = "Key_CloseUI";

    public const string Key_HideMainUI = "Key_HideMainUI";

    public const string Key_Logout = "Key_Logout";

    public const string Key_PlayerAttachEnd = "Key_PlayerAttachEnd";

    public const string Key_LogoutReport = "Key_LogoutReport";

    public const string Key_SetPlayerLoginEndState = "Key_SetPlayerLoginEndState";

    public const string Key_AccountLoginResult = "Key_AccountLoginResult";

    public const string Key_AuthSuccess = "Key_AuthSuccess";

    public const string Key_RefreshToken = "Key_RefreshToken";

    public const string Key_PlayerCreateRole = "Key_PlayerCreateRole";

    /// <summary>
    /// The session server and the game server have separate names for disconnect, connect and
    /// failed connect. Code that reacts to both connections must add its handler under both sets,
    /// and remove it from both.
    /// </summary>
    public const string Key_SessionServerDisconnected = "Key_SessionServerDisconnected";

    public const string Key_SessionServerConnected = "Key_SessionServerConnected";

    public const string Key_SessionServerConnectFailed = "Key_SessionServerConnectFailed";

    public const string Key_GameServerDisconnected = "Key_GameServerDisconnected";

    public const string Key_GameServerConnected = "Key_GameServerConnected";

    public const string Key_GameServerConnectFailed = "Key_GameServerConnectFailed";

    public const string Key_ExchangeServer = "Key_ExchangeServer";

    public const string Key_ExchangeServerOver = "Key_ExchangeServerOver";

    public const string Key_MsgBoxDisconnect = "Key_MsgBoxDisconnect";

    public const string Key_MsgBoxReconnect = "Key_MsgBoxReconnect";

    public const string Key_SdkLoginSucc = "Key_SdkLoginSucc";

    public const string Key_SdkLoginFail = "Key_SdkLoginFail";

    public const string Key_GetSvrLstState = "Key_GetSvrLstState";

    public const string Key_SvrLstReady = "Key_SvrLstReady";

    public const string Key_SelectServerChange = "Key_SelectServerChange";

    /// <summary>
    /// Correcting "Sever" here would still compile, but scripts that listen under the old text
    /// would no longer be called, and a broadcast in the default mode would report nothing.
    /// </summary>
    public const string Key_BackToSelectSever = "Key_BackToSelectSever";

    public const string Key_RoleListReceived = "Key_RoleListReceived";

    public const string Key_OpenSystem = "Key_OpenSystem";

    public const string Key_CloseSystem = "Key_CloseSystem";

    public const string Key_SystemOpenStateChange = "Key_SystemOpenStateChange";

    public const string Key_OnSyncCurPlayer = "Key_OnSyncCurPlayer";

    public const string Key_TaskValueChange = "Key_TaskValueChange";

    /// <summary>
    /// Key_OnDungeonComplete holds this same text, so the bus sees a single event. A handler added
    /// through either constant hears broadcasts made through both, a handler added through both
    /// runs twice, and all handlers on one side must share one delegate type. The two constants
    /// cannot both be case labels in one switch.
    /// </summary>
    public const string Key_OnTaskComplete = "Key_OnTaskComplete";

    // The scripts know this event as "Key_OnTaskComplete".
    public const string Key_OnDungeonComplete = "Key_OnTaskComplete";

    public const string Key_PlayerLevelUp = "Key_PlayerLevelUp";

    public const string Key_FightingAddSkill = "Key_FightingAddSkill";

    public const string Key_FightingRemoveSkill = "Key_FightingRemoveSkill";

    public const string Key_BattlePointChange = "Key_BattlePointChange";

    /// <summary>
    /// Argument types are not converted: a broadcast with an int to listeners that take a long
    /// throws. Change the type at the broadcast and at its listeners together.
    /// </summary>
    public const string Key_PlayerMoneyChange = "Key_PlayerMoneyChange";

    public const string Key_UpdateBag = "Key_UpdateBag";

    /// <summary>
    /// The bus links no item event to another or to Key_UpdateBag; a listener that wants several of
    /// them must be added under each name.
    /// </summary>
    public const string Key_AddItem = "Key_AddItem";

    public const string Key_SyncItem = "Key_SyncItem";

    public const string Key_SyncItemCount = "Key_SyncItemCount";

    public const string Key_RemoveItem = "Key_RemoveItem";

    public const string Key_SwitchItem = "Key_SwitchItem";

    public const string Key_ShowItemTips = "Key_ShowItemTips";

    public const string Key_CDTypeTimeBegin = "Key_CDTypeTimeBegin";

    public const string Key_CDTypeTimeOver = "Key_CDTypeTimeOver";

    public const string Key_NewMsgBoxInfo = "Key_NewMsgBoxInfo";

    public const string Key_RemoveMsgBoxInfo = "Key_RemoveMsgBoxInfo";

    /// <summary>
    /// The lower-case "state" and the second underscore are part of the key, because names are
    /// compared ordinally; "Key_JumpwordNpc_State" would be another event.
    /// </summary>
    public const string Key_JumpwordNpc_state = "Key_JumpwordNpc_state";

    public const string Key_JumpwordFlyChar = "Key_JumpwordFlyChar";

    public const string Key_PushScreenTips = "Key_PushScreenTips";

    public const string Key_PushDungeonScreenTips = "Key_PushDungeonScreenTips";

    public const string Key_PushConnectTips = "Key_PushConnectTips";

    public const string Key_PushScreenTipsWithItem = "Key_PushScreenTipsWithItem";

    public const string Key_AddHorseMsg = "Key_AddHorseMsg";

    public const string Key_GameStateChange = "Key_GameStateChange";

    /// <summary>
    /// Handlers run inside the Broadcast call, one after another, so a slow listener to this or any
    /// other event holds up the broadcaster.
    /// </summary>
    public const string Key_LoadingProgress = "Key_LoadingProgress";

    public const string Key_LoadingFakeProgress = "Key_LoadingFakeProgress";

    public const string Key_LoadingState = "Key_LoadingState";

    public const string Key_LoadingTips = "Key_LoadingTips";

    public const string Key_BattleStart = "Key_BattleStart";

    public const string Key_BattleEnd = "Key_BattleEnd";

    public const string Key_AddNpc = "Key_AddNpc";

    public const string Key_SyncNpc = "Key_SyncNpc";

    public const string Key_SyncPlayer = "Key_SyncPlayer";

    public const string Key_RemoveNpc = "Key_RemoveNpc";

    public const string Key_SubPackageDownloadBegin = "Key_SubPackageDownloadBegin";

    public const string Key_SubPackageVerifyOver = "Key_SubPackageVerifyOver";

    public const string Key_SubPackageDownloadOver = "Key_SubPackageDownloadOver";

    public const string Key_UnloadAssetBundle = "Key_UnloadAssetBundle";

    public const string Key_PlayerDead = "Key_PlayerDead";

    public const string Key_ShowSettle = "Key_ShowSettle";

    public const string Key_ShowJoystickChange = "Key_ShowJoystickChange";

    public const string Key_ShowJumpword = "Key_ShowJumpword";

    public const string Key_BossComing = "Key_BossComing";

    public const string Key_BossDead = "Key_BossDead";

    public const string Key_BoxTrigger = "Key_BoxTrigger";

    public const string Key_TechnologyBattleIdChange = "Key_TechnologyBattleIdChange";

    /// <summary>
    /// Here the text equals the identifier, unlike the constant that follows: a search of the
    /// scripts for that one has to use "Key_GetMeltAward".
    /// </summary>
    public const string Key_TechnologyMelt = "Key_TechnologyMelt";

    // The scripts know this event as "Key_GetMeltAward".
    public const string Key_TechnologyGetMeltAward = "Key_GetMeltAward";

    public const string Key_EquipRoleChanged = "Key_EquipRoleChanged";

    public const string Key_AdVideoPlayComplete = "Key_AdVideoPlayComplete";

    public const string Key_ShowAd = "Key_ShowAd";

    public const string Key_CloseAd = "Key_CloseAd";

    public const string Key_PlayerHurt = "Key_PlayerHurt";

    public const string Key_UnlockLevel = "Key_UnlockLevel";

    public const string Key_ShowSpawnMonsterHint = "Key_ShowSpawnMonsterHint";

    public const string Key_ShowRecount = "Key_ShowRecount";

    public const string Key_SystemTabTips = "Key_SystemTabTips";

    /// <summary>
    /// Key_BeginFight and Key_EndFight are separate from Key_BattleStart and Key_BattleEnd. Check
    /// which pair the broadcaster uses before adding a listener, since a wrong choice raises no
    /// error and the handler just stays silent.
    /// </summary>
    public const string Key_BeginFight = "Key_BeginFight";

    public const string Key_EndFight = "Key_EndFight";

    public const string Key_StrengValueChange = "Key_StrengValueChange";

    public const string Key_MsgMonsterDanChange = "Key_MsgMonsterDanChange";

    public const string Key_PlayerUpdateLevel = "Key_PlayerUpdateLevel";

    public const string Key_PlayerExpChange = "Key_PlayerExpChange";

    /// <summary>
    /// Not a variant that also reaches listeners of Key_PlayerExpChange; each of the two names has
    /// its own list.
    /// </summary>
    public const string Key_PlayerExpEveryChange = "Key_PlayerExpEveryChange";

    public const string Key_NewMailArrived = "Key_NewMailArrived";

    public const string Key_SyncMailList = "Key_SyncMailList";

    public const string Key_SyncMail = "Key_SyncMail";

    public const string Key_DelMail = "Key_DelMail";

    public const string Key_MailDirty = "Key_MailDirty";

    public const string Key_MailAttachmentGot = "Key_MailAttachmentGot";

    public const string Key_MailAttachmentGotAllOk = "Key_MailAttachmentGotAllOk";

    public const string Key_NewTarget = "Key_NewTarget";

    public const string Key_AllTargetFinished = "Key_AllTargetFinished";

    public const string Key_TargetValueChange = "Key_TargetValueChange";

    public const string Key_SummonUnits = "Key_SummonUnits";

    public const string Key_CostGold = "Key_CostGold";

    public const string Key_PlatformUserInfo = "Key_PlatformUserInfo";

    public const string Key_PlatformSystemInfo = "Key_PlatformSystemInfo";

    public const string Key_PlatformPause = "Key_PlatformPause";

    public const string Key_PlatformResume = "Key_PlatformResume";

    public const string Key_SoundTurn = "Key_SoundTurn";

    public const string Key_BgmTurn = "Key_BgmTurn";

    public const string Key_RefreshWealList = "Key_RefreshWealList";

    public const string Key_UpdateChatChannel = "Key_UpdateChatChannel";

    public const string Key_PrivateChatNumChange = "Key_PrivateChatNumChange";

    public const string Key_GetIMUserInfo = "Key_GetIMUserInfo";

    /// <summary>
    /// This text is also the beginning of the next one, but the bus matches whole names, so a
    /// listener here does not hear Key_QueryHeadPortraitDataFromServer.
    /// </summary>
    public const string Key_QueryHeadPortraitData = "Key_QueryHeadPortraitData";

    public const string Key_QueryHeadPortraitDataFromServer = "Key_QueryHeadPortraitDataFromServer";

    public const string Key_HeadPortraitAuditStateChange = "Key_HeadPortraitAuditStateChange";

    /// <summary>
    /// When adding a name, compare its text with those above: nothing checks for duplicates, and
    /// two constants with equal text become one event with one shared list on each side.
    /// </summary>
    public const string Key_HeroSpellCD = "Key_HeroSpellCD";
}
