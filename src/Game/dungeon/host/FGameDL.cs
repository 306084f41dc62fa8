using System.Numerics;
using Client.Combat;
using Client.Combat.Sdf;
using Client.Core.Session;
using Client.Dungeon.Rooms;
using Client.Presentation;
using Client.Resources;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using yvLockstep;
using yvMath;

namespace Client.Dungeon.Host;

/// <summary>
/// The root of a room template: the room's game component, its map size and camera settings, its wall image, its
/// music and the camera effect that hangs under the camera's follow target. One per room.
/// </summary>
public sealed class FGameDL : ForwardBehaviour
{
    private const string CameraEffectBundlePrefix = "effect/scence/";

    public float CameraSize = 13f;

    /// <summary>The camera's margins (x: left and right, y: bottom, z: top).</summary>
    public Vector3 Cameralens;

    public bool FixedCameraX;

    public bool FixedCameraY;

    public int BGM_ID = 3;

    /// <summary>Authored for the editor's outline; the room's size is <see cref="fMapSize"/>.</summary>
    public Vector2 mapSize;

    /// <summary>The room's extent from (0, 0), made from the two stored sizes whenever one is loaded.</summary>
    public FVector2 fMapSize;

    /// <summary>Authored for the editor; unused by the game.</summary>
    public Transform? Obstacles;

    /// <summary>The room's wall image, the ".sdf.bytes" made from the room's shapes.</summary>
    public byte[]? SDFMapBytes;

    public string CameraEffect = string.Empty;

    /// <summary>The camera effect's instance request while the component lives.</summary>
    public GameObjectRequest? request { get; private set; }

    private F64 _mapSizeXValue;
    private F64 _mapSizeYValue;

    /// <summary>The stored width; loading it refreshes <see cref="fMapSize"/>.</summary>
    public F64 _mapSizeX
    {
        get => _mapSizeXValue;
        set
        {
            _mapSizeXValue = value;
            OnAfterLoad();
        }
    }

    /// <summary>The stored height; loading it refreshes <see cref="fMapSize"/>.</summary>
    public F64 _mapSizeY
    {
        get => _mapSizeYValue;
        set
        {
            _mapSizeYValue = value;
            OnAfterLoad();
        }
    }

    public override void Forward(LGameObject lgameObject, ForwardContext context)
    {
        var gameDL = lgameObject.AddComponent<LGameDL>();
        if (context.RootLObject is not null)
        {
            Log.Error("LGameDL already forwarded.");
        }

        context.RootLObject = lgameObject;
        context.Room.GameDL = gameDL;
        gameDL.ForwardCtx = context;
        var blackboard = RoomBlackboardOf(context);
        blackboard.MapSize = fMapSize;
        LPhysics2D.ReserveCells(fMapSize);
        blackboard.CameraLens = Cameralens;
        blackboard.FixedCameraX = FixedCameraX;
        blackboard.FixedCameraY = FixedCameraY;
        if (Camera.Main is { } camera)
        {
            camera.OrthographicSize = CameraSize;
        }

        if (SDFMapBytes is not null)
        {
            var map = new SDFMap();
            map.SetData(SDFMapBytes);
            context.Room.SDFMapData = map;
        }

        AudioManager.Instance.Play(BGM_ID, KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_NONE);
    }

    /// <summary>
    /// Requests the camera effect; the bundle name comes from the template, so the resources core checks it, and a
    /// refused or missing one ends the request failed, which is logged with the bundle named.
    /// </summary>
    protected override void Awake()
    {
        if (string.IsNullOrEmpty(CameraEffect))
        {
            return;
        }

        var pool = GameObjectPool.Instance;
        var bundle = (CameraEffectBundlePrefix + CameraEffect).ToLowerInvariant();
        if (pool is null)
        {
            Log.Error("Camera effect {0}:{1} not loaded: there is no instance pool", bundle, CameraEffect);
            return;
        }

        request = pool.Request(bundle, CameraEffect, OnCameraEffectLoaded, AssetBundleLoadQueue.Normal);
    }

    protected override void OnDestroy()
    {
        request?.Release(true);
        request = null;
    }

    private void OnCameraEffectLoaded(GameObjectRequest loaded)
    {
        if (loaded.IsFailed || loaded.obj is not { } effect)
        {
            Log.Error("Camera effect {0}:{1} failed to load: {2}", loaded.AssetBundleName, loaded.AssetName, loaded.Error);
            return;
        }

        if (CameraProxy.Instance is not { } proxy)
        {
            Log.Error("Camera effect {0}:{1} has no camera follow target to hang under", loaded.AssetBundleName, loaded.AssetName);
            return;
        }

        var screen = ScreenInfo.Instance;
        effect.Transform.SetParent(proxy.Transform, worldPositionStays: false);
        effect.Transform.LocalPosition = Vector3.Zero;
        effect.Transform.LocalRotation = Quaternion.Identity;
        // Screen metrics that were never taken (a run without a window) leave the effect at its authored width.
        var widthScale = screen.DesignScreenAspectRatio > 0f ? screen.CurScreenAspectRatio / screen.DesignScreenAspectRatio : 1f;
        effect.Transform.LocalScale = new Vector3(widthScale, 1f, 1f);
        effect.SetActive(true);
    }

    private void OnAfterLoad() =>
        fMapSize = new FVector2(FScalar.FromFloat((float)_mapSizeXValue), FScalar.FromFloat((float)_mapSizeYValue));
}
