namespace Client.DungeonLink.Transport;

public enum IOEventType
{
    Read = 0,
    Write = 1,
}

/// <summary>
/// One readiness subscription of a connection. It is polled exactly while it is registered (<see cref="Act"/>), which
/// its connection keeps true only while the direction is not known to be ready.
/// </summary>
public sealed class IOEvent
{
    public bool Act;
    public bool Ready;
    public bool Fin;
    public bool Err;
    public bool Error;
    public bool Write;
    public int PollerIndex = -1;
    public AsyncTcpConnection? Connection;
    public Action<IOEvent>? Handler;

    public void Reset()
    {
        Act = false;
        Ready = false;
        Fin = false;
        Err = false;
        Error = false;
        Write = false;
        PollerIndex = -1;
        Connection = null;
        Handler = null;
    }
}
