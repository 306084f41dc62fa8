using System.Numerics;
using Engine.Rendering;

namespace Client.Ui;

/// <summary>
/// Per-renderer material overrides through one shared property block, so no renderer needs its own material copy.
/// A material index of 0 or more means that material of the renderer, a negative one the whole renderer. The block
/// is emptied after every write, so nothing staged leaks to the next renderer. Main thread only.
/// </summary>
public static class MaterialPropertyTool
{
    private static readonly MaterialPropertyBlock _proertyBlock = new();
    private static Drawable? _renderer;
    private static int _materialIndex;
    private static bool _isDirty;

    /// <summary>Opens an edit of the renderer's overrides; an edit already open is dropped.</summary>
    public static void StartEdit(Drawable renderer, int index)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        GetPropertyBlock(renderer, index);
        _renderer = renderer;
        _materialIndex = index;
        _isDirty = false;
    }

    public static void SetTexture(int propertyId, ITexture? value) => Stage(propertyId, value, static (block, id, v) => block.SetTexture(id, v));

    public static void SetInt(int propertyId, int value) => Stage(propertyId, value, static (block, id, v) => block.SetInt(id, v));

    public static void SetFloat(int propertyId, float value) => Stage(propertyId, value, static (block, id, v) => block.SetFloat(id, v));

    public static void SetColor(int propertyId, Color value) => Stage(propertyId, value, static (block, id, v) => block.SetColor(id, v));

    public static void SetVector(int propertyId, Vector4 value) => Stage(propertyId, value, static (block, id, v) => block.SetVector(id, v));

    public static void SetMatrix(int propertyId, Matrix4x4 value) => Stage(propertyId, value, static (block, id, v) => block.SetMatrix(id, v));

    /// <summary>Writes the edit back when it changed anything, then closes it.</summary>
    public static void StopEdit()
    {
        if (_isDirty && _renderer is not null)
        {
            SetPropertyBlock(_renderer, _materialIndex);
        }

        _isDirty = false;
        _renderer = null;
    }

    public static void SetTexture(Drawable renderer, int propertyId, ITexture? value, int index) =>
        Write(renderer, index, propertyId, value, static (block, id, v) => block.SetTexture(id, v));

    public static void SetInt(Drawable renderer, int propertyId, int value, int index) =>
        Write(renderer, index, propertyId, value, static (block, id, v) => block.SetInt(id, v));

    public static void SetFloat(Drawable renderer, int propertyId, float value, int index) =>
        Write(renderer, index, propertyId, value, static (block, id, v) => block.SetFloat(id, v));

    public static void SetColor(Drawable renderer, int propertyId, Color value, int index) =>
        Write(renderer, index, propertyId, value, static (block, id, v) => block.SetColor(id, v));

    public static void SetVector(Drawable renderer, int propertyId, Vector4 value, int index) =>
        Write(renderer, index, propertyId, value, static (block, id, v) => block.SetVector(id, v));

    public static void SetMatrix(Drawable renderer, int propertyId, Matrix4x4 value, int index) =>
        Write(renderer, index, propertyId, value, static (block, id, v) => block.SetMatrix(id, v));

    /// <summary>Empties the shared block, then fills it with the renderer's overrides.</summary>
    public static void GetPropertyBlock(Drawable renderer, int index)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        _proertyBlock.Clear();
        renderer.GetPropertyBlock(_proertyBlock, index);
    }

    /// <summary>Gives the shared block to the renderer, then empties it.</summary>
    public static void SetPropertyBlock(Drawable renderer, int index)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.SetPropertyBlock(_proertyBlock, index);
        _proertyBlock.Clear();
    }

    public static void ClearPropertyBlock(Drawable renderer, int index)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.SetPropertyBlock(null, index);
    }

    public static void ClearCachedProperties() => _proertyBlock.Clear();

    public static ITexture? GetTexture(int propertyId) => _proertyBlock.GetTexture(propertyId);

    public static int GetInt(int propertyId) => _proertyBlock.GetInt(propertyId);

    public static float GetFloat(int propertyId) => _proertyBlock.GetFloat(propertyId);

    public static Color GetColor(int propertyId) => _proertyBlock.GetColor(propertyId);

    public static Vector4 GetVector(int propertyId) => _proertyBlock.GetVector(propertyId);

    public static Matrix4x4 GetMatrix(int propertyId) => _proertyBlock.GetMatrix(propertyId);

    private static void Stage<T>(int propertyId, T value, Action<MaterialPropertyBlock, int, T> set)
    {
        set(_proertyBlock, propertyId, value);
        _isDirty = true;
    }

    private static void Write<T>(Drawable renderer, int index, int propertyId, T value, Action<MaterialPropertyBlock, int, T> set)
    {
        GetPropertyBlock(renderer, index);
        set(_proertyBlock, propertyId, value);
        SetPropertyBlock(renderer, index);
    }
}
