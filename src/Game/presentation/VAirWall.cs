using System.Numerics;
using Client.Combat;
using Client.Dungeon.Settings;
using Engine.Core;

namespace Client.Presentation;

/// <summary>The view of an air wall: the model it will show and its scale.</summary>
public sealed class VAirWall : Behaviour
{
    public LAirWall? Logic;

    public string AssetBundleName = string.Empty;

    public string AssetName = string.Empty;

    public Vector3 VisualScale = Vector3.One;

    public void Init(AirWallSetting setting)
    {
        AssetBundleName = setting.AssetBundleName;
        AssetName = setting.AssetName;
        VisualScale = setting.VisualScale;
    }

    /// <summary>The wall has opened: its view object goes.</summary>
    public void Disappear() => Destroy(GameObject);
}
