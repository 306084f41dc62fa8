/*
 * Finds a clip's format, sample rate, channel count and length from its bytes without decoding the
 * sound. Read chooses a parser by the leading signature; ReadWav walks chunks up to the first
 * "data" chunk, while ReadOgg walks every page to the end of the file. Both return only a positive
 * rate, which AudioClip needs because it divides Frames by SampleRate. Anything cut short or
 * malformed ends in an InvalidDataException naming the clip.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// What the player needs to know of a clip file before decoding it. For WAV that is the "fmt " and "data" chunks;
/// for Ogg Vorbis the identification header gives the sample rate and the last page's granule position gives the
/// number of samples, so the length is known without decoding a single packet.
/// </summary>
internal readonly record struct ClipHeader(AudioClipFormat Format, int SampleRate, int Channels, long Frames)
{
    /// <summary>
    /// The fixed part of a page header; its last byte, at offset 26, counts the segment table
    /// entries that follow.
    /// </summary>
    private const int OggPageHeaderSize = 27;

    public static ClipHeader Read(string name, ReadOnlySpan<byte> file)
    {
        // Twelve bytes cover "RIFF", a size field and "WAVE". The size field is not consulted; the
        // walk goes by the real file length.
        if (file.Length >= 12 && file[..4].SequenceEqual("RIFF"u8) && file[8..12].SequenceEqual("WAVE"u8))
        {
            return ReadWav(name, file);
        }

        if (file.Length >= 4 && file[..4].SequenceEqual("OggS"u8))
        {
            return ReadOgg(name, file);
        }

        throw Bad(name, file.Length < 12
            ? $"the file is truncated: {file.Length} bytes cannot hold a WAV or Ogg header"
            : "the file is neither WAV (RIFF/WAVE) nor Ogg (OggS)");
    }

    private static ClipHeader ReadWav(string name, ReadOnlySpan<byte> file)
    {
        // A rate of 0 means no "fmt " chunk has been read, since one that is accepted has a
        // positive rate.
        int channels = 0, rate = 0, blockAlign = 0;
        var at = 12;
        while (file.Length - at >= 8)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // Only the first 16 bytes of the chunk are used, so longer "fmt " chunks are
                // accepted.
                if (size < 16 || file.Length - body < 16)
                {
                    throw Bad(name, $"the WAV file is truncated: its \"fmt \" chunk at byte {at} is cut off");
                }

                channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 2)..]);
                // Read as signed, so a rate above the int range turns negative and is refused
                // below.
                rate = BinaryPrimitives.ReadInt32LittleEndian(file[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 12)..]);
                if (channels == 0 || rate <= 0 || blockAlign == 0)
                {
                    throw Bad(name, $"the WAV \"fmt \" chunk is damaged ({channels} channels, {rate} Hz, block {blockAlign})");
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (rate == 0)
                {
                    throw Bad(name, "the WAV file has its \"data\" chunk before any \"fmt \" chunk");
                }

                // The loop condition guarantees the 8 header bytes, so the remainder is at least 0
                // and the cast cannot wrap.
                if (size > (uint)(file.Length - body))
                {
                    throw Bad(name, $"the WAV file is truncated: the \"data\" chunk holds {size} bytes, the file {file.Length - body} after byte {body}");
                }

                // The block size covers one sample for all channels: 176400 bytes in blocks of 4
                // give 44100 frames, one second at 44100 Hz. An incomplete last block is dropped.
                return new ClipHeader(AudioClipFormat.Wav, rate, channels, size / blockAlign);
            }

            // Chunks are padded to an even length.
            var next = (long)body + size + (size & 1);
            // The sum is a long because a chunk size can reach the uint limit and would overflow
            // an int. A 5-byte body at 20 puts the next chunk at 26. Past the end, no "data" chunk
            // can follow.
            if (next > file.Length)
            {
                break;
            }

            at = (int)next;
        }

        throw Bad(name, "the WAV file is truncated: it has no \"data\" chunk");
    }

    private static ClipHeader ReadOgg(string name, ReadOnlySpan<byte> file)
    {
        var at = 0;
        var page = 0;
        int channels = 0, rate = 0;
        uint serial = 0;
        // Stays -1 until a later page of the first page's stream carries a non-negative position.
        long granule = -1;
        while (at < file.Length)
        {
            if (file.Length - at < OggPageHeaderSize || !file.Slice(at, 4).SequenceEqual("OggS"u8))
            {
                throw Bad(name, $"the Ogg file is truncated or damaged: no page header at byte {at}");
            }

            // With one segment of 30 bytes, the body of a page at 0 starts at 28 and the next page
            // at 58.
            int segments = file[at + 26];
            var bodyAt = at + OggPageHeaderSize + segments;
            if (bodyAt > file.Length)
            {
                throw Bad(name, $"the Ogg file is truncated: page {page} at byte {at} is cut off");
            }

            var bodyLength = 0;
            // Each table entry is a byte and there are at most 255, so the sum cannot exceed
            // 65025.
            foreach (var lacing in file.Slice(at + OggPageHeaderSize, segments))
            {
                bodyLength += lacing;
            }

            if (bodyLength > file.Length - bodyAt)
            {
                throw Bad(name, $"the Ogg file is truncated: page {page} at byte {at} is cut off");
            }

            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 14)..]);
            // The first page fixes which stream is measured; pages with another serial are stepped
            // over and do not affect the length.
            if (page == 0)
            {
                (channels, rate) = ReadVorbisIdentification(name, file.Slice(bodyAt, bodyLength));
                serial = pageSerial;
            }
            else if (pageSerial == serial)
            {
                // -1 marks a page on which no packet ends; it says nothing about the length.
                var pageGranule = BinaryPrimitives.ReadInt64LittleEndian(file[(at + 6)..]);
                if (pageGranule >= 0)
                {
                    // Later pages overwrite earlier ones, so the last position in file order is
                    // the one kept.
                    granule = pageGranule;
                }
            }

            // The next page must begin exactly here, so stray bytes between or after pages are
            // refused. Even an empty page advances by 27 bytes, so the loop ends.
            at = bodyAt + bodyLength;
            page++;
        }

        if (granule < 0)
        {
            throw Bad(name, "the Ogg file is truncated: it holds no audio pages after its headers");
        }

        // A Vorbis granule position counts samples per channel, so 88200 at 44100 Hz means two
        // seconds.
        return new ClipHeader(AudioClipFormat.Ogg, rate, channels, granule);
    }

    private static (int Channels, int Rate) ReadVorbisIdentification(string name, ReadOnlySpan<byte> packet)
    {
        // Sixteen bytes reach the end of the sample rate: type byte 1, "vorbis", four bytes not
        // examined here, the channel count at 11 and the rate at 12.
        if (packet.Length < 16 || packet[0] != 1 || !packet[1..7].SequenceEqual("vorbis"u8))
        {
            throw Bad(name, "the Ogg file is not Vorbis: its first packet is not a Vorbis identification header");
        }

        int channels = packet[11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(packet[12..]);
        if (channels == 0 || rate <= 0)
        {
            throw Bad(name, $"the Vorbis identification header is damaged ({channels} channels, {rate} Hz)");
        }

        return (channels, rate);
    }

    private static InvalidDataException Bad(string name, string detail) => new($"clip '{name}': {detail}");
}
