/*
 * Checks that WAV and Ogg Vorbis data become float clips at the mixer's rate, and that broken
 * input ends in InvalidDataException. The Wav helper builds small files byte by byte, and two data
 * tables feed them to the theories, one with readable layouts and one with broken ones. The other
 * tests cover a stereo round trip, resampling and loading by header.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class ClipDecodingTests
{
    /// <summary>A WAV file from parts, so each case shows the layout it checks.</summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, byte[]? extraChunkBefore = null, uint? announcedDataSize = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Placeholder for the RIFF size, filled in at the end when the total length is known.
        w.Write(0u);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16u);
        w.Write((ushort)format);
        w.Write((ushort)channels);
        w.Write((uint)rate);
        // Bytes per second, then bytes per frame: 16-bit mono at 44100 gives 88200 and 2.
        w.Write((uint)(rate * channels * bits / 8));
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extraChunkBefore != null)
        {
            w.Write("LIST"u8);
            w.Write((uint)extraChunkBefore.Length);
            w.Write(extraChunkBefore);
            // RIFF chunks start at even offsets, so an odd one gets a padding byte that its size
            // does not count: 3 bytes are announced but 4 are taken.
            if (extraChunkBefore.Length % 2 == 1) w.Write((byte)0);
        }
        w.Write("data"u8);
        // The announced size can differ from the real one, to imitate a header that promises more
        // data than follows.
        w.Write(announcedDataSize ?? (uint)data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the first 8 bytes, which are the tag and the size field itself.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    /// <summary>
    /// Each expected value is the stored integer over half its range. 8-bit data is unsigned around
    /// 128, so 192 gives 64 / 128 = 0.5. Wider data is signed and little-endian: bytes 0, 0x40 are
    /// 16384 / 32768 = 0.5, and 0, 0, 0xC0 are -4194304 / 8388608 = -0.5. Format 3 stores floats as
    /// they are.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Encodings() => new()
    {
        { "8-bit", Wav(1, 1, 44100, 8, new byte[] { 128, 255, 0, 192 }), new[] { 0f, 127 / 128f, -1f, 0.5f } },
        { "16-bit", Wav(1, 1, 44100, 16, new byte[] { 0, 0, 0, 0x40, 0, 0x80, 0xFF, 0x7F }), new[] { 0f, 0.5f, -1f, 32767 / 32768f } },
        { "24-bit", Wav(1, 1, 44100, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }), new[] { 0.5f, -0.5f } },
        { "32-bit", Wav(1, 1, 44100, 32, new byte[] { 0, 0, 0, 0x40, 0, 0, 0, 0xE0 }), new[] { 0.5f, -0.25f } },
        { "float", Wav(3, 1, 44100, 32, BitConverter.GetBytes(0.75f).Concat(BitConverter.GetBytes(-0.125f)).ToArray()), new[] { 0.75f, -0.125f } },
        { "odd chunk before data", Wav(1, 1, 44100, 16, new byte[] { 0, 0x40 }, extraChunkBefore: new byte[] { 1, 2, 3 }), new[] { 0.5f } },
        { "data size beyond the file", Wav(1, 1, 44100, 16, new byte[] { 0, 0x40, 0, 0xC0 }, announcedDataSize: 0xFFFFFFFF), new[] { 0.5f, -0.5f } },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Wav_samples_are_read_as_floats(string what, byte[] file, float[] expected)
    {
        var clip = AudioClip.FromWav(file, what);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(expected.Length, clip.Samples);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Data[i], 4);
    }

    /// <summary>
    /// Cutting at 36 keeps the 12-byte RIFF header and the 24-byte fmt chunk and drops everything
    /// from "data" on. Zero channels make the frame size zero, which must end in the same exception
    /// as the other cases and not in a division error.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not RIFF", "OggS and more bytes"u8.ToArray() },
        { "no data chunk", Wav(1, 1, 44100, 16, Array.Empty<byte>())[..36] },
        { "unsupported encoding", Wav(2, 1, 44100, 4, new byte[] { 1, 2 }) },
        { "no channels", Wav(1, 0, 44100, 16, new byte[] { 1, 2 }) },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_wav_files_are_refused_with_a_data_error(string what, byte[] file)
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(file, what));
    }

    [Fact]
    public void Stereo_wav_written_then_read_keeps_its_channels_and_values()
    {
        var samples = new[] { 0.5f, -0.5f, 0.25f, -0.25f, 1f, -1f };
        var clip = AudioClip.FromWav(WavCodec.Encode16(samples, 2, 44100), "round trip");
        Assert.Equal(2, clip.Channels);
        // Samples counts frames, so six values in two channels make three.
        Assert.Equal(3, clip.Samples);
        // Three decimals leave room for rounding to 16 bits, where one step is about 0.00003.
        for (var i = 0; i < samples.Length; i++) Assert.Equal(samples[i], clip.Data[i], 3);
    }

    [Fact]
    public void Other_rates_are_resampled_to_the_mixer_rate()
    {
        // Going from 22050 to 44100 doubles the count, so output i lies at source position i / 2:
        // output 100 is source 50, or 0.5, and output 101 is position 50.5, or 0.505.
        var ramp = Enumerable.Range(0, 100).Select(i => i / 100f).ToArray();
        var clip = AudioClip.Create("ramp", ramp, 1, 22050);
        Assert.Equal(200, clip.Samples);
        Assert.Equal(0.5f, clip.Data[100], 3);
        Assert.Equal(0.505f, clip.Data[101], 3); // halfway between two source samples
    }

    [Fact]
    public void Ogg_vorbis_files_are_decoded_and_detected_by_their_header()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone.ogg");
        var clip = AudioClip.Load(path); // 0.25 s of a 440 Hz tone at 22050 Hz, amplitude 0.5
        Assert.Equal("tone", clip.Name);
        Assert.Equal(1, clip.Channels);
        // Vorbis is lossy and the clip is resampled, so length and peak are checked within ranges
        // and not exactly.
        Assert.InRange(clip.Length, 0.24f, 0.26f);
        var peak = clip.Data.Max(Math.Abs);
        Assert.InRange(peak, 0.4f, 0.6f);
    }

    [Fact]
    public void A_broken_ogg_file_is_a_data_error()
    {
        // The right signature followed by zeros gets past detection by header, so the failure
        // comes from the decoding and must still surface as InvalidDataException.
        var bytes = "OggS"u8.ToArray().Concat(new byte[200]).ToArray();
        Assert.Throws<InvalidDataException>(() => AudioClip.Load(new MemoryStream(bytes), "broken"));
    }
}
