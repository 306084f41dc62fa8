using Engine.Web;

namespace Client.Shell.Boot;

/// <summary>
/// Which announcement links the loading screen fetches: only addresses on a host the edition settings name, under
/// the web layer's transport rule (https, or http to a loopback host). The notice text comes with the content, yet a
/// link is still outside input, so it never reaches any other host.
/// </summary>
public static class NoticeLinkRule
{
    /// <summary>The address to fetch, or null with the reason, which shows the address only in its redacted form.</summary>
    public static Uri? Check(string link, out string refusal)
    {
        Uri uri;
        try
        {
            uri = WebAddress.ParseNetwork(link);
        }
        catch (ArgumentException e)
        {
            refusal = e.Message;
            return null;
        }

        if (!EditionHosts().Contains(uri.IdnHost, StringComparer.OrdinalIgnoreCase))
        {
            refusal = $"{WebAddress.Redact(uri)} is not on a host of the edition settings";
            return null;
        }

        refusal = string.Empty;
        return uri;
    }

    private static IEnumerable<string> EditionHosts() =>
        new[] { EditionConfig.ServerLstUrl, EditionConfig.ServerLstBakeUrl, EditionConfig.PermissionUrl, EditionConfig.HeadPortraitUrl, EditionConfig.AnchorUrl }
            .Select(url => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.IdnHost : null)
            .OfType<string>();
}
