/*
 * Turns audio bytes or raw samples into immutable-format clips that mixing code can read without
 * converting. Load gathers the whole stream and picks FromOgg or FromWav; both decode to
 * interleaved floats and end in Create, which drops surplus channels and calls Resample when the
 * rate differs. Playback code then reads Data directly, while GetData copies out a wrapped window
 * of it.
 */
namespace Engine.Audio;

/// <summary>A decoded sound: float samples, interleaved, at the mixer's rate (44100 Hz), mono or stereo.</summary>
public sealed class AudioClip
{
    public const int OutputRate = 44100;

    /// <summary>
    /// Reached only through Create, which passes a newly built array holding whole frames of 1 or 2
    /// channels; Samples relies on that when it divides.
    /// </summary>
    private AudioClip(string name, float[] data, int channels)
    {
        Name = name;
        Data = data;
        Channels = channels;
    }

    public string Name { get; }
    /// <summary>1 or 2.</summary>
    public int Channels { get; }
    public int Frequency => OutputRate;
    /// <summary>Length in sample frames.</summary>
    public int Samples => Data.Length / Channels;
    public float Length => Samples / (float)OutputRate;
    internal float[] Data { get; }

    /// <summary>Copies interleaved samples from sample frame <paramref name="offsetSamples"/> on into
    /// <paramref name="data"/>, going round to the start at the end (as a loop plays).</summary>
    public void GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        // An empty clip yields silence; without this exit the modulo below would divide by zero.
        if (Data.Length == 0) { Array.Clear(data); return; }
        // Widened to long so that a large offset times the channel count can't overflow before
        // wrapping. Negative offsets start at frame 0. With 8 stereo values (4 frames), offset 5
        // gives 10 % 8 = 2, the start of frame 1.
        var at = (int)(((long)Math.Max(0, offsetSamples) * Channels) % Data.Length);
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = Data[at];
            if (++at == Data.Length) at = 0;
        }
    }

    /// <summary>A clip from interleaved samples; other rates are resampled, more than two channels keep the first two.</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        // Integer division drops an incomplete last frame: 7 values in 2 channels make 3 frames.
        var frames = interleaved.Length / channels;
        var outChannels = Math.Min(channels, 2);
        var data = new float[frames * outChannels];
        for (var f = 0; f < frames; f++)
            for (var c = 0; c < outChannels; c++)
                data[f * outChannels + c] = interleaved[f * channels + c];
        if (sampleRate != OutputRate) data = Resample(data, outChannels, sampleRate, OutputRate);
        return new AudioClip(name, data, outChannels);
    }

    /// <summary>Reads a WAV or OGG (Vorbis) file, chosen by its first bytes.</summary>
    public static AudioClip Load(string path)
    {
        using var stream = File.OpenRead(path);
        return Load(stream, Path.GetFileNameWithoutExtension(path));
    }

    public static AudioClip Load(Stream stream, string name)
    {
        // Buffered whole so the signature can be checked without seeking; anything not starting
        // with OggS goes to the WAV decoder.
        var bytes = ReadAll(stream);
        if (bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S')
            return FromOgg(new MemoryStream(bytes), name);
        return FromWav(bytes, name);
    }

    public static AudioClip FromWav(byte[] bytes, string name)
    {
        var wav = WavCodec.Decode(bytes);
        return Create(name, wav.Samples, wav.Channels, wav.SampleRate);
    }

    public static AudioClip FromOgg(Stream stream, string name)
    {
        try
        {
            // The caller's stream stays open after the reader is disposed.
            using var reader = new NVorbis.VorbisReader(stream, closeOnDispose: false);
            var channels = reader.Channels;
            // Only a starting capacity; the list grows if more samples arrive.
            var samples = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * channels, int.MaxValue / 2) : 4096);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                for (var i = 0; i < read; i++) samples.Add(buffer[i]);
            return Create(name, samples.ToArray(), channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("Not a readable OGG Vorbis file: " + name + " (" + e.Message + ")", e);
        }
    }

    private static byte[] ReadAll(Stream stream)
    {
        // ToArray ignores the stream's position, whereas other streams are read from where they
        // stand.
        if (stream is MemoryStream ms) return ms.ToArray();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private static float[] Resample(float[] data, int channels, int from, int to)
    {
        var frames = data.Length / channels;
        // Multiplied as long to avoid overflow, then rounded down: 100 frames at 22050 Hz become
        // 200.
        var outFrames = (int)((long)frames * to / from);
        var result = new float[outFrames * channels];
        var step = (double)from / to;
        for (var f = 0; f < outFrames; f++)
        {
            var pos = f * step;
            var i = (int)pos;
            var frac = (float)(pos - i);
            // The last frame has no successor, so it blends with itself. At step 0.5, output frame
            // 3 lies at 1.5, halfway between frames 1 and 2; frame 199 of 200 lies at 99.5 and
            // repeats frame 99.
            var j = Math.Min(i + 1, frames - 1);
            for (var c = 0; c < channels; c++)
            {
                var a = data[i * channels + c];
                var b = data[j * channels + c];
                result[f * channels + c] = a + (b - a) * frac;
            }
        }
        return result;
    }

    public override string ToString() => Name;
}
