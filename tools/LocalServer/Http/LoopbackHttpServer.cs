using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace LocalServer.Http;

public sealed record LoopbackHttpOptions
{
    /// <summary>A loopback address; any other is refused.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>Serve https with this certificate (it must hold its private key) instead of plain http.</summary>
    public X509Certificate2? Certificate { get; init; }

    /// <summary>Files served, with range answers, for paths no route claims.</summary>
    public string? StaticFolder { get; init; }

    /// <summary>How long the stall faults hold an answer back; bounded so a test never hangs on its server.</summary>
    public TimeSpan StallTime { get; init; } = TimeSpan.FromSeconds(10);
}

/// <summary>
/// The HTTP role of the local server, on the framework's Kestrel web server: HTTP/1.1 on one loopback address,
/// routes (exact paths or prefixes) with scripted handlers, an optional static folder with range answers, faults per
/// path and a log of every request received. Later services teach it their routes.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    private readonly LoopbackHttpOptions _options;
    private readonly ConcurrentDictionary<string, RequestDelegate> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, RequestDelegate> _prefixRoutes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, HttpFault> _faults = new(StringComparer.Ordinal);
    private readonly List<LoggedRequest> _requests = [];
    private readonly List<TlsHello> _hellos = [];
    private readonly StaticFolder? _static;
    private WebApplication? _app;

    private LoopbackHttpServer(LoopbackHttpOptions options)
    {
        _options = options;
        _static = options.StaticFolder is { } folder ? new StaticFolder(folder) : null;
    }

    public int Port { get; private set; }

    /// <summary>The base address, ending in "/", by number: "http://127.0.0.1:1234/" or "https://[::1]:1234/".</summary>
    public string BaseUrl { get; private set; } = "";

    public IReadOnlyList<LoggedRequest> Requests
    {
        get
        {
            lock (_requests)
            {
                return _requests.ToArray();
            }
        }
    }

    public IReadOnlyList<TlsHello> TlsHellos
    {
        get
        {
            lock (_hellos)
            {
                return _hellos.ToArray();
            }
        }
    }

    /// <summary>Answer 200 for ranges too, with the whole file, as a server without range support does.</summary>
    public bool IgnoreRange
    {
        get => _static?.IgnoreRange ?? false;
        set => (_static ?? throw new InvalidOperationException("The server has no static folder.")).IgnoreRange = value;
    }

    public static async Task<LoopbackHttpServer> StartAsync(LoopbackHttpOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!IPAddress.IsLoopback(options.Address))
        {
            throw new ArgumentException($"The local server binds loopback addresses only, not {options.Address}.", nameof(options));
        }

        var server = new LoopbackHttpServer(options);
        await server.StartKestrelAsync().ConfigureAwait(false);
        return server;
    }

    public void Route(string path, RequestDelegate handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(handler);
        _routes[path] = handler;
    }

    /// <summary>A handler for every path below <paramref name="prefix"/> (which ends in "/") that no exact route claims.</summary>
    public void RoutePrefix(string prefix, RequestDelegate handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        ArgumentNullException.ThrowIfNull(handler);
        if (!prefix.EndsWith('/'))
        {
            throw new ArgumentException("A route prefix ends in \"/\".", nameof(prefix));
        }

        _prefixRoutes[prefix] = handler;
    }

    /// <summary>A fixed answer for a path.</summary>
    public void Route(string path, byte[] body, string contentType = "application/octet-stream") =>
        Route(path, async context =>
        {
            context.Response.ContentType = contentType;
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        });

    /// <summary>Breaks every later answer for the path; <see cref="HttpFault.None"/> mends it.</summary>
    public void Fault(string path, HttpFault fault)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (fault == HttpFault.None)
        {
            _faults.TryRemove(path, out _);
        }
        else
        {
            _faults[path] = fault;
        }
    }

    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery.TrimStart('/');

    /// <summary>Waits, bounded, until at least <paramref name="count"/> requests have arrived; returns them.</summary>
    public async Task<IReadOnlyList<LoggedRequest>> WaitForRequestsAsync(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var requests = Requests;
            if (requests.Count >= count)
            {
                return requests;
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"{requests.Count} of {count} requests arrived within {timeout}.");
            }

            await Task.Delay(5).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null)
        {
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(stop.Token).ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task StartKestrelAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();

        // The default console lifetime would take SIGINT and SIGTERM from the process and only mark the host stopping.
        builder.Services.AddSingleton<IHostLifetime, InertHostLifetime>();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(_options.Address, _options.Port, listen =>
            {
                listen.Protocols = HttpProtocols.Http1;
                if (_options.Certificate is { } certificate)
                {
                    listen.UseHttps(new HttpsConnectionAdapterOptions
                    {
                        ServerCertificateSelector = (connection, name) =>
                        {
                            lock (_hellos)
                            {
                                _hellos.Add(new TlsHello(name, (connection?.LocalEndPoint as IPEndPoint)?.Address));
                            }

                            return certificate;
                        },
                    });
                }
            });
        });
        _app = builder.Build();
        _app.Run(HandleAsync);
        try
        {
            await _app.StartAsync().ConfigureAwait(false);
        }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            _app = null;
            throw new PortInUseException(_options.Port, e);
        }

        var address = _app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.Single();
        Port = new Uri(address).Port;
        var scheme = _options.Certificate is null ? "http" : "https";
        BaseUrl = $"{scheme}://{new IPEndPoint(_options.Address, Port)}/";
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body, context.RequestAborted).ConfigureAwait(false);
        var path = request.Path.Value ?? "/";

        // The log took the body; routes read it again from the start.
        request.Body = new MemoryStream(body.ToArray(), writable: false);
        lock (_requests)
        {
            _requests.Add(new LoggedRequest(
                request.Method,
                path,
                request.QueryString.Value ?? "",
                request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
                body.ToArray(),
                context.Connection.LocalIpAddress,
                context.Features.Get<ITlsHandshakeFeature>()?.HostName));
        }

        var fault = _faults.GetValueOrDefault(path);
        switch (fault)
        {
            case HttpFault.NotFound:
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            case HttpFault.RangeNotSatisfiable:
                context.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                return;
            case HttpFault.ServerError:
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            case HttpFault.Refuse:
                context.Abort();
                return;
            case HttpFault.Stall:
                await FaultyBodyStream.StallAsync(_options.StallTime, context.RequestAborted).ConfigureAwait(false);
                context.Abort();
                return;
            case HttpFault.StallBody or HttpFault.CloseMidBody or HttpFault.WrongBytes:
                context.Response.Body = new FaultyBodyStream(context.Response.Body, fault, _options.StallTime, context.Abort, context.RequestAborted);
                break;
        }

        await AnswerAsync(context, path).ConfigureAwait(false);
    }

    private Task AnswerAsync(HttpContext context, string path)
    {
        if (_routes.TryGetValue(path, out var handler))
        {
            return handler(context);
        }

        foreach (var (prefix, prefixHandler) in _prefixRoutes)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal))
            {
                return prefixHandler(context);
            }
        }

        if (_static?.Find(path) is { } file)
        {
            return _static.ServeAsync(context, file);
        }

        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }
}
