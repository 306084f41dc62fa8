using System.Numerics;
using Client.Core.Session;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// The tutorial's darkened screen with a hole over the control to touch. A mask camera draws the hole widget into a
/// render texture the size of the full UI screen, which a full-screen texture shows above the UI; this places and
/// sizes the hole, holds the render texture only while the mask is on, and pulses the hole.
/// </summary>
public class UIGuideMask : Behaviour
{
    private const int EmptyMaskSize = 64;

    private RenderTexture? _renderTexture;
    private Texture? _emptyMaskTex;

    public UITexture? mask;

    public UITexture? displayTex;

    public UIWidget? circleWidget;

    public Camera? maskCamera;

    public int animCycleCount = 1;

    public int animCountPerCycle = 2;

    /// <summary>The hole's pulse.</summary>
    public FrameAnimator? mAnimation { get; private set; }

    /// <summary>The render texture the mask camera draws into while the mask is on.</summary>
    public RenderTexture? RenderTexture => _renderTexture;

    public void SetEnable(bool enable)
    {
        Enabled = enable;
        maskCamera?.Enabled = enable;
        if (!enable)
        {
            displayTex?.GameObject.SetActive(false);
            if (_renderTexture is not null)
            {
                RenderTexture.ReleaseTemporary(_renderTexture);
                _renderTexture = null;
            }

            mask?.GameObject.SetActive(false);
            return;
        }

        mask?.Transform.LocalScale = Vector3.One;
        if (_renderTexture is null && displayTex is not null)
        {
            displayTex.GameObject.SetActive(true);
            var screen = ScreenInfo.Instance;
            (displayTex.Width, displayTex.Height) = (screen.UIFullScreenWidth + 2, screen.UIFullScreenHeight + 2);
            _renderTexture = RenderTexture.GetTemporary(displayTex.Width, displayTex.Height);
            displayTex.RenderTexture = _renderTexture;
            maskCamera?.TargetTexture = _renderTexture;
            mask?.GameObject.SetActive(true);
        }

        UpdateUI();
    }

    /// <summary>Puts the hole over <see cref="circleWidget"/>, at its size; nothing without one.</summary>
    public void UpdateUI()
    {
        if (circleWidget is null || mask is null)
        {
            return;
        }

        mask.Transform.LocalPosition = circleWidget.Transform.LocalPosition;
        (mask.Width, mask.Height) = (circleWidget.Width, circleWidget.Height);
    }

    public void SetDisplayAreaSize(int width, int height)
    {
        if (mask is not null)
        {
            (mask.Width, mask.Height) = (width, height);
        }
    }

    /// <summary>Plays the hole's pulse from its first clip.</summary>
    public void BeginAnim()
    {
        if (mAnimation?.Clips.FirstOrDefault() is { } clip)
        {
            mAnimation.Play(clip);
        }
    }

    /// <summary>Gives the hole a new transparent 64 x 64 texture; its material draws the hole's look.</summary>
    public void ApplyEmptyMaskTex()
    {
        if (mask is null)
        {
            return;
        }

        _emptyMaskTex = new Texture("guide mask", EmptyMaskSize, EmptyMaskSize);
        _emptyMaskTex.Fill(0, 0, EmptyMaskSize, EmptyMaskSize, new Color(0, 0, 0, 0));
        _emptyMaskTex.Apply();
        mask.MainTexture = _emptyMaskTex;
    }

    protected override void Start()
    {
        mAnimation = mask?.GameObject.GetComponent<FrameAnimator>();
        SetEnable(false);
        ApplyEmptyMaskTex();
        if (UIManager.Instance.UICamera is { } uiCamera)
        {
            maskCamera?.OrthographicSize = uiCamera.OrthographicSize;
        }
    }

    protected override void OnDestroy()
    {
        if (mask is not null && mask.MainTexture == _emptyMaskTex)
        {
            mask.MainTexture = null;
        }

        _emptyMaskTex?.Unload();
        _emptyMaskTex = null;
    }
}
