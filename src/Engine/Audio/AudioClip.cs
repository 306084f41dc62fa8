using Engine.Assets;

namespace Engine.Audio;

public enum AudioClipFormat
{
    Wav,
    Ogg,
}

/// <summary>
/// A sound held as its file bytes (WAV or Ogg Vorbis). Only the header is read here, for the format and the length;
/// decoding is the backend's job, so a clip costs nothing until it plays.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, byte[] data, ClipHeader header)
    {
        Name = name;
        Data = data;
        Format = header.Format;
        SampleRate = header.SampleRate;
        Channels = header.Channels;
        Frames = header.Frames;
        Length = (float)((double)header.Frames / header.SampleRate);
    }

    public string Name { get; }

    /// <summary>The file as loaded; the caller must not change it afterwards.</summary>
    public byte[] Data { get; }

    public AudioClipFormat Format { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public long Frames { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>Reads the header; a file that is neither format, or is cut short, throws naming the clip.</summary>
    public static AudioClip FromBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        return new AudioClip(name, bytes, ClipHeader.Read(name, bytes));
    }

    public static AudioClip FromAsset(BundleAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset.Kind != AssetKind.AudioClip)
        {
            throw new InvalidDataException($"clip '{asset.BundleName}:{asset.Name}': the asset is a {asset.Kind}, not an audio clip");
        }

        return FromBytes($"{asset.BundleName}:{asset.Name}", asset.Bytes);
    }

    public override string ToString() => $"clip {Name} ({Format}, {Length:0.###} s)";
}
