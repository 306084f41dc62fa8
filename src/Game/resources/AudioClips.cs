using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Audio;
using Engine.Diagnostics;

namespace Client.Resources;

/// <summary>
/// The clip of a loaded asset, read once per asset: a backend that decodes each clip once then decodes each sound
/// file once, however often it plays.
/// </summary>
internal static class AudioClips
{
    private static readonly ConditionalWeakTable<BundleAsset, AudioClip> _read = [];

    /// <summary>The asset's clip, or null, with the reason logged, when it is missing or is not a readable clip.</summary>
    public static AudioClip? Of(BundleAsset? asset)
    {
        if (asset is null)
        {
            return null;
        }

        if (_read.TryGetValue(asset, out var clip))
        {
            return clip;
        }

        try
        {
            clip = AudioClip.FromAsset(asset);
        }
        catch (InvalidDataException ex)
        {
            Log.Error("{0}", ex.Message);
            return null;
        }

        _read.AddOrUpdate(asset, clip);
        return clip;
    }
}
