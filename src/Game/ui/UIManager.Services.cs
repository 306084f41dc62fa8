using Client.Core.Messenger;
using Client.Resources;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// What the boot hands the window manager (root, font, cameras), the shared atlases and the two bundles it keeps
/// loaded for the process, and the locks that hide the main interface.
/// </summary>
public sealed partial class UIManager
{
    public const string CommonAtlasBundle = "ui/uicommonatlas";
    public const string CommonAtlasName = "UICommonAtlas";
    public const string EmoticonsAtlasBundle = "ui/emoticonsatlas";
    public const string EmoticonsAtlasName = "EmoticonsAtlas";
    public const string FontBundle = "ui/font";
    public const string FirstpkgcommonuseBundle = "textures/firstpkgcommonuse";
    public const string FontExpandResource = "Font/FontExpand";

    private AssetRequest? _commonAtlasRequest;
    private AssetRequest? _emoticonsAtlasRequest;
    private BundleRequest? _fontRequest;
    private BundleRequest? _firstpkgcommonuseRequest;
    private readonly HashSet<string> _mainUIHideTable = new(StringComparer.Ordinal);

    public static IUIAtlas? CommonAtlas { get; private set; }

    public static IUIAtlas? EmoticonsAtals { get; private set; }

    /// <summary>The atlas the default font draws its symbols from; labels given the default font take it.</summary>
    public IUIAtlas? FontSymbolAtlas { get; private set; }

    /// <summary>Takes the UI root, the default font and the three cameras; the font's common characters are drawn ahead.</summary>
    public void InitUI(Transform? uiRoot, FontAsset? font, UICamera? camera, UICamera? top, UICamera? mesh)
    {
        (Root, Font, UICamera, TopCamera, MeshCamera) = (uiRoot, font, camera, top, mesh);
        if (font is not null && BuiltinResourceHolder.Resources?.Load(FontExpandResource) is { } expand)
        {
            // The engine's fonts are all built at run time; its glyphs are made at the size labels ask for.
            font.RequestCharacters(expand.Text);
        }
    }

    /// <summary>Asks for the shared atlases and holds the font and first-package bundles for the process.</summary>
    public void InitBaseAtlas()
    {
        var assets = AssetManager.Instance ?? throw new InvalidOperationException(
            "the shared atlases load through the asset manager, which sits on the \"ResourceLoad\" object");
        _commonAtlasRequest ??= assets.LoadAsset(CommonAtlasBundle, CommonAtlasName, OnUICommonAltasCallBack, AssetBundleLoadQueue.Normal);
        _emoticonsAtlasRequest ??= assets.LoadAsset(EmoticonsAtlasBundle, EmoticonsAtlasName, OnUICommonAltasCallBack, AssetBundleLoadQueue.Normal);
        _fontRequest ??= assets.RequestAssetBundle(FontBundle, this, null, AssetBundleLoadQueue.Normal);
        _firstpkgcommonuseRequest ??= assets.RequestAssetBundle(FirstpkgcommonuseBundle, this, null, AssetBundleLoadQueue.Normal);
    }

    public void OnUICommonAltasCallBack(AssetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.IsFailed)
        {
            Log.Error("shared atlas {0}:{1} did not load: {2}", request.AssetBundleName, request.AssetName, request.Error);
            return;
        }

        var atlas = LoadAtlas(request);
        if (ReferenceEquals(request, _commonAtlasRequest))
        {
            CommonAtlas = atlas;
        }
        else if (ReferenceEquals(request, _emoticonsAtlasRequest))
        {
            EmoticonsAtals = atlas;
            SetFontSymbolAtlas(atlas);
        }
    }

    /// <summary>The emoticons atlas is the default font's symbol atlas, whenever it arrives.</summary>
    internal void SetFontSymbolAtlas(IUIAtlas atlas)
    {
        if (Font is not null)
        {
            FontSymbolAtlas = atlas;
        }
    }

    /// <summary>Labels that took the default font draw its symbols from its symbol atlas.</summary>
    internal void ApplyFontSymbols(Transform root)
    {
        if (Font is null)
        {
            return;
        }

        foreach (var label in root.GameObject.GetComponentsInChildren<UILabel>(includeInactive: true))
        {
            if (ReferenceEquals(label.Font, Font))
            {
                label.SymbolAtlas = FontSymbolAtlas;
                label.Symbols = [.. FontSymbols];
            }
        }
    }

    /// <summary>Hides the main interface while any lock holds it; only the first lock and the last release broadcast.</summary>
    public void HideMainUI(bool hide, string lockStr)
    {
        if (hide)
        {
            if (_mainUIHideTable.Add(lockStr) && _mainUIHideTable.Count == 1)
            {
                Messenger<bool>.Broadcast(MessengerKeyDefine.Key_HideMainUI, true);
            }
        }
        else if (_mainUIHideTable.Remove(lockStr) && _mainUIHideTable.Count == 0)
        {
            Messenger<bool>.Broadcast(MessengerKeyDefine.Key_HideMainUI, false);
        }
    }

    private static AtlasAsset LoadAtlas(AssetRequest request)
    {
        var pool = GameObjectPool.Instance ?? throw new InvalidOperationException(
            "atlases are read by the instance pool's template loader, which sits on the \"ResourceLoad\" object");
        return pool.Templates.LoadAtlas(request.AssetBundleName, request.AssetName);
    }
}
