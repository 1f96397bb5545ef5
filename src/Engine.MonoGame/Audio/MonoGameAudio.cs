using Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Engine.MonoGame.Audio;

/// <summary>Opens the sound card for the software mixer, and keeps the application running without one.</summary>
public static class MonoGameAudio
{
    private const string DriverVariable = "ALSOFT_DRIVERS";

    /// <summary>True when this machine shows a sound device or a sound server.</summary>
    public static bool HasSoundDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any()) return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtimeDir)
                && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
                return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // cannot tell: let the sound library try the real device
            return true;
        }
        return false;
    }

    /// <summary>With no sound device, points the sound library at its silent driver before the first sound
    /// is made (a missing device otherwise makes the first sound throw). The variable goes into the process's
    /// native environment, where the library reads it. Returns true when it was set here; a value already
    /// chosen by the user is kept.</summary>
    public static bool PrepareForNoDevice(bool force = false)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DriverVariable))) return false;
        if (!force && HasSoundDevice()) return false;
        NativeEnvironment.Set(DriverVariable, "null");
        return true;
    }

    /// <summary>The sound card output, or a silent output when no sound can be made; never throws.</summary>
    public static IAudioOutput CreateOutput()
    {
        PrepareForNoDevice();
        try
        {
            return new MonoGameAudioOutput();
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                      or InvalidOperationException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("No sound device, sound is off: " + e.Message);
            return new NullAudioOutput();
        }
    }

    /// <summary>Connects the current engine run's mixer to the sound card (or to silence), and also to
    /// a WAV recording when <paramref name="capturePath"/> is given.</summary>
    public static IAudioOutput Attach(string? capturePath = null)
    {
        var output = CreateOutput();
        if (capturePath != null) output = new TeeAudioOutput(output, new WavFileOutput(capturePath));
        AudioSystem.Current.Output = output;
        return output;
    }
}
