using System.Net;

namespace LocalServer.Http;

/// <summary>One request as the server received it, for assertions.</summary>
public sealed record LoggedRequest(
    string Method,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Body,
    IPAddress? LocalAddress,
    string? TlsServerName)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}

/// <summary>A TLS client hello the server answered with its certificate: the name asked for and the address it came in on.</summary>
public sealed record TlsHello(string? ServerName, IPAddress? LocalAddress);
