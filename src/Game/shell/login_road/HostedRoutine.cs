using System.Collections;

namespace Client.Shell.LoginRoad;

/// <summary>
/// A routine body that the client root runs for a part below the shell, remembering whether it ran to its end: a
/// routine stopped with its object disposes the body, and what the body holds beyond that is the part's to release.
/// </summary>
internal sealed class HostedRoutine(IEnumerator body, Action whenRootDestroyed) : IEnumerator, IDisposable
{
    public bool Finished { get; private set; }

    public object? Current => body.Current;

    public bool MoveNext()
    {
        if (body.MoveNext())
        {
            return true;
        }

        Finished = true;
        return false;
    }

    public void Reset() => throw new NotSupportedException("a routine body runs once");

    public void Dispose() => (body as IDisposable)?.Dispose();

    /// <summary>Tells the part that the root went away before the body ended; nothing once it has ended.</summary>
    public void RootDestroyed()
    {
        if (!Finished)
        {
            Finished = true;
            whenRootDestroyed();
        }
    }
}
