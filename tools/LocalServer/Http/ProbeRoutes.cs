using Microsoft.AspNetCore.Http;

namespace LocalServer.Http;

/// <summary>
/// Three routes for clients that send whatever their callers give them: "/echo" answers with the request's own body
/// and content type, "/error" answers 500 with a short text, "/stall" holds its answer back for the server's stall time.
/// </summary>
public static class ProbeRoutes
{
    public const string Echo = "/echo";
    public const string Error = "/error";
    public const string Stall = "/stall";

    public static LoopbackHttpServer AddProbeRoutes(this LoopbackHttpServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        server.Route(Echo, EchoAsync);
        server.Route(Error, async context =>
        {
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            context.Response.ContentType = "text/plain";
            await context.Response.WriteAsync("server error", context.RequestAborted).ConfigureAwait(false);
        });
        server.Route(Stall, []);
        server.Fault(Stall, HttpFault.Stall);
        return server;
    }

    private static async Task EchoAsync(HttpContext context)
    {
        using var read = new MemoryStream();
        await context.Request.Body.CopyToAsync(read, context.RequestAborted).ConfigureAwait(false);
        var body = read.ToArray();
        context.Response.ContentType = context.Request.ContentType ?? "application/octet-stream";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }
}
