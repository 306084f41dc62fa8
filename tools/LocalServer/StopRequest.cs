using System.Runtime.InteropServices;

namespace LocalServer;

/// <summary>
/// What ends a serving command: Enter, the end of standard input, Ctrl+C (SIGINT) or SIGTERM. From its creation
/// a signal is taken from the runtime's default end, so that the listeners are disposed and their ports let go
/// before the process exits; a signal before the wait ends the wait at once.
/// </summary>
internal sealed class StopRequest : IDisposable
{
    public const string Hint = "Enter or Ctrl+C stops";

    private readonly TaskCompletionSource _signalled = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;

    private StopRequest()
    {
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    public static StopRequest Listen() => new();

    public async Task WaitAsync() =>
        // The read stays blocked after a signal; its thread is a background one, so it holds no exit.
        await Task.WhenAny(Task.Run(Console.ReadLine), _signalled.Task).ConfigureAwait(false);

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _signalled.TrySetResult();
    }
}
