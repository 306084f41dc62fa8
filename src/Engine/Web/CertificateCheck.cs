using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Web;

/// <summary>The platform's standard check of a server certificate: a chain to a trusted authority, inside its validity period, issued for the host.</summary>
public static class CertificateCheck
{
    public static bool IsTrusted(byte[] certificateData, string host)
    {
        ArgumentNullException.ThrowIfNull(certificateData);
        ArgumentException.ThrowIfNullOrEmpty(host);
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificate(certificateData);
            using var chain = new X509Chain();
            // What the TLS stack checks by default: no revocation lookup.
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            return chain.Build(certificate) && certificate.MatchesHostname(host);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
