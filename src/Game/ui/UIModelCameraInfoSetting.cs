using System.Numerics;
using Client.Core.Table;
using Engine.Diagnostics;
using Engine.Rendering;
using CoreUtils = Client.Core.Utils.Utils;

namespace Client.Ui;

/// <summary>
/// The "uimodelcamerainfo" table: one camera placement per key, with the "default" row as the fallback. The table
/// is read on the background table thread and published whole.
/// </summary>
public sealed class UIModelCameraInfoSetting
{
    public const string DefaultKey = "default";

    private const int FirstDataRow = 3;

    private static readonly Lazy<UIModelCameraInfoSetting> _instance = new(() => new UIModelCameraInfoSetting());

    private Dictionary<string, UIModelCameraInfo> _infos = new(StringComparer.Ordinal);

    private UIModelCameraInfoSetting()
    {
    }

    public static UIModelCameraInfoSetting Instance => _instance.Value;

    public IReadOnlyDictionary<string, UIModelCameraInfo> mUIModelCameraInfo => Volatile.Read(ref _infos);

    public void LoadModelCameraInfo(string config, byte[] data)
    {
        var table = new TabFileEx(data, config);
        var infos = new Dictionary<string, UIModelCameraInfo>(StringComparer.Ordinal);
        for (var row = FirstDataRow; row <= table.GetHeight(); row++)
        {
            var info = new UIModelCameraInfo
            {
                fieldofview = table.GetFloat(row, "fieldofview", 0f),
                position = CoreUtils.String2Vector3(table.GetString(row, "position")),
                rotation = CoreUtils.String2Vector3(table.GetString(row, "rotation")),
            };
            var key = table.GetString(row, "key");
            if (key.Length == 0)
            {
                Log.Error("ModelCameraInfo line:{0} is Empty", row);
                continue;
            }

            if (infos.ContainsKey(key))
            {
                Log.Error("ModelCameraInfo  line:{0} {1} 重复了", row, key);
            }

            infos[key] = info;
        }

        Volatile.Write(ref _infos, infos);
    }

    /// <summary>The row of the key; a missing key logs and gives the "default" row when <paramref name="hasDefaultValue"/>, else nothing.</summary>
    public UIModelCameraInfo? GetUIModelCameraInfo(string key, bool hasDefaultValue)
    {
        var infos = Volatile.Read(ref _infos);
        if (infos.TryGetValue(key, out var info))
        {
            return info;
        }

        if (!hasDefaultValue)
        {
            return null;
        }

        Log.Error("not find model camera info:{0}", key);
        return infos.GetValueOrDefault(DefaultKey);
    }

    /// <summary>Places a model camera by the key's row (or the default one); without either the camera stays as it was.</summary>
    public void SetUIModelCameraInfo(string key, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (GetUIModelCameraInfo(key, true) is not { } info)
        {
            Log.Warning("set camera info error : {0}", key);
            return;
        }

        camera.ClearColor = new Color(0, 0, 0, 0);
        camera.OrthographicSize = info.fieldofview;
        camera.Transform.LocalPosition = info.position;
        camera.Transform.LocalRotation = Quaternion.Identity;
    }
}
