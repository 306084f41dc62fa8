using Engine.Core.Templates;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// What a window asks a <see cref="UIModelDisplay"/> to show; the scripts fill it, or a template for
/// <see cref="AutoDisplayModelOnUI"/>, and the display keeps it, not a copy.
/// </summary>
[TemplateRecord]
public sealed class UIModelDisplayData
{
    public string? ClassName;

    public string? CustomCameraKey;

    public UITexture? ModelTex;

    public string? ModelAbName;

    public string? ModelResName;

    public string? PlayAnimTrigger;

    public bool IsRenderToUITexture = true;

    public bool Is2dModel;

    /// <summary>Kept for the scripts; the display does not read it.</summary>
    public float nScale;

    public bool AnimLoop = true;

    public int AntiAliasing = 2;

    public bool InitialEnabled = true;

    public Action<UIModelDisplay>? OnModelLoaded;

    /// <summary>The custom key, or the window's class name and the model's bundle in lower case ("UIRoleInfo_model/role").</summary>
    public string CameraKey => !string.IsNullOrEmpty(CustomCameraKey)
        ? CustomCameraKey
        : $"{ClassName}_{(ModelAbName ?? string.Empty).ToLowerInvariant()}";
}
