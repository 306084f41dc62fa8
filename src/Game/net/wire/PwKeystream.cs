using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Client.Net.Messages;

namespace Client.Net.Wire;

/// <summary>
/// The packet cipher's keystream, laid out so that its walk is as short as the cipher allows. Each key word is
/// T[(k + n) mod L] + C, where k is the word before and n the count of words after it; every word needs the one
/// before, so the walk is a chain and the chain's length is the cost. The chain's slow link is the modulus of the
/// sum: here each table word's own modulus is kept beside it, so the next index is that plus n mod L, and the table
/// of moduli is held twice over so that this index, below 2L, is used as it is.
/// </summary>
internal sealed class PwKeystream
{
    private const uint Length = PwCipherConstants.TableLength;

    /// <summary>
    /// The shortest body whose words are read and written on 4-byte boundaries when the body itself does not start on
    /// one. A frame's body follows its 2-byte length, so in a ring every other body starts off a boundary; over a
    /// long body a word that straddles cache lines costs more than the shifting that avoids it, over a short one not.
    /// </summary>
    private const int AlignedWalkBytes = 256;

    private readonly uint[] _table;
    private readonly uint[] _words;
    private readonly ushort[] _nextBase;

    public PwKeystream(uint[] table, uint keystreamC)
    {
        _table = table;
        _words = new uint[Length];
        _nextBase = new ushort[2 * Length];
        for (var i = 0; i < Length; i++)
        {
            var word = table[i] + keystreamC;
            _words[i] = word;
            _nextBase[i] = _nextBase[i + Length] = (ushort)(word % Length);
        }
    }

    /// <summary>XORs the keystream of <paramref name="key"/> and the body's length over the body where it lies.</summary>
    public void Apply(Span<byte> body, uint key)
    {
        if (BitConverter.IsLittleEndian && body.Length >= AlignedWalkBytes)
        {
            var lead = BytesBeforeBoundary(body);
            if (lead != 0)
            {
                ApplyShifted(body, key, lead);
                return;
            }
        }

        var wordBytes = body.Length & ~3;
        var words = MemoryMarshal.Cast<byte, uint>(body[..wordBytes]);
        var k = key;
        if (words.Length > 0)
        {
            var walk = new PwKeyWalk(this, key, words.Length);
            for (var w = 0; ; walk.Step(k))
            {
                k = walk.Word;
                words[w] ^= BitConverter.IsLittleEndian ? k : BinaryPrimitives.ReverseEndianness(k);
                if (++w == words.Length)
                {
                    break;
                }
            }
        }

        ApplyTail(body[wordBytes..], k);
    }

    /// <summary>
    /// As <see cref="Apply(Span{byte}, uint)"/>, and writes the result to <paramref name="copy"/> (as long as the body)
    /// in the same pass, so a body is enciphered and queued with one read of it. A long body of which either side
    /// starts off a 4-byte boundary is walked where it lies and copied afterwards: a second read of bytes the walk has
    /// just written costs less than words that straddle cache lines on one side or the other.
    /// </summary>
    public void Apply(Span<byte> body, Span<byte> copy, uint key)
    {
        if (body.Length >= AlignedWalkBytes && (BytesBeforeBoundary(body) | BytesBeforeBoundary(copy)) != 0)
        {
            Apply(body, key);
            ByteRun.Copy(body, copy[..body.Length]);
            return;
        }

        var wordBytes = body.Length & ~3;
        var words = MemoryMarshal.Cast<byte, uint>(body[..wordBytes]);
        var copyWords = MemoryMarshal.Cast<byte, uint>(copy[..wordBytes]);
        var k = key;
        if (words.Length > 0)
        {
            _ = copyWords[words.Length - 1];
            var walk = new PwKeyWalk(this, key, words.Length);
            for (var w = 0; ; walk.Step(k))
            {
                k = walk.Word;
                copyWords[w] = words[w] ^= BitConverter.IsLittleEndian ? k : BinaryPrimitives.ReverseEndianness(k);
                if (++w == words.Length)
                {
                    break;
                }
            }
        }

        var tail = body[wordBytes..];
        ApplyTail(tail, k);
        tail.CopyTo(copy[wordBytes..]);
    }

    /// <summary>
    /// As <see cref="Apply(Span{byte}, uint)"/> for a little-endian body of at least two words that starts
    /// <paramref name="lead"/> bytes (1 to 3) before a 4-byte boundary. Each aligned word of the body takes the end of
    /// one key word and the start of the next; the lead bytes take the start of the first key word, and the bytes
    /// after the last aligned word the end of the last key word and the tail's key.
    /// </summary>
    private void ApplyShifted(Span<byte> body, uint key, int lead)
    {
        var wordCount = body.Length >> 2;
        var shift = 8 * lead;
        var aligned = MemoryMarshal.Cast<byte, uint>(body.Slice(lead, 4 * (wordCount - 1)));
        var walk = new PwKeyWalk(this, key, wordCount);
        var k = walk.Word;
        for (var b = 0; b < lead; b++)
        {
            body[b] ^= (byte)(k >> (8 * b));
        }

        for (var j = 0; j < aligned.Length; j++)
        {
            walk.Step(k);
            var next = walk.Word;
            aligned[j] ^= (k >> shift) | (next << (32 - shift));
            k = next;
        }

        // The high half is the tail's key, read only when the body has a tail.
        var last = k | ((ulong)(k ^ _table[body.Length & 3]) << 32);
        var rest = body[(lead + (4 * aligned.Length))..];
        for (var b = 0; b < rest.Length; b++)
        {
            rest[b] ^= (byte)(last >> (8 * (lead + b)));
        }
    }

    /// <summary>
    /// How far the body's start lies before the next 4-byte boundary. The runtime keeps objects on boundaries of at
    /// least 4 bytes, so a move of the body's array keeps the answer.
    /// </summary>
    private static unsafe int BytesBeforeBoundary(Span<byte> body) =>
        (int)(-(nint)Unsafe.AsPointer(ref MemoryMarshal.GetReference(body)) & 3);

    /// <summary>The last one to three bytes take the last key word (the key itself if there is none) mixed with T[rest].</summary>
    private void ApplyTail(Span<byte> tail, uint k)
    {
        if (tail.IsEmpty)
        {
            return;
        }

        k ^= _table[tail.Length];
        for (var b = 0; b < tail.Length; b++)
        {
            tail[b] ^= (byte)k;
            k >>= 8;
        }
    }

    /// <summary>
    /// The walk over the key words of one body, first to last. <see cref="Word"/> is the current key word;
    /// <see cref="Step"/>, given that word, moves to the next, and is not called after the last.
    /// </summary>
    internal struct PwKeyWalk
    {
        private readonly uint[] _words;
        private readonly ushort[] _nextBase;
        private uint _index;
        private uint _after;
        private uint _afterModLength;

        public PwKeyWalk(PwKeystream keystream, uint key, int wordCount)
        {
            _words = keystream._words;
            _nextBase = keystream._nextBase;
            _after = (uint)wordCount - 1;
            _afterModLength = _after % Length;
            _index = (key + _after) % Length;
        }

        // The index is below 2L; whether it passes L is as good as random, so it is taken off without a branch.
        public readonly uint Word => _words[_index - (Length & (uint)((int)(Length - 1 - _index) >> 31))];

        public void Step(uint word)
        {
            _after--;
            _afterModLength = _afterModLength == 0 ? Length - 1 : _afterModLength - 1;
            _index = _nextBase[_index] + _afterModLength;

            // The sum is taken modulo 2^32 before its modulus; only a word this close to 2^32 wraps, so the branch
            // is all but never taken and keeps the full modulus off the chain.
            if (word + _after < word)
            {
                _index = (word + _after) % Length;
            }
        }
    }
}
