using Client.Resources;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// Loads one texture asset into a texture widget and holds the asset until <see cref="Release"/>: while the request
/// is held its bundle stays referenced. A widget destroyed before the asset arrives gets nothing and lets go at once.
/// </summary>
public sealed class UITextureContext
{
    private AssetRequest? _assetRequest;

    public UITextureContext(UITexture? uiTex, string abName, string resName, bool resetSize)
    {
        Tex = uiTex;
        AbName = abName.ToLowerInvariant();
        ResName = resName;
        AutoResetSize = resetSize;
        LoadAsset();
    }

    public UITexture? Tex { get; set; }

    /// <summary>The bundle name, in lower case.</summary>
    public string AbName { get; set; } = string.Empty;

    public string ResName { get; set; } = string.Empty;

    /// <summary>The widget takes the texture's pixel size on arrival.</summary>
    public bool AutoResetSize { get; set; }

    /// <summary>Whether the asset is still held.</summary>
    public bool IsHeld => _assetRequest is not null;

    public void LoadAsset()
    {
        var assets = AssetManager.Instance
            ?? throw new InvalidOperationException("a texture loads through the asset manager, which has not started");
        _assetRequest = assets.LoadAsset(AbName, ResName, OnAssetLoaded, AssetBundleLoadQueue.Normal);
    }

    /// <summary>Lets go of the asset; later calls do nothing.</summary>
    public void Release()
    {
        if (_assetRequest is null)
        {
            return;
        }

        var request = _assetRequest;
        _assetRequest = null;
        request.Release();
    }

    public void OnAssetLoaded(AssetRequest request)
    {
        if (!EngineObject.IsAlive(Tex))
        {
            Release();
            return;
        }

        Tex!.MainTexture = request.Asset is { Kind: AssetKind.Texture } asset ? new Texture(asset.Name, asset.Bytes) : null;
        if (AutoResetSize)
        {
            Tex.MakePixelPerfect();
        }
    }
}
