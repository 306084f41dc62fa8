/*
 * Exercises the ring buffer's limits: filling it exactly, crossing its end, peeking, and refusing
 * bad calls. The tests put a few bytes into a small ring, make one call, then check ContentLength
 * or read the bytes back, so a refused call is also shown to have left the contents alone. Array
 * forms and span forms are tested apart because they treat empty input and error messages
 * differently.
 */
using Client.Net.Wire;

namespace Client.Tests.Net.Wire;

public sealed class RingBufferTests
{
    [Fact]
    public void Exactly_capacity_fits_and_one_more_byte_is_refused_without_change()
    {
        var ring = new RingBuffer(8);
        ring.Write(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });

        var error = Assert.Throws<ArgumentException>(() => ring.Write(new byte[] { 9 }));

        Assert.Equal("size", error.ParamName);
        // Only the start is compared because .NET appends the parameter name to an
        // ArgumentException's message.
        Assert.StartsWith("RingBuffer capacity insufficient for write.", error.Message);
        var back = new byte[8];
        ring.Read(back);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, back);
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(5, 3)]
    [InlineData(7, 8)]
    public void Writes_that_cross_the_end_read_back_in_order(int primed, int size)
    {
        // Writing and reading the primed bytes moves the ring's positions on while leaving it
        // empty. If they are kept, 7 primed and 8 written puts one byte before the end and seven
        // after it, while 3 and 4 stop one short of the end.
        var ring = new RingBuffer(8);
        ring.Write(new byte[primed]);
        ring.Read(new byte[primed]);
        var data = Enumerable.Range(1, size).Select(i => (byte)i).ToArray();

        ring.Write(data.AsSpan());
        var peeked = new byte[size];
        // Peeking comes before reading: the later Read must still return the same bytes, which
        // shows that Peek consumed nothing.
        Assert.True(ring.Peek(peeked));
        var read = new byte[size];
        ring.Read(read.AsSpan());

        Assert.Equal(data, peeked);
        Assert.Equal(data, read);
        Assert.Equal(0, ring.ContentLength);
    }

    [Fact]
    public void Peek_of_more_than_is_held_is_false_and_changes_nothing()
    {
        var ring = new RingBuffer(4);
        ring.Write(new byte[] { 7 });

        Assert.False(ring.Peek(new byte[2], 2));
        Assert.Equal(1, ring.ContentLength);
    }

    [Fact]
    public void Span_forms_refuse_whole_and_accept_empty()
    {
        var ring = new RingBuffer(4);
        ring.Write(new byte[] { 1, 2 });

        // Three bytes are refused with two free and two held. The whole message is compared here,
        // so it must carry no appended parameter name.
        Assert.Equal("RingBuffer capacity insufficient for write.", Assert.ThrowsAny<Exception>(() => ring.Write(new byte[3].AsSpan())).Message);
        Assert.Equal("RingBuffer contents insufficient for read operation.", Assert.ThrowsAny<Exception>(() => ring.Read(new byte[3].AsSpan())).Message);
        // An empty span is a no-op, whereas the array forms refuse a size of 0.
        ring.Read(Span<byte>.Empty);
        ring.Write(ReadOnlySpan<byte>.Empty);
        Assert.Equal(2, ring.ContentLength);
    }

    /// <summary>
    /// The calls run on a ring of four holding one byte. "Write past the array" asks for three
    /// bytes, which the ring could take, so only the array bound (2 + 3 &gt; 4) can refuse it.
    /// "Read past the array" breaks both that bound and the held count, and its text shows that the
    /// array is checked first.
    /// </summary>
    public static TheoryData<string, Action<RingBuffer>, Type, string, string> ArrayFormErrors => new()
    {
        { "write null", r => r.Write(null!, 0, 1), typeof(ArgumentNullException), "source", "Source buffer can't be null." },
        { "write negative offset", r => r.Write(new byte[4], -1, 1), typeof(ArgumentOutOfRangeException), "offset", "Offset must be equal or greater than zero." },
        { "write size 0", r => r.Write(new byte[4], 0, 0), typeof(ArgumentOutOfRangeException), "size", "Size must greater than zero." },
        { "write past the array", r => r.Write(new byte[4], 2, 3), typeof(ArgumentException), "size", "Source buffer too small for requested input." },
        { "read null", r => r.Read(null!, 0, 1), typeof(ArgumentNullException), "dest", "Dest buffer can't be null." },
        { "read negative offset", r => r.Read(new byte[4], -1, 1), typeof(ArgumentOutOfRangeException), "offset", "Offset must be equal or greather than zero." },
        { "read size 0", r => r.Read(new byte[4], 0, 0), typeof(ArgumentOutOfRangeException), "size", "Size must be greather than zero." },
        { "read negative size", r => r.Read(new byte[4], 0, -2), typeof(ArgumentOutOfRangeException), "size", "Size must be greather than zero." },
        { "read past the array", r => r.Read(new byte[4], 2, 3), typeof(ArgumentException), "size", "Source buffer too small for requested output." },
        { "read more than held", r => r.Read(new byte[4], 0, 2), typeof(ArgumentException), "size", "RingBuffer contents insufficient for read operation." },
        { "peek size 0", r => r.Peek(new byte[4], 0, 0), typeof(ArgumentOutOfRangeException), "size", "Size must be greather than zero." },
    };

    [Theory]
    [MemberData(nameof(ArrayFormErrors))]
    public void Array_forms_check_their_arguments_in_order(string what, Action<RingBuffer> call, Type kind, string parameter, string text)
    {
        var ring = new RingBuffer(4);
        ring.Write(new byte[] { 9 });

        // Assert.Throws wants the exact type, so a plain ArgumentException does not pass for a
        // null or range error. The kinds listed derive from ArgumentException or are that type,
        // which makes the cast valid.
        var error = (ArgumentException)Assert.Throws(kind, () => call(ring));

        Assert.Equal(parameter, error.ParamName);
        Assert.True(error.Message.StartsWith(text, StringComparison.Ordinal), what);
        Assert.Equal(1, ring.ContentLength);
    }
}
