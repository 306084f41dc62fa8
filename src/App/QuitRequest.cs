using System.Runtime.InteropServices;
using Engine.Diagnostics;

namespace App;

/// <summary>
/// A request to end the client from outside its frames (SIGINT or SIGTERM), taken on any thread and handed to the
/// client as soon as it exists: one that came before the start is kept and quits the client at its first frame.
/// Only the first request counts; a later one, while the client is quitting, starts no second quit.
/// </summary>
public sealed class QuitRequest
{
    private readonly Lock _gate = new();
    private ClientApp? _app;
    private string? _reason;

    /// <summary>What asked the client to quit, or null while nothing has.</summary>
    public string? Reason
    {
        get
        {
            lock (_gate)
            {
                return _reason;
            }
        }
    }

    /// <summary>
    /// Takes SIGINT and SIGTERM from the runtime's default end, which would stop the process without the client's
    /// quit, and turns each into a request; disposing the result gives them back.
    /// </summary>
    public IDisposable ListenForSignals() => new Signals(this);

    public void Request(string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(reason);
        ClientApp? app;
        lock (_gate)
        {
            if (_reason is not null)
            {
                return;
            }

            _reason = reason;
            app = _app;
        }

        Log.Info("{0}: the client quits", reason);
        app?.RequestQuit();
    }

    /// <summary>The started client takes the requests from here on, and at once the one that came before it.</summary>
    internal void Attach(ClientApp app)
    {
        bool requested;
        lock (_gate)
        {
            _app = app;
            requested = _reason is not null;
        }

        if (requested)
        {
            app.RequestQuit();
        }
    }

    private sealed class Signals : IDisposable
    {
        private readonly PosixSignalRegistration _interrupt;
        private readonly PosixSignalRegistration _terminate;

        public Signals(QuitRequest request)
        {
            void OnSignal(PosixSignalContext context)
            {
                context.Cancel = true;
                request.Request($"{context.Signal} received");
            }

            _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        }

        public void Dispose()
        {
            _interrupt.Dispose();
            _terminate.Dispose();
        }
    }
}
