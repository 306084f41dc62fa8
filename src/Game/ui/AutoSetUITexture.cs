using Client.Core.Session;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>Fills a texture widget from a bundle; <see cref="ChangeTex"/> swaps the texture, releasing the old one first.</summary>
public class AutoSetUITexture : Behaviour
{
    private UITextureContext? _texContext;
    private bool _init;

    public UITexture? Tex;

    public string AbName = string.Empty;

    public string ResName = string.Empty;

    public bool ResetSize = true;

    /// <summary>Load again on the next fixed step.</summary>
    public bool Reload;

    /// <summary>Grow the widget by the screen's extra height on creation.</summary>
    public bool AddHeightChangeValue;

    public UITextureContext? TextureContext => _texContext;

    public void ChangeTex(string abName, string resName)
    {
        if (abName == AbName && resName == ResName)
        {
            return;
        }

        (AbName, ResName) = (abName, resName);
        LoadTex();
    }

    protected override void Awake()
    {
        _init = true;
        LoadTex();
        var screen = ScreenInfo.Instance;
        if (AddHeightChangeValue && !screen.IsHeightUnchanged && Tex is not null)
        {
            Tex.Height += screen.HeightchangedVal;
        }
    }

    protected override void FixedUpdate()
    {
        if (Reload)
        {
            LoadTex();
            Reload = false;
        }
    }

    protected override void OnDestroy() => _texContext?.Release();

    private void LoadTex()
    {
        if (!_init || Tex is null || AbName.Length == 0 || ResName.Length == 0)
        {
            return;
        }

        _texContext?.Release();
        _texContext = new UITextureContext(Tex, AbName, ResName, ResetSize);
    }
}
