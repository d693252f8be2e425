using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Slots.Engine;

namespace Slots.Desktop;

/// <summary>
/// The game in a Raylib window: the loop, drawing through <see cref="Renderer"/>, the mouse
/// as touch, Escape as the back key, typed text, the close box, and sound when there is a device.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private readonly Options _options;
    private Renderer? _renderer;
    // Set from the signal handlers' thread too; the loop reads it at each frame's start.
    private volatile bool _quit;
    private string? _pendingScreenshot;
    // A frame check asked for, with the path for its pictures ("" for none).
    private string? _pendingCheck;
    private bool _audio;
    private Vector2 _lastMouse = new(float.NaN);

    private const double FrameSeconds = 1.0 / 60;
    private static readonly TimeSpan RepresentEvery = TimeSpan.FromSeconds(0.5);

    public DesktopHost(Options options) => _options = options;

    public void Open(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A window sized to the screen opens hidden, so it never shows at the wrong size first.
        var fit = _options.Width is null || _options.Height is null;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (_options.Uncapped ? 0 : ConfigFlags.VSyncHint) | (fit ? ConfigFlags.HiddenWindow : 0));
        Raylib.InitWindow(_options.Width ?? WindowFit.Width, _options.Height ?? WindowFit.Height, title);
        Raylib.SetWindowMinSize(WindowFit.MinWidth, WindowFit.MinHeight);
        if (fit) FitToWorkArea();
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!_options.Uncapped) Raylib.SetTargetFPS(60);
        Raylib.InitAudioDevice();
        _audio = Raylib.IsAudioDeviceReady();
        _renderer = new Renderer(File.Exists(FontPath) ? FontPath : null);
        MainLoop.Graphics = new RaylibGraphics(_renderer);
        if (_audio) MainLoop.Audio = new RaylibAudio();
        else
        {
            MainLoop.Audio = new RecordingAudio();
            Log.Info("No sound device: the game runs silent");
        }
    }

    /// <summary>Sizes the window to the work area of its monitor, centred in it, and shows it.</summary>
    private static void FitToWorkArea()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var area = X11WorkArea.Get() ?? (0, 0, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (w, h) = WindowFit.For(area.width, area.height);
        var (x, y) = (area.x + Math.Max(0, (area.width - w) / 2), area.y + Math.Max(0, (area.height - h) / 2));
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(x, y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Log.Info($"Window {w}x{h} at {x},{y} in a work area of {area.width}x{area.height}");
    }

    /// <summary>Where a point of the design canvas is in the window, in pixels.</summary>
    public Vector2 DesignToWindow(Vector2 design) => _renderer?.ToScreen(new Vector3(design, 0)) ?? design;

    /// <summary>What the window's close box does; without it the box quits.</summary>
    public Action? CloseRequested { get; set; }

    public void RequestScreenshot(string path) => _pendingScreenshot = path;

    /// <summary>At the next frame, compares the window with the frame drawn whole and prints how far they differ.</summary>
    public void RequestFrameCheck(string path) => _pendingCheck = path;
    public void Quit() => _quit = true;
    public bool QuitRequested => _quit;

    /// <summary>Runs frames until the window closes, the game quits or the frame limit is reached.</summary>
    public int Run()
    {
        var frames = 0;
        var clock = Stopwatch.StartNew();
        var measuredFrom = TimeSpan.Zero;
        const int warmUp = 30;
        var frameStart = TimeSpan.Zero;
        var presented = TimeSpan.MinValue;
        while (!_quit)
        {
            // Raylib reports a press of the close box for one frame.
            if (Raylib.WindowShouldClose())
            {
                if (CloseRequested is not { } ask) break;
                ask();
            }
            var now = clock.Elapsed;
            var dt = frames == 0 ? 0f : (float)(now - frameStart).TotalSeconds;
            frameStart = now;
            ReadInput();
            MainLoop.Tick(dt);

            var changed = _renderer!.Record();
            frames++;
            var last = _options.Frames is { } limit && frames >= limit;
            if (last && _options.Screenshot is { } final) _pendingScreenshot = final;
            // A still window is not drawn again, but is put up now and then in case the desktop lost it.
            if (!changed && _pendingScreenshot is null && _pendingCheck is null && now - presented < RepresentEvery)
            {
                Raylib.PollInputEvents();
                if (!_options.Uncapped)
                {
                    var left = FrameSeconds - (clock.Elapsed - frameStart).TotalSeconds;
                    if (left > 0) Raylib.WaitTime(left);
                }
                if (frames == warmUp) measuredFrom = clock.Elapsed;
                if (last) break;
                continue;
            }
            presented = now;
            Raylib.BeginDrawing();
            _renderer.Present();
            if (_pendingCheck is { } check)
            {
                var (differing, largest) = _renderer.CheckAgainstWhole(check.Length > 0 ? check : null);
                Console.WriteLine($"checkframe {differing} pixels differ, largest channel difference {largest}");
                _pendingCheck = null;
            }
            if (_pendingScreenshot is { } path)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                Raylib.ExportImage(image, full);
                Raylib.UnloadImage(image);
                _pendingScreenshot = null;
            }
            Raylib.EndDrawing();
            if (frames == warmUp) measuredFrom = clock.Elapsed;
            if (last) break;
        }
        if (_options.ReportFps && frames > warmUp)
        {
            var seconds = (clock.Elapsed - measuredFrom).TotalSeconds;
            Console.WriteLine($"fps {(frames - warmUp) / seconds:0.0} over {frames - warmUp} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        }
        AppLifecycle.Quit();
        Prefs.Flush();
        return 0;
    }

    private void ReadInput()
    {
        var mouse = Raylib.GetMousePosition();
        var design = _renderer!.ToDesign(mouse);
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            Input.PointerMove(design);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Input.PointerDown(design);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Input.PointerUp(design);
        // What the keyboard layout made of the keys. Raylib queues characters apart from keys, so their order
        // within one frame is lost: the characters go first, so that a text typed with its Enter in one frame is
        // whole when the Enter comes.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) Input.TextTyped(char.ConvertFromUtf32(c));
        // The queue of presses rather than the key's state: a tap released within the same frame still counts.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape: Input.Back(); break;
                case KeyboardKey.Left: Input.KeyPressed(InputKey.Left); break;
                case KeyboardKey.Right: Input.KeyPressed(InputKey.Right); break;
                case KeyboardKey.Up: Input.KeyPressed(InputKey.Up); break;
                case KeyboardKey.Down: Input.KeyPressed(InputKey.Down); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: Input.KeyPressed(InputKey.Enter); break;
                case KeyboardKey.Tab: Input.KeyPressed(InputKey.Tab); break;
                case KeyboardKey.Space: Input.KeyPressed(InputKey.Space); break;
                case KeyboardKey.Backspace: Input.KeyPressed(InputKey.Backspace); break;
            }
        // A held Backspace goes on deleting at the system's repeat rate.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) Input.KeyPressed(InputKey.Backspace);
        if (Raylib.GetMouseWheelMove() is var wheel and not 0f) Input.Wheel(wheel);
        if (Raylib.IsWindowFocused() == AppLifecycle.isPaused) AppLifecycle.SetPaused(!Raylib.IsWindowFocused());
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        if (_audio) Raylib.CloseAudioDevice();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
