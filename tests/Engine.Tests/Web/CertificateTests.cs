/*
 * Checks that web requests refuse a server whose certificate no known authority issued, using a
 * loopback HTTPS server with a certificate made on the spot. Each test gets its own server,
 * started before it and stopped after it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine.Web;
using LocalServer.Http;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

public sealed class CertificateTests : IAsyncLifetime
{
    private const string HostName = "patch.test-cert.example";
    private readonly X509Certificate2 certificate = SelfSigned(HostName);
    private WebFixture web = null!;

    public async Task InitializeAsync() => web = await WebFixture.StartAsync(new LoopbackHttpOptions { Certificate = certificate });

    public async Task DisposeAsync()
    {
        // The override is kept in static state, so it is removed here to keep it from reaching
        // other tests.
        WebHostAddresses.Remove(HostName);
        await web.DisposeAsync();
        certificate.Dispose();
    }

    [Fact]
    public void A_self_signed_server_is_refused_as_a_connection_error()
    {
        web.Server.Route("/a", "a"u8.ToArray());

        using var request = web.Complete(WebRequest.Get(web.Server.Url("a")));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("Secure connection to 127.0.0.1", request.Error);
        // The connection fails during the TLS handshake, so no HTTP request ever reaches the
        // server.
        Assert.Empty(web.Server.Requests);
    }

    [Fact]
    public void An_address_override_connects_to_the_address_but_names_and_checks_the_host()
    {
        web.Server.Route("/a", "a"u8.ToArray());
        WebHostAddresses.Override(HostName, IPAddress.Loopback);

        using var request = web.Complete(WebRequest.Get($"https://{HostName}:{web.Server.Port}/a"));

        // The server's record of the handshake shows both halves of the override: the client asked
        // for the host by name but arrived at the loopback address. The request still fails,
        // because a matching name does not make a self-signed certificate acceptable.
        var hello = Assert.Single(web.Server.TlsHellos);
        Assert.Equal(HostName, hello.ServerName);
        Assert.Equal(IPAddress.Loopback, hello.LocalAddress);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains($"Secure connection to {HostName}", request.Error);
        Assert.Empty(web.Server.Requests);
    }

    [Fact]
    public void The_certificate_check_refuses_what_no_trusted_authority_issued()
    {
        Assert.False(CertificateCheck.IsTrusted(certificate.RawData, HostName));
        // Bytes that are no certificate at all must give false, not an exception.
        Assert.False(CertificateCheck.IsTrusted([1, 2, 3], HostName));
    }

    private static X509Certificate2 SelfSigned(string host)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={host}", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(host);
        // The certificate covers both the name and the loopback address, so a refusal cannot be
        // put down to a name mismatch.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again gives a certificate that carries its private key and
        // outlives the two objects disposed on return.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }
}
