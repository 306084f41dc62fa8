using Client.Resources;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;

namespace Client.Presentation;

/// <summary>
/// Where views get their models: by default the pooled instance service on the Normal queue. Bundle names are
/// joined by plain concatenation (names from other players' records may hold braces) and lower-cased, and a name
/// that breaks the bundle-name rule is refused with a warning, so such a part is skipped and never requested.
/// </summary>
public static class ViewModels
{
    /// <summary>The loader behind every view request; tests hand in their own.</summary>
    public static IViewModelLoader Loader { get; set; } = new PoolModelLoader();

    /// <summary>
    /// The model's request, or null when a name is blank or the bundle name is refused. The callback runs once, later,
    /// with the request whose instance may be missing (a failed load).
    /// </summary>
    public static GameObjectRequest? Request(string? bundleName, string? assetName, Action<GameObjectRequest> loaded, string who)
    {
        if (string.IsNullOrWhiteSpace(bundleName) || string.IsNullOrWhiteSpace(assetName))
        {
            return null;
        }

        var bundle = bundleName.ToLowerInvariant();
        if (!BundleNames.IsValid(bundle, out var reason))
        {
            Log.Warning("the model of " + who + " is skipped: bundle name \"" + bundleName + "\" is refused (" + reason + ")");
            return null;
        }

        return Loader.Request(bundle, assetName, loaded);
    }

    /// <summary>Gives a held request back, its instance deactivated; the slot is emptied.</summary>
    public static void Release(ref GameObjectRequest? request)
    {
        if (request is { } held)
        {
            request = null;
            Loader.Release(held);
        }
    }

    /// <summary>Parents an arrived model under its view at local zero (identity rotation unless kept) and activates it.</summary>
    public static GameObject Attach(GameObject model, Transform parent, bool identityRotation = true)
    {
        model.Transform.SetParent(parent, worldPositionStays: false);
        model.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        if (identityRotation)
        {
            model.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }

        model.SetActive(true);
        return model;
    }
}

/// <summary>Requests and gives back view models.</summary>
public interface IViewModelLoader
{
    GameObjectRequest? Request(string bundleName, string assetName, Action<GameObjectRequest> loaded);

    void Release(GameObjectRequest request);
}

/// <summary>The pooled instance service; without one (a client that never made it) nothing is requested.</summary>
public sealed class PoolModelLoader : IViewModelLoader
{
    public GameObjectRequest? Request(string bundleName, string assetName, Action<GameObjectRequest> loaded) =>
        GameObjectPool.Instance?.Request(bundleName, assetName, loaded, AssetBundleLoadQueue.Normal);

    public void Release(GameObjectRequest request) => request.Release(true);
}
