using System.Numerics;
using Client.Resources;
using Engine.Assets;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// One window at run time: its description, the data it was handed, the tab it opens on, the bundle request that
/// holds its bundle while it loads or is open, and where it stands. Made by the window manager, one per window.
/// </summary>
public sealed class UIInfo(UISystemDetailInfo detailInfo)
{
    public UIBase? RootUI;
    public UIData? Data;
    public UISystemDetailInfo DetailInfo = detailInfo;
    public string Entrance = string.Empty;
    public BundleRequest? mBundleRequest;
    public eUIState OpenState = eUIState.Closed;

    /// <summary>Holds the new request, giving back the one it replaces; the bundle is not unloaded at once.</summary>
    public void SetBundleRequest(BundleRequest? request)
    {
        if (ReferenceEquals(request, mBundleRequest))
        {
            return;
        }

        mBundleRequest?.Release(false);
        mBundleRequest = request;
    }

    /// <summary>A copy of the named template of the window's bundle, or null with the reason logged.</summary>
    public GameObject? Instantiate(string templateName)
    {
        return LoadTemplate(templateName)?.Instantiate(Pool.World);
    }

    /// <summary>
    /// The copy placed under <paramref name="parent"/>, named after the template, with every panel (inactive ones
    /// too) sorted explicitly above the window's start order, so windows stack by their order in the table, and its
    /// labels given the default font.
    /// </summary>
    public GameObject? Instantiate(string templateName, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var clone = LoadTemplate(templateName)?.Instantiate(parent.World, parent);
        if (clone is null)
        {
            return null;
        }

        clone.Name = templateName;
        clone.Transform.LocalPosition = Vector3.Zero;
        clone.Transform.LocalScale = Vector3.One;
        clone.Transform.LocalRotation = Quaternion.Identity;
        foreach (var panel in clone.GetComponentsInChildren<UIPanel>(includeInactive: true))
        {
            panel.UseSortingOrder = true;
            panel.SortingOrder += DetailInfo.StartOrder;
        }

        if (UIManager.Instance.Font is { } font)
        {
            UIBase.SetDefaultFont(clone.Transform, font);
        }

        return clone;
    }

    private static GameObjectPool Pool => GameObjectPool.Instance ?? throw new InvalidOperationException(
        "window templates are built by the instance pool, which sits on the \"ResourceLoad\" object");

    private Template? LoadTemplate(string templateName)
    {
        var request = mBundleRequest;
        if (request is null)
        {
            Log.Error(DetailInfo.AssetBundleName + " is not load");
            return null;
        }

        if (!request.IsDone)
        {
            Log.Error(request.AssetBundleName + " has not load done");
            return null;
        }

        // A missing asset is logged by the request with the template's and the bundle's names.
        if (request.LoadAsset(templateName) is not { Kind: AssetKind.Template } asset)
        {
            return null;
        }

        try
        {
            return Pool.Templates.Parse($"{asset.BundleName}:{asset.Name}", asset.Bytes);
        }
        catch (TemplateException e)
        {
            Log.Error("window {0}: template {1} of bundle {2} cannot be built: {3}", DetailInfo.ClassName, templateName, request.AssetBundleName, e.Message);
            return null;
        }
    }
}
