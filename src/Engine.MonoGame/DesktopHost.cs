/*
 * Opens a MonoGame window and drives an engine runtime inside it, from display checks to shutdown.
 * RunWindow prepares the display and sound variables, then builds the host, because the native
 * libraries read them when they start. Once running, Update paces the frame, feeds input, ticks
 * the runtime and builds a draw list; Draw runs only if NeedsDraw found a difference from the
 * picture last shown. The picture goes to an off-screen target first, which is then copied to the
 * window and read back for screenshots. Finish can be reached from several places and does its
 * work once.
 */
using System.Diagnostics;
using Engine.Hosting;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Engine.MonoGame;

/// <summary>The desktop host: a resizable window that runs the engine at 60 frames a second and draws its draw list.</summary>
public sealed class DesktopHost : Game, IHostServices
{
    private static readonly Dictionary<XnaKeys, Key> KeyMap = BuildKeyMap();

    private readonly EngineRuntime _runtime;
    private readonly HostOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    /// <summary>
    /// One clock for frame pacing, the real time passed to Tick, periodic screenshots and the
    /// clipboard's grace period, so their times can be compared directly.
    /// </summary>
    private readonly Stopwatch _realtime = Stopwatch.StartNew();
    private readonly string _fontFolder;
    private FontSet? _fonts;
    private DrawListRenderer? _renderer;
    private RenderTarget2D? _target;
    /// <summary>
    /// Mouse and keyboard as of the last ReadInput; presses and releases are found by comparing
    /// against them.
    /// </summary>
    private MouseState _previousMouse;
    private KeyboardState _previousKeys;
    private readonly SdlEvents _events = new();
    /// <summary>
    /// True when SDL events supply the input. Update then skips ReadInput and the TextInput handler
    /// types nothing, so input comes by one route only.
    /// </summary>
    private bool _eventStream;
    /// <summary>
    /// The commands of the last picture drawn, each with its texture's version at that time.
    /// NeedsDraw compares the new list with it.
    /// </summary>
    private readonly List<(DrawCommand command, int version)> _shown = new();
    private bool _drawnOnce;
    /// <summary>
    /// Path of a screenshot to save in the next Draw, or null. While it is set, NeedsDraw forces a
    /// draw and a timed quit waits.
    /// </summary>
    private string? _pendingScreenshot;
    /// <summary>
    /// Starts at zero, so with a periodic path set the first picture drawn is saved too.
    /// </summary>
    private double _nextPeriodicShot;
    private bool _finished;
    private readonly WindowPlacement? _restored;
    private readonly (int Width, int Height) _minimum;
    private FrameLog? _frameLog;

    /// <summary>
    /// A restored placement replaces the requested size here, before the back buffer is set up; its
    /// position has to wait for Initialize.
    /// </summary>
    public DesktopHost(EngineRuntime runtime, HostOptions options, string fontFolder, int width = 540, int height = 960)
    {
        _runtime = runtime;
        _options = options;
        _fontFolder = fontFolder;
        _restored = RestoredPlacement(options);
        if (_restored is { } placed) (width, height) = (placed.Width, placed.Height);
        // The minimum is capped by the opening size: a window opened 200 wide gets a minimum width
        // of at most 200, so applying it does not enlarge the window.
        _minimum = (Math.Min(WindowPlacement.MinimumWidth, width), Math.Min(WindowPlacement.MinimumHeight, height));
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
        };
        // the host paces frames itself: MonoGame's fixed step spins the processor for the last
        // milliseconds of every frame, which costs a tenth of a core on an idle screen
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.WindowTitle;
        Window.ClientSizeChanged += (_, _) => OnResize();
        Window.TextInput += (_, e) =>
        {
            // Control characters are dropped because keys such as Enter and Backspace arrive
            // through ReadInput as key presses.
            if (!_eventStream && !char.IsControl(e.Character)) _runtime.Input.TypeText(e.Character.ToString());
        };
        _runtime.Screen.Width = width;
        _runtime.Screen.Height = height;
        _runtime.Host = this;
        if (options.FrameLogPath != null) _frameLog = new FrameLog(options.FrameLogPath);
    }

    /// <summary>Exit code the application asked for.</summary>
    public int ExitCode => _runtime.ExitCode;

    /// <summary>Runs the window until the application quits; returns its exit code.</summary>
    public static int RunWindow(EngineRuntime runtime, HostOptions options, string fontFolder, int width = 540, int height = 960)
    {
        var noDisplay = NativeEnvironment.PrepareDisplay();
        if (noDisplay != null)
        {
            Console.Error.WriteLine(noDisplay);
            return 2;
        }
        Audio.MonoGameAudio.PrepareForNoDevice();
        using var host = new DesktopHost(runtime, options, fontFolder, width, height);
        try
        {
            // Blocks until the window closes. The filter below turns a graphics failure into exit
            // code 2 only before Finish has begun; later exceptions go on to the caller.
            host.Run();
        }
        catch (Exception e) when (e is NoSuitableGraphicsDeviceException or InvalidOperationException && !host._finished)
        {
            Console.Error.WriteLine("La fenêtre n'a pas pu être créée : " + e.Message);
            return 2;
        }
        // Does nothing if Update or OnExiting already finished the run; it comes before ExitCode
        // is read, so that shutdown is over by then.
        host.Finish();
        return host.ExitCode;
    }

    /// <summary>Draws the engine's state as it is now and saves it: the picture matches what a script
    /// has just checked, even when several updates run before the next draw.</summary>
    public bool RequestScreenshot(string path)
    {
        // Before LoadContent there is nothing to draw with, so the path is kept for Draw; a second
        // early request replaces the first. True means the request was taken: a failed write is
        // only logged by SaveScreenshot.
        if (_renderer == null)
        {
            _pendingScreenshot = path;
            return true;
        }
        RenderToTarget();
        SaveScreenshot(path);
        return true;
    }

    /// <summary>
    /// Draws the given list, or a freshly built one when null, into a target the size of the back
    /// buffer. The target is rebuilt only when that size changes. LoadContent must have created the
    /// renderer first.
    /// </summary>
    private void RenderToTarget(DrawList? rendered = null)
    {
        var width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        var height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        if (_target == null || _target.Width != width || _target.Height != height)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(GraphicsDevice, width, height);
        }
        var list = rendered ?? _runtime.Render();
        GraphicsDevice.SetRenderTarget(_target);
        GraphicsDevice.Clear(new XnaColor(0x1B, 0x24, 0x30));
        _renderer!.Render(list, width, height);
        // Back to the window's own buffer, otherwise Draw's copy would go into the target it reads
        // from.
        GraphicsDevice.SetRenderTarget(null);
    }

    /// <summary>
    /// Null when restoring is off, no file is named or Load finds nothing; the constructor then
    /// keeps the requested size. A loaded placement is fitted to the current display mode.
    /// </summary>
    private static WindowPlacement? RestoredPlacement(HostOptions options)
    {
        if (!options.RestoreWindowPlacement || options.WindowPlacementFile == null) return null;
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return WindowPlacement.Load(options.WindowPlacementFile)?.FitTo(mode.Width, mode.Height);
    }

    /// <summary>
    /// The base call also runs LoadContent. The minimum size and the saved position need the real
    /// window, so they follow it.
    /// </summary>
    protected override void Initialize()
    {
        base.Initialize();
        NativeWindow.SetMinimumSize(Window.Handle, _minimum.Width, _minimum.Height);
        if (_restored is { } placed) Window.Position = new Point(placed.X, placed.Y);
    }

    private void SavePlacement()
    {
        if (_options.WindowPlacementFile == null) return;
        try
        {
            var bounds = Window.ClientBounds;
            // An empty client area is not a size worth restoring, so the file keeps its earlier
            // content.
            if (bounds.Width <= 0 || bounds.Height <= 0) return;
            var position = Window.Position;
            new WindowPlacement(position.X, position.Y, bounds.Width, bounds.Height).Save(_options.WindowPlacementFile);
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            // the window is already gone: its last place is not known
        }
    }

    /// <summary>
    /// Order matters: the renderer needs the fonts, and the runtime must be current before the
    /// audio is attached, because Attach connects the current run's mixer.
    /// </summary>
    protected override void LoadContent()
    {
        _fonts = new FontSet(_fontFolder);
        _runtime.TextMeasurer = _fonts;
        _renderer = new DrawListRenderer(GraphicsDevice, _fonts);
        OnResize();
        EngineRuntime.Current = _runtime;
        Audio.MonoGameAudio.Attach(_options.AudioCapturePath);
        _eventStream = _events.Attach();
        if (_eventStream) _runtime.Clipboard = new SdlClipboard(_realtime);
    }

    /// <summary>The system clipboard. Right after a copy the X server may not answer with the new text yet
    /// (a copy and a paste within one frame): the text just copied is used then.</summary>
    private sealed class SdlClipboard(Stopwatch clock) : IClipboard
    {
        private string? _copied;
        /// <summary>
        /// Negative infinity stands for no copy yet: the age is then infinite and the fallback in
        /// GetText cannot apply.
        /// </summary>
        private double _copiedAt = double.NegativeInfinity;

        public string? GetText()
        {
            var text = SdlEvents.GetClipboard();
            // After a copy at 5.0 s, an empty answer at 5.4 s gives the copied text, while at 6.2
            // s the empty answer itself is returned.
            if (string.IsNullOrEmpty(text) && clock.Elapsed.TotalSeconds - _copiedAt < 1) return _copied;
            return text;
        }

        public void SetText(string text)
        {
            _copied = text;
            _copiedAt = clock.Elapsed.TotalSeconds;
            SdlEvents.SetClipboard(text);
        }
    }

    /// <summary>
    /// Brings the back buffer and the engine's screen to the window's client size. An empty size is
    /// ignored and the last one stays. ApplyChanges runs only on a real difference, and
    /// WindowChanged makes NeedsDraw redraw even if the commands are the same.
    /// </summary>
    private void OnResize()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (_graphics.PreferredBackBufferWidth != bounds.Width || _graphics.PreferredBackBufferHeight != bounds.Height)
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        _runtime.Screen.Width = bounds.Width;
        _runtime.Screen.Height = bounds.Height;
        _events.WindowChanged = true;
    }

    protected override void Update(GameTime gameTime)
    {
        if (_finished) return;
        // Sleeping comes before input is read, so the frame acts on what arrived during the wait.
        Pace();
        _frameLog?.FrameStarted();
        EngineRuntime.Current = _runtime;
        if (_eventStream) _events.Deliver(_runtime.Input);
        else if (IsActive) ReadInput();
        _options.BeforeFrame?.Invoke();
        _runtime.Tick(gameTime.ElapsedGameTime.TotalSeconds, _realtime.Elapsed.TotalSeconds);
        // The runtime has ticked in any case; only the drawing is skipped, and the window keeps
        // its last picture.
        if (!NeedsDraw()) SuppressDraw();
        var timeUp = _options.QuitAfterSeconds is { } limit && Time.UnscaledElapsed >= limit;
        if (timeUp && _options.ScreenshotPath != null && _pendingScreenshot == null && !_shotTaken)
        {
            // one more frame so the last picture is on file before quitting
            _pendingScreenshot = _options.ScreenshotPath;
            // Returning here leaves time for the shot. The following Updates do not quit on time
            // until Draw has saved it and cleared _pendingScreenshot.
            _shotTaken = true;
            return;
        }
        // A quit asked for by the application does not wait for the time limit.
        if (_runtime.QuitRequested || (timeUp && _pendingScreenshot == null))
        {
            if (_options.ScreenshotPath != null && !_shotTaken)
            {
                _pendingScreenshot = _options.ScreenshotPath;
                _shotTaken = true;
                return;
            }
            Finish();
            Exit();
        }
    }

    /// <summary>
    /// Set when the final screenshot is requested, not when it is written, so that it is asked for
    /// once.
    /// </summary>
    private bool _shotTaken;
    /// <summary>
    /// Due time of the next frame on the _realtime clock; zero at first, so the first frame does
    /// not wait.
    /// </summary>
    private double _nextFrameAt;
    private const double FrameSeconds = 1.0 / 60;

    /// <summary>Sleeps until the next frame is due, at most 60 a second; a present that waits for the
    /// screen's refresh has usually used that time already.</summary>
    private void Pace()
    {
        var now = _realtime.Elapsed.TotalSeconds;
        var wait = _nextFrameAt - now;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        // With a frame due at 10.000 s and reached on time, the next is due at 10.017. If it is
        // reached at 10.500, the later time wins, so lost frames are not made up in a burst.
        _nextFrameAt = Math.Max(_nextFrameAt + FrameSeconds, _realtime.Elapsed.TotalSeconds);
    }

    /// <summary>Builds the frame's draw list and says whether it differs from the picture on screen:
    /// with nothing moving the window is not drawn again, which keeps the idle cost low.</summary>
    private bool NeedsDraw()
    {
        var list = _runtime.Render();
        // The count is compared first, so the loop below can index _shown without running past its
        // end. A periodic shot that is due also forces a draw, because Draw is what saves it.
        var changed = !_drawnOnce || _events.WindowChanged || _pendingScreenshot != null || list.Commands.Count != _shown.Count
                      || (_options.PeriodicScreenshotPath != null && _realtime.Elapsed.TotalSeconds >= _nextPeriodicShot);
        for (var i = 0; !changed && i < list.Commands.Count; i++)
        {
            var c = list.Commands[i];
            // A command can be equal while its texture's pixels have changed; the version reveals
            // that. Commands without a texture count as version 0.
            changed = !c.Equals(_shown[i].command) || (c.Texture?.Version ?? 0) != _shown[i].version;
        }
        if (!changed) return false;
        // The record is replaced only when a draw follows, so small changes are measured against
        // what is on screen.
        _shown.Clear();
        foreach (var c in list.Commands) _shown.Add((c, c.Texture?.Version ?? 0));
        _drawnOnce = true;
        _events.WindowChanged = false;
        return true;
    }

    /// <summary>
    /// Input by polling, used when there is no event stream and the window is active. It turns
    /// differences between two states into press, move, release and key calls.
    /// </summary>
    private void ReadInput()
    {
        var input = _runtime.Input;
        var mouse = Mouse.GetState();
        var position = new Vector2(mouse.X, mouse.Y);
        var inside = Window.ClientBounds.Width > 0 && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Window.ClientBounds.Width && mouse.Y < Window.ClientBounds.Height;
        // A press counts only inside the window, but a release is passed on anywhere, so a drag
        // that ends outside still ends. Movement is reported only in a frame without either.
        if (mouse.LeftButton == ButtonState.Pressed && _previousMouse.LeftButton == ButtonState.Released && inside) input.PressPointer(position);
        else if (mouse.LeftButton == ButtonState.Released && _previousMouse.LeftButton == ButtonState.Pressed) input.ReleasePointer(position);
        else if (mouse.X != _previousMouse.X || mouse.Y != _previousMouse.Y) input.MovePointer(position);
        var wheel = mouse.ScrollWheelValue - _previousMouse.ScrollWheelValue;
        // One wheel notch is 120 units, so a change of 240 scrolls by 2.
        if (wheel != 0) input.Scroll(wheel / 120f);
        _previousMouse = mouse;

        var keys = Keyboard.GetState();
        foreach (var k in keys.GetPressedKeys())
            if (!_previousKeys.IsKeyDown(k) && KeyMap.TryGetValue(k, out var key)) input.PressKey(key);
        foreach (var k in _previousKeys.GetPressedKeys())
            if (!keys.IsKeyDown(k) && KeyMap.TryGetValue(k, out var key)) input.ReleaseKey(key);
        _previousKeys = keys;
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_renderer == null) return;
        // the list Update built is the frame's: nothing ran in between
        RenderToTarget(_runtime.DrawList);
        using (var blit = new SpriteBatch(GraphicsDevice))
        {
            // Opaque copies the finished picture as it is, without blending it with the back
            // buffer.
            blit.Begin(SpriteSortMode.Immediate, BlendState.Opaque);
            blit.Draw(_target, Microsoft.Xna.Framework.Vector2.Zero, XnaColor.White);
            blit.End();
        }
        if (_pendingScreenshot != null)
        {
            SaveScreenshot(_pendingScreenshot);
            _pendingScreenshot = null;
        }
        if (_options.PeriodicScreenshotPath != null && _realtime.Elapsed.TotalSeconds >= _nextPeriodicShot)
        {
            // Counted from now, not from the missed due time, so a long pause leads to one shot
            // and not a series.
            _nextPeriodicShot = _realtime.Elapsed.TotalSeconds + _options.PeriodicScreenshotSeconds;
            SaveScreenshot(_options.PeriodicScreenshotPath);
        }
        base.Draw(gameTime);
    }

    private void SaveScreenshot(string path)
    {
        if (_target == null) return;
        try
        {
            var data = new byte[_target.Width * _target.Height * 4];
            _target.GetData(data);
            // Four bytes a pixel with alpha last: indexes 3, 7, 11 and so on become 255, which
            // makes the PNG fully opaque.
            for (var i = 3; i < data.Length; i += 4) data[i] = 255;
            var png = new Texture(_target.Width, _target.Height, data).EncodePng();
            AtomicFile.WriteAllBytes(path, png);
            Log.Info("Screenshot saved: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Screenshot failed: " + e.Message);
        }
    }

    /// <summary>
    /// Also covers the user closing the window, where Update has not called Finish.
    /// </summary>
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Finish();
        base.OnExiting(sender, args);
    }

    /// <summary>Lets requests in flight end, then shuts the engine down (once).</summary>
    private void Finish()
    {
        if (_finished) return;
        // Set before the work starts, so a call arriving during shutdown returns at once and
        // Update stops ticking. The placement is saved first, while the window still exists, and
        // requests drain before the runtime shuts down.
        _finished = true;
        SavePlacement();
        _events.Dispose();
        EngineRuntime.Current = _runtime;
        HostShutdown.DrainInFlight(_runtime, _options.DrainSeconds);
        _runtime.Shutdown();
        _frameLog?.Dispose();
        _frameLog = null;
    }

    protected override void UnloadContent()
    {
        // Either may be null if the run ended before loading or before a first picture.
        _renderer?.Dispose();
        _target?.Dispose();
        base.UnloadContent();
    }

    private static Dictionary<XnaKeys, Key> BuildKeyMap()
    {
        var map = new Dictionary<XnaKeys, Key>
        {
            [XnaKeys.Space] = Key.Space, [XnaKeys.Enter] = Key.Enter, [XnaKeys.Escape] = Key.Escape,
            [XnaKeys.Back] = Key.Backspace, [XnaKeys.Tab] = Key.Tab, [XnaKeys.Delete] = Key.Delete,
            [XnaKeys.Left] = Key.Left, [XnaKeys.Right] = Key.Right, [XnaKeys.Up] = Key.Up, [XnaKeys.Down] = Key.Down,
            [XnaKeys.Home] = Key.Home, [XnaKeys.End] = Key.End, [XnaKeys.PageUp] = Key.PageUp, [XnaKeys.PageDown] = Key.PageDown,
            [XnaKeys.LeftShift] = Key.LeftShift, [XnaKeys.RightShift] = Key.RightShift,
            [XnaKeys.LeftControl] = Key.LeftControl, [XnaKeys.RightControl] = Key.RightControl,
            [XnaKeys.LeftAlt] = Key.LeftAlt, [XnaKeys.RightAlt] = Key.RightAlt,
        };
        // These loops rely on digits, letters and function keys having consecutive values in both
        // enums. The number pad shares the digit keys: D7 and NumPad7 both give Key.D0 + 7.
        for (var i = 0; i <= 9; i++)
        {
            map[XnaKeys.D0 + i] = Key.D0 + i;
            map[XnaKeys.NumPad0 + i] = Key.D0 + i;
        }
        for (var i = 0; i < 26; i++) map[XnaKeys.A + i] = Key.A + i;
        for (var i = 0; i < 12; i++) map[XnaKeys.F1 + i] = Key.F1 + i;
        return map;
    }
}
