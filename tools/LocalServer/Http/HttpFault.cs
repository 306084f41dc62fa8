namespace LocalServer.Http;

/// <summary>What a route does instead of, or to, its normal answer.</summary>
public enum HttpFault
{
    None,
    NotFound,
    RangeNotSatisfiable,
    ServerError,

    /// <summary>The connection is dropped before any answer, as a refusing peer would.</summary>
    Refuse,

    /// <summary>No answer until the server's stall time has passed (or the client gives up).</summary>
    Stall,

    /// <summary>Headers and the first half of the first write, then nothing until the stall time has passed.</summary>
    StallBody,

    /// <summary>Headers and the first half of the first write, then the connection is dropped.</summary>
    CloseMidBody,

    /// <summary>The body arrives complete but with every byte inverted.</summary>
    WrongBytes,
}
