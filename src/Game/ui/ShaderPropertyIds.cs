using Engine.Rendering;

namespace Client.Ui;

/// <summary>Shader property ids worked out once, for the views that set them every frame.</summary>
public static class ShaderPropertyIds
{
    public static readonly int _LightStepId = Shader.PropertyToID("_LightStep");
    public static readonly int _ColorId = Shader.PropertyToID("_Color");

    /// <summary>Dissolve progress of a dying monster.</summary>
    public static readonly int _ClipValue = Shader.PropertyToID("_ClipValue");

    /// <summary>Outline strength of an actor.</summary>
    public static readonly int _Outline = Shader.PropertyToID("_OutlineOpaqueAlpha");
    public static readonly int _SwaySpeed = Shader.PropertyToID("_SwaySpeed");
}
