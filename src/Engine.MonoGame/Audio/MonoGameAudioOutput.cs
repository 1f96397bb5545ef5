using Engine.Audio;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;

namespace Engine.MonoGame.Audio;

/// <summary>Sends the software mix to the sound card through one streaming MonoGame voice
/// (16-bit stereo at 44100 Hz). Create it through <see cref="MonoGameAudio.CreateOutput"/>.</summary>
public sealed class MonoGameAudioOutput : IAudioOutput
{
    private readonly DynamicSoundEffectInstance _instance;
    private readonly Queue<int> _pendingSizes = new();
    private byte[] _bytes = Array.Empty<byte>();
    private bool _disposed;

    /// <exception cref="NoAudioHardwareException">No device and no fallback driver.</exception>
    internal MonoGameAudioOutput()
    {
        _instance = new DynamicSoundEffectInstance(AudioClip.OutputRate, AudioChannels.Stereo);
    }

    public int QueuedFrames
    {
        get
        {
            if (_disposed) return 0;
            // finished buffers are only released when the dispatcher runs; outside a Game nobody else calls it
            FrameworkDispatcher.Update();
            var pending = _instance.PendingBufferCount;
            while (_pendingSizes.Count > pending) _pendingSizes.Dequeue();
            var total = 0;
            foreach (var size in _pendingSizes) total += size;
            return total;
        }
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (_disposed || interleavedStereo.IsEmpty) return;
        var length = WavCodec.ToPcm16Bytes(interleavedStereo, ref _bytes);
        // the buffer's bytes are copied into the device's own buffer here, so ours can be reused
        _instance.SubmitBuffer(_bytes, 0, length);
        _pendingSizes.Enqueue(interleavedStereo.Length / 2);
        if (_instance.State != SoundState.Playing) _instance.Play();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            _instance.Stop();
            _instance.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning("Audio output did not close cleanly: " + e.Message);
        }
    }
}
