namespace Engine.Web;

public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: refused, host not resolved, timed out, TLS failed, or a file that could not be read.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or more; see <see cref="WebRequest.ResponseCode"/>.</summary>
    ProtocolError,
}
