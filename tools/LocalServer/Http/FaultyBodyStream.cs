/*
 * Passes a response body on to the inner stream in damaged form. For WrongBytes, WriteAsync alters
 * the content of each write and keeps its length; for other faults it sends half of the first
 * write, stalls if asked to, and calls abort. The synchronous and array overloads lead to that one
 * method, so the _broken flag governs them too.
 */
namespace LocalServer.Http;

/// <summary>Wraps a response body to break it the way a <see cref="HttpFault"/> says, after part of the first write.</summary>
internal sealed class FaultyBodyStream(Stream inner, HttpFault fault, TimeSpan stall, Action abort, CancellationToken aborted) : Stream
{
    /// <summary>
    /// Set before the partial write; from then on writes are dropped and flushes do nothing, while
    /// the caller sees them succeed.
    /// </summary>
    private bool _broken;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (fault == HttpFault.WrongBytes)
        {
            // Works on a copy because the caller's buffer is read-only; flipping all bits turns
            // 0x41 into 0xBE.
            var inverted = buffer.ToArray();
            for (var i = 0; i < inverted.Length; i++)
            {
                inverted[i] ^= 0xFF;
            }

            await inner.WriteAsync(inverted, cancellationToken).ConfigureAwait(false);
            return;
        }

        if (_broken)
        {
            return;
        }

        _broken = true;
        // Ten bytes send five; a single byte would halve to zero, so at least one is sent.
        await inner.WriteAsync(buffer[..Math.Max(1, buffer.Length / 2)], cancellationToken).ConfigureAwait(false);
        // Pushes the partial body out before the abort.
        await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
        if (fault == HttpFault.StallBody)
        {
            // Ends on the client's abort token, not on the token of the write.
            await StallAsync(stall, aborted).ConfigureAwait(false);
        }

        abort();
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => _broken ? Task.CompletedTask : inner.FlushAsync(cancellationToken);

    public override void Flush() => FlushAsync().GetAwaiter().GetResult();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    /// <summary>Waits out a stall, ending early and quietly when the client goes away.</summary>
    internal static async Task StallAsync(TimeSpan stall, CancellationToken aborted)
    {
        try
        {
            await Task.Delay(stall, aborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
