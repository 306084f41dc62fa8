using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>Values by property id, as materials and property blocks hold them; a value of another type reads as the default.</summary>
public sealed class ShaderProperties
{
    // Held unboxed: a view that fades a renderer writes a number every frame, and a boxed one would be garbage each time.
    private readonly Dictionary<int, Value> _values = [];

    public int Count => _values.Count;

    public bool IsEmpty => _values.Count == 0;

    /// <summary>The ids and values, for the renderer to hand to a shader; a number is boxed as it is read here.</summary>
    public IEnumerable<KeyValuePair<int, object>> Values
    {
        get
        {
            foreach (var (id, value) in _values)
            {
                yield return new KeyValuePair<int, object>(id, value.Boxed());
            }
        }
    }

    public bool Has(int id) => _values.ContainsKey(id);

    public void Set<T>(int id, T value)
        where T : struct => _values[id] = Value.Of(value);

    public void SetTexture(int id, ITexture? texture)
    {
        if (texture is null)
        {
            _values.Remove(id);
        }
        else
        {
            _values[id] = Value.Of(texture);
        }
    }

    public T? Get<T>(int id) => _values.TryGetValue(id, out var value) ? value.As<T>() : default;

    public void Clear() => _values.Clear();

    /// <summary>Makes room for this many values, so that writing them allocates nothing.</summary>
    public void Reserve(int values) => _values.EnsureCapacity(values);

    public void CopyFrom(ShaderProperties source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _values.Clear();
        foreach (var (id, value) in source._values)
        {
            _values[id] = value;
        }
    }

    // A value type that fits in a matrix and holds no references lies in the bits, marked with its kind; anything else
    // (a texture, a larger value) is kept as an object.
    private readonly struct Value
    {
        private readonly Matrix4x4 _bits;
        private readonly Kind? _kind;
        private readonly object? _reference;

        private Value(Matrix4x4 bits, Kind? kind, object? reference)
        {
            _bits = bits;
            _kind = kind;
            _reference = reference;
        }

        public static Value Of(ITexture texture) => new(default, null, texture);

        public static Value Of<T>(T value)
            where T : struct
        {
            if (RuntimeHelpers.IsReferenceOrContainsReferences<T>() || Unsafe.SizeOf<T>() > Unsafe.SizeOf<Matrix4x4>())
            {
                return new Value(default, null, value);
            }

            Matrix4x4 bits = default;
            Unsafe.As<Matrix4x4, T>(ref bits) = value;
            return new Value(bits, Kind<T>.Instance, null);
        }

        public T? As<T>()
        {
            if (_kind is null)
            {
                return _reference is T held ? held : default;
            }

            if (ReferenceEquals(_kind, Kind<T>.Instance))
            {
                var bits = _bits;
                return Unsafe.As<Matrix4x4, T>(ref bits);
            }

            // Asked as an interface or as object, the value answers as its box would.
            return _kind.Box(_bits) is T boxed ? boxed : default;
        }

        public object Boxed() => _kind?.Box(_bits) ?? _reference!;
    }

    private abstract class Kind
    {
        public abstract object Box(Matrix4x4 bits);
    }

    // Made only for value types that Value.Of stores in the bits.
    private sealed class Kind<T> : Kind
    {
        public static readonly Kind<T> Instance = new();

        public override object Box(Matrix4x4 bits) => Unsafe.As<Matrix4x4, T>(ref bits)!;
    }
}

/// <summary>What a material property can show: a texture or a render texture.</summary>
public interface ITexture
{
    int Width { get; }

    int Height { get; }
}
