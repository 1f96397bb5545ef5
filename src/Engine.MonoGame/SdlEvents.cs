using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.MonoGame;

/// <summary>The window's input taken from SDL's event stream through an event watch: every press and release
/// counts, however short, unlike the state MonoGame polls once a frame. Events are queued as they come and
/// handed to the engine's input at the start of the next frame, in order.</summary>
internal sealed class SdlEvents : IDisposable
{
    internal const string Library = "SDL2";

    private const uint Quit = 0x100, WindowEvent = 0x200, KeyDown = 0x300, KeyUp = 0x301, TextInput = 0x303;
    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402, MouseWheel = 0x403;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userData);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(EventFilter filter, IntPtr userData);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GetClipboardText();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_SetClipboardText(byte[] utf8);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_free(IntPtr memory);

    static SdlEvents()
    {
        // the very library MonoGame loaded: an event watch added to another copy would see nothing
        NativeLibrary.SetDllImportResolver(typeof(SdlEvents).Assembly, (name, assembly, path) =>
        {
            if (name != Library) return IntPtr.Zero;
            foreach (var candidate in LibraryCandidates())
                if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
            return IntPtr.Zero;
        });
    }

    /// <summary>Makes every SDL import of this assembly bind to the library MonoGame loaded.</summary>
    internal static void UseLoadedLibrary() { }

    private static IEnumerable<string> LibraryCandidates()
    {
        var file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        var rid = (OperatingSystem.IsWindows() ? "win-" : OperatingSystem.IsMacOS() ? "osx" : "linux-")
                  + (OperatingSystem.IsMacOS() ? "" : RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant());
        yield return Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file);
        yield return Path.Combine(AppContext.BaseDirectory, file);
        yield return file;
    }

    private readonly ConcurrentQueue<Action<InputState>> _queue = new();
    private readonly EventFilter _filter;
    private readonly HashSet<Key> _down = new();
    private bool _attached;

    public SdlEvents()
    {
        _filter = OnEvent;
    }

    /// <summary>Set by a window event after which the picture must be drawn again (exposed, resized, shown).</summary>
    public bool WindowChanged { get; set; }

    /// <summary>False when SDL could not be reached: the host then polls MonoGame's state instead.</summary>
    public bool Attach()
    {
        try
        {
            SDL_AddEventWatch(_filter, IntPtr.Zero);
            _attached = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("SDL event watch unavailable: " + e.Message);
        }
        return _attached;
    }

    /// <summary>Hands the queued events to <paramref name="input"/>, oldest first.</summary>
    public void Deliver(InputState input)
    {
        while (_queue.TryDequeue(out var apply)) apply(input);
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        try
        {
            Read(e);
        }
        catch (Exception ex)
        {
            // an exception must never unwind into native code
            Log.Exception(ex, "SDL event not read:");
        }
        return 1;
    }

    private void Read(IntPtr e)
    {
        var type = (uint)Marshal.ReadInt32(e, 0);
        switch (type)
        {
            case MouseMotion:
            {
                var at = new Vector2(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
                _queue.Enqueue(i => i.MovePointer(at));
                break;
            }
            case MouseButtonDown or MouseButtonUp:
            {
                if (Marshal.ReadByte(e, 16) != 1) break; // left button only
                var at = new Vector2(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
                if (type == MouseButtonDown) _queue.Enqueue(i => i.PressPointer(at));
                else _queue.Enqueue(i => i.ReleasePointer(at));
                break;
            }
            case MouseWheel:
            {
                var y = BitConverter.Int32BitsToSingle(Marshal.ReadInt32(e, 32));
                if (y == 0) y = Marshal.ReadInt32(e, 20);
                if (Marshal.ReadInt32(e, 24) == 1) y = -y; // flipped
                // the wheel event says where the pointer is, so the first notch after a focus change lands right
                var at = new Vector2(Marshal.ReadInt32(e, 36), Marshal.ReadInt32(e, 40));
                _queue.Enqueue(i =>
                {
                    i.MovePointer(at);
                    i.Scroll(y);
                });
                break;
            }
            case KeyDown or KeyUp:
            {
                var key = MapKey(Marshal.ReadInt32(e, 16), Marshal.ReadInt32(e, 20));
                if (key == Key.None) break;
                if (type == KeyDown)
                {
                    // the system's auto-repeat is ignored: fields repeat held keys themselves
                    if (Marshal.ReadByte(e, 13) != 0 && _down.Contains(key)) break;
                    _down.Add(key);
                    _queue.Enqueue(i => i.PressKey(key));
                }
                else
                {
                    _down.Remove(key);
                    _queue.Enqueue(i => i.ReleaseKey(key));
                }
                break;
            }
            case TextInput:
            {
                var bytes = new byte[32];
                Marshal.Copy(e + 12, bytes, 0, 32);
                var length = Array.IndexOf(bytes, (byte)0);
                var text = Encoding.UTF8.GetString(bytes, 0, length < 0 ? 32 : length);
                if (text.Length > 0) _queue.Enqueue(i => i.TypeText(text));
                break;
            }
            case WindowEvent:
                // shown, exposed, resized, size changed, maximized, restored, focus gained
                if (Marshal.ReadByte(e, 12) is 1 or 3 or 5 or 6 or 8 or 9 or 12) WindowChanged = true;
                break;
            case Quit:
                break;
        }
    }

    /// <summary>Letters by the symbol (the keyboard's layout), digits and the rest by position, so 1 to 4 work on any layout.</summary>
    internal static Key MapKey(int scancode, int symbol)
    {
        if (symbol is >= 'a' and <= 'z') return Key.A + (symbol - 'a');
        if (scancode is >= 30 and <= 38) return Key.D1 + (scancode - 30);
        if (scancode == 39) return Key.D0;
        if (scancode is >= 89 and <= 97) return Key.D1 + (scancode - 89); // keypad 1-9
        if (scancode == 98) return Key.D0;
        if (scancode is >= 58 and <= 69) return Key.F1 + (scancode - 58);
        return scancode switch
        {
            44 => Key.Space, 40 or 88 => Key.Enter, 41 => Key.Escape, 42 => Key.Backspace, 43 => Key.Tab, 76 => Key.Delete,
            79 => Key.Right, 80 => Key.Left, 81 => Key.Down, 82 => Key.Up,
            74 => Key.Home, 77 => Key.End, 75 => Key.PageUp, 78 => Key.PageDown,
            224 => Key.LeftControl, 225 => Key.LeftShift, 226 => Key.LeftAlt,
            228 => Key.RightControl, 229 => Key.RightShift, 230 => Key.RightAlt,
            _ when scancode is >= 4 and <= 29 => Key.A + (scancode - 4), // layouts without Latin letters
            _ => Key.None,
        };
    }

    public static string? GetClipboard()
    {
        try
        {
            var text = SDL_GetClipboardText();
            if (text == IntPtr.Zero) return null;
            try
            {
                return Marshal.PtrToStringUTF8(text);
            }
            finally
            {
                SDL_free(text);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public static bool SetClipboard(string text)
    {
        try
        {
            var bytes = Encoding.UTF8.GetBytes(text + "\0");
            return SDL_SetClipboardText(bytes) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (!_attached) return;
        _attached = false;
        try
        {
            SDL_DelEventWatch(_filter, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
