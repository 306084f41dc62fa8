/*
 * Starts the room's loads and keeps their requests; neither load passes a callback, so the outcome
 * has to be read from the stored request.
 */
using Client.Dungeon.Settings;
using Client.Resources;
using Engine.Core;

namespace Client.Dungeon.Host;

// The host members the room states use, until the host's own replace this file.
public sealed partial class GameClientDL
{
    public int CurrentDungeonId { get; set; }

    public AssetRequest? mapRequest { get; set; }

    public GameObjectRequest? xuanZhongRequest { get; set; }

    public GameObject? xuanZhongObj { get; set; }

    /// <summary>
    /// With no asset manager this leaves mapRequest null rather than failed.
    /// </summary>
    public void StartLoadRoomAsset(DungeonRoomSetting setting) =>
        mapRequest = AssetManager.Instance?.LoadAsset(setting.MapAssetBundleName, setting.MapAssetName, null, AssetBundleLoadQueue.Quick);

    public void StartLoadXuanZhongAsset() =>
        xuanZhongRequest = GameObjectPool.Instance?.Request("effect/bat_xuanzhong", "bat_xuanzhong", null, AssetBundleLoadQueue.Normal);

    public void ClearVisualObjects() => EngineObject.Destroy(objRoot);

    /// <summary>
    /// Drops only the reference; CurrentDungeonId and both requests keep their values.
    /// </summary>
    public void ResetDungeon() => CurrentDungeon = null;
}
