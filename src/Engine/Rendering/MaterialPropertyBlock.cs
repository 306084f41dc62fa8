using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Property values that override a renderer's materials without a copy of them. A renderer copies the block when it
/// is given one, so a block can be reused for the next renderer.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal ShaderProperties Properties { get; } = new();

    public bool IsEmpty => Properties.IsEmpty;

    public void Clear() => Properties.Clear();

    public bool HasProperty(int id) => Properties.Has(id);

    public void SetFloat(int id, float value) => Properties.Set(id, value);

    public float GetFloat(int id) => Properties.Get<float>(id);

    public void SetInt(int id, int value) => Properties.Set(id, value);

    public int GetInt(int id) => Properties.Get<int>(id);

    public void SetColor(int id, Color value) => Properties.Set(id, value);

    public Color GetColor(int id) => Properties.Get<Color>(id);

    public void SetVector(int id, Vector4 value) => Properties.Set(id, value);

    public Vector4 GetVector(int id) => Properties.Get<Vector4>(id);

    public void SetMatrix(int id, Matrix4x4 value) => Properties.Set(id, value);

    public Matrix4x4 GetMatrix(int id) => Properties.Get<Matrix4x4>(id);

    public void SetTexture(int id, ITexture? value) => Properties.SetTexture(id, value);

    public ITexture? GetTexture(int id) => Properties.Get<ITexture>(id);
}
