/*
 * Turns WAV bytes into interleaved float samples and float samples back into 16-bit PCM. Decoding
 * walks the RIFF chunks in file order, remembers what the format chunk says, and converts the
 * first data chunk it meets, so the format has to come before the data. Encoding writes a fixed
 * header followed by the samples; it shares its float-to-short conversion with the raw PCM writer,
 * which adds no header. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>RIFF WAVE reading (PCM 8/16/24/32 bits, IEEE float 32/64, extensible) and 16-bit writing.</summary>
public static class WavCodec
{
    /// <summary>
    /// Samples are interleaved, so the frame count is Samples.Length / Channels.
    /// </summary>
    public readonly record struct Decoded(float[] Samples, int Channels, int SampleRate);

    public static Decoded Decode(byte[] bytes)
    {
        // Null is a caller's mistake; content that is not a usable WAV is reported as
        // InvalidDataException instead.
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
            throw new InvalidDataException("Not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var fmtSeen = false;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            // A chunk is a four-byte tag, a little-endian size that excludes these eight bytes,
            // then the body.
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4));
            var body = pos + 8;
            // a streamed file may announce more than it holds
            var available = (int)Math.Min(size, (uint)(bytes.Length - body));
            if (Tag(bytes, pos, "fmt "))
            {
                // The reads below reach byte 15 of the body, hence the minimum of 16.
                if (available < 16) throw new InvalidDataException("WAV format chunk too short");
                var span = bytes.AsSpan(body);
                format = BinaryPrimitives.ReadUInt16LittleEndian(span);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span[2..]);
                // A rate above int.MaxValue turns negative here and is refused when the data chunk
                // is reached.
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span[14..]);
                // 0xFFFE marks the extensible layout, whose real format code is the first two
                // bytes of the sub-format at offset 24; hence at least 26 bytes.
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(span[24..]);
                fmtSeen = true;
            }
            else if (Tag(bytes, pos, "data"))
            {
                if (!fmtSeen) throw new InvalidDataException("WAV data before its format");
                if (channels < 1 || rate <= 0) throw new InvalidDataException("WAV format without channels or rate");
                return new Decoded(ToFloats(bytes.AsSpan(body, available), format, bits), channels, rate);
            }
            // Chunks are padded to an even length: a size of 5 advances 6 bytes past the body.
            pos = body + (int)Math.Min(size, int.MaxValue - 1) + (int)(size & 1);
            // A huge announced size wraps the sum below zero, which ends the walk.
            if (pos < 0) break;
        }
        throw new InvalidDataException("WAV file without data");
    }

    private static float[] ToFloats(ReadOnlySpan<byte> data, int format, int bits)
    {
        // Integer formats are divided by half their range, so the lowest value gives exactly -1.
        // The integer divisions for the array lengths drop an incomplete last sample.
        switch (format, bits)
        {
            case (1, 8):
            {
                // 8-bit samples are unsigned with silence at 128: 0 gives -1 and 255 gives about
                // 0.992.
                var r = new float[data.Length];
                for (var i = 0; i < r.Length; i++) r[i] = (data[i] - 128) / 128f;
                return r;
            }
            case (1, 16):
            {
                var r = new float[data.Length / 2];
                for (var i = 0; i < r.Length; i++) r[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                return r;
            }
            case (1, 24):
            {
                var r = new float[data.Length / 3];
                for (var i = 0; i < r.Length; i++)
                {
                    // Only the top byte is cast to sbyte, which carries the sign into the upper
                    // bits: bytes 00 00 80 give -8388608, thus -1.
                    var v = data[i * 3] | (data[i * 3 + 1] << 8) | ((sbyte)data[i * 3 + 2] << 16);
                    r[i] = v / 8388608f;
                }
                return r;
            }
            case (1, 32):
            {
                var r = new float[data.Length / 4];
                for (var i = 0; i < r.Length; i++) r[i] = BinaryPrimitives.ReadInt32LittleEndian(data[(i * 4)..]) / 2147483648f;
                return r;
            }
            case (3, 32):
            {
                // Float data is not scaled or clamped, so values beyond ±1 reach the caller.
                var r = new float[data.Length / 4];
                for (var i = 0; i < r.Length; i++) r[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
                return r;
            }
            case (3, 64):
            {
                var r = new float[data.Length / 8];
                for (var i = 0; i < r.Length; i++) r[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(data[(i * 8)..]);
                return r;
            }
            default:
                throw new InvalidDataException($"Unsupported WAV encoding (format {format}, {bits} bits)");
        }
    }

    /// <summary>Writes interleaved float samples as 16-bit PCM.</summary>
    public static byte[] Encode16(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        // Two bytes per sample keep the data length even, so no padding byte is needed.
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own tag and size field: 44 - 8 = 36, plus the data. 200
        // samples give 400 data bytes and 436 here.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], ToPcm16(samples[i]));
        return bytes;
    }

    public static short ToPcm16(float sample)
    {
        // Scaling by 32767 keeps +1 within a short; -1 becomes -32767, so a decoded -32768 comes
        // back as -32767.
        var v = Math.Clamp(sample, -1f, 1f) * 32767f;
        return (short)MathF.Round(v);
    }

    /// <summary>Samples as 16-bit little-endian PCM into <paramref name="bytes"/>, grown when too small; the byte count.</summary>
    public static int ToPcm16Bytes(ReadOnlySpan<float> samples, ref byte[] bytes)
    {
        var length = samples.Length * 2;
        // A larger buffer is reused and keeps old bytes past the returned count, so callers must
        // go by that count.
        if (bytes.Length < length) bytes = new byte[length];
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), ToPcm16(samples[i]));
        return length;
    }

    /// <summary>
    /// The length check comes first, so a tag running past the end is simply no match.
    /// </summary>
    private static bool Tag(byte[] bytes, int at, string tag) =>
        at + 4 <= bytes.Length && bytes[at] == tag[0] && bytes[at + 1] == tag[1] && bytes[at + 2] == tag[2] && bytes[at + 3] == tag[3];
}
