/*
 * Checks that text from the peer is made fit for logging: null becomes empty, each control
 * character becomes one question mark, and long text is cut to MaxLoggedLength plus three dots.
 */
using Client.Net.Wire;

namespace Client.Tests.Net.Wire;

public sealed class PeerTextTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("going away", "going away")]
    [InlineData("two\nlines\r\0", "two?lines??")]
    public void Peer_texts_keep_their_printable_characters(string? text, string expected) =>
        Assert.Equal(expected, PeerText.Cut(text));

    [Fact]
    public void Long_peer_texts_are_cut_and_marked()
    {
        var cut = PeerText.Cut(new string('x', 10_000));

        Assert.Equal(PeerText.MaxLoggedLength + 3, cut.Length);
        Assert.EndsWith("...", cut);
    }
}
