using System.Runtime.InteropServices;

namespace Engine.MonoGame;

/// <summary>Sets variables in the C environment, which native libraries (SDL, OpenAL) read;
/// .NET's own environment changes do not reach them on Linux.</summary>
public static partial class NativeEnvironment
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public static void Set(string name, string value, bool overwrite = true)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return;
        try
        {
            SetEnv(name, value, overwrite ? 1 : 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("setenv unavailable: " + e.Message);
        }
    }

    /// <summary>Chooses SDL's video driver; null with the reason when no display can be used.</summary>
    public static string? PrepareDisplay()
    {
        var driver = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        if (driver == "offscreen" || driver == "dummy") return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return "Aucun écran disponible (DISPLAY n'est pas défini). Lancez l'application dans une session graphique, sous Xvfb (xvfb-run), ou avec --headless.";
        // without an explicit driver SDL may fall back to an invisible window
        if (string.IsNullOrEmpty(driver) && OperatingSystem.IsLinux())
            Set("SDL_VIDEODRIVER", string.IsNullOrEmpty(x11) ? "wayland" : "x11");
        return null;
    }
}

/// <summary>What the window needs from SDL that MonoGame does not expose.</summary>
internal static partial class NativeWindow
{
    // resolved to the copy MonoGame loaded, like the event watch
    private const string Sdl = SdlEvents.Library;

    [LibraryImport(Sdl, EntryPoint = "SDL_SetWindowMinimumSize")]
    private static partial void SDL_SetWindowMinimumSize(IntPtr window, int width, int height);

    public static void SetMinimumSize(IntPtr window, int width, int height)
    {
        if (window == IntPtr.Zero || !OperatingSystem.IsLinux()) return;
        try
        {
            SdlEvents.UseLoadedLibrary();
            SDL_SetWindowMinimumSize(window, width, height);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("Taille minimale de la fenêtre non appliquée : " + e.Message);
        }
    }
}
