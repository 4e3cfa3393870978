using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The desktop backend: a resizable window, input, drawing and screenshots through Raylib.</summary>
public sealed class RaylibBackend : IBackend, IWindowSizing
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private World? _world;
    private string? _pendingScreenshot;
    private bool _wasMinimized;
    private bool _wasFocused = true;
    private bool _presentPending;

    // When the frame before was shown; the frame-rate cap waits from here.
    private double _lastPresent;

    /// <summary>Opens the window. Frames are held to <see cref="Application.TargetFrameRate"/>, read every frame.</summary>
    public RaylibBackend(int width = 540, int height = 960, string title = "App")
    {
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, title);
        // The backend runs the frame itself (see EndFrame): Raylib's own cap is not used.
        RL.SetTargetFPS(0);
        RL.SetExitKey(KeyboardKey.Null);
    }

    public bool IsHeadless => false;
    public int ScreenWidth => RL.GetScreenWidth();
    public int ScreenHeight => RL.GetScreenHeight();
    public bool ShouldClose => RL.WindowShouldClose();

    public (int Width, int Height) MonitorSize
    {
        get
        {
            int m = RL.GetCurrentMonitor();
            return (RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
        }
    }

    public void SetWindowSize(int width, int height) => RL.SetWindowSize(width, height);

    private readonly List<(int Order, int Seq, Action<World> Pass, Action<World>? Ready)> _passes = new();

    /// <summary>
    /// Adds a drawing pass, run each frame in ascending order (3D scene first, then UI, then overlays).
    /// The developer overlay of <see cref="OverlayGui"/> is drawn after every pass. A pass's
    /// <paramref name="ready"/>, when given, runs earlier in the frame, once the world has its place for
    /// the frame and before the frame before is shown: what it readies there (its draw lists) is made
    /// while the rasteriser still draws that frame.
    /// </summary>
    public void AddDrawPass(int order, Action<World> pass, Action<World>? ready = null)
    {
        _passes.Add((order, _passes.Count, pass, ready));
        _passes.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
    }

    public Color ClearColor { get; set; } = new(0.12f, 0.14f, 0.2f, 1f);

    public void Attach(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.PreRender, Ready, SystemOrder.DrawListsReady);
        world.AddSystem(FramePhase.Render, Draw, SystemOrder.BackendDraw);
    }

    private void Ready()
    {
        if (_world is null) return;
        foreach (var (_, _, _, ready) in _passes) ready?.Invoke(_world);
    }

    public double GetRealTime() => _clock.Elapsed.TotalSeconds;

    public void PollInput(InputState input)
    {
        // The window's events are read here, as the frame starts, so the update sees what came in
        // while the frame before was drawn and shown.
        RL.PollInputEvents();
        foreach (var (key, rl) in KeyMap.Pairs) input.SetKey(key, RL.IsKeyDown(rl));
        input.SetKey(KeyCode.Mouse0, RL.IsMouseButtonDown(MouseButton.Left));
        input.SetKey(KeyCode.Mouse1, RL.IsMouseButtonDown(MouseButton.Right));
        input.SetKey(KeyCode.Mouse2, RL.IsMouseButtonDown(MouseButton.Middle));
        System.Numerics.Vector2 m = RL.GetMousePosition();
        input.SetPointer(new Vector2(m.X, ScreenHeight - m.Y));
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(new Vector2(0f, wheel));
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c <= char.MaxValue) input.AddTypedChar((char)c);
        // From the queue of presses: a backspace pressed and let go between two frames is still typed.
        for (KeyboardKey k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
            if (k == KeyboardKey.Backspace) input.AddTypedChar('\b');

        bool minimized = RL.IsWindowMinimized();
        if (minimized != _wasMinimized)
        {
            _wasMinimized = minimized;
            _world?.RaiseApplicationPause(minimized);
        }
        bool focused = RL.IsWindowFocused();
        if (focused != _wasFocused)
        {
            _wasFocused = focused;
            _world?.RaiseApplicationFocus(focused);
        }
    }

    public void BeginFrame()
    {
        FinishFrame();
        RL.BeginDrawing();
        RL.ClearBackground(ToRl(ClearColor));
    }

    private void Draw()
    {
        if (_world is null) return;
        foreach (var (_, _, pass, _) in _passes) pass(_world);
        OverlayDrawer.Draw(OverlayGui.Instance.Items);
    }

    public void EndFrame()
    {
        if (_pendingScreenshot is { } path)
        {
            _pendingScreenshot = null;
            // Draw calls are batched until the frame ends: flush them so the capture sees the frame.
            Rlgl.DrawRenderBatchActive();
            Image img = RL.LoadImageFromScreen();
            try
            {
                if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                var rgba = new byte[img.Width * img.Height * 4];
                unsafe { new ReadOnlySpan<byte>(img.Data, rgba.Length).CopyTo(rgba); }
                if (Engine.PngFile.TryWrite(path, Engine.PngFile.EncodeTopDown(rgba, img.Width, img.Height), out string? error))
                {
                    ScreenshotsSaved++;
                    ScreenshotError = null;
                }
                else ScreenshotError = $"the screenshot {path} could not be saved: {error}";
            }
            finally { RL.UnloadImage(img); }
        }
        // The frame is handed to the driver now and shown when the next one starts drawing: the
        // rasteriser draws it while the next frame's update runs, instead of after it.
        GlFlush.Now();
        _presentPending = true;
    }

    /// <summary>
    /// Shows the frame drawn last if it still waits, then holds to the frame-rate cap, as the next
    /// frame's drawing does first; for code that draws into the window outside the frame.
    /// </summary>
    public void FinishFrame()
    {
        if (!_presentPending) return;
        _presentPending = false;
        RL.SwapScreenBuffer();
        // The game may change its cap at run time (0 or less: uncapped). A frame that ran long is
        // not made up for by hurrying the next.
        int fps = Application.TargetFrameRate;
        double now = _clock.Elapsed.TotalSeconds;
        if (fps > 0 && now - _lastPresent < 1.0 / fps)
        {
            RL.WaitTime(1.0 / fps - (now - _lastPresent));
            now = _clock.Elapsed.TotalSeconds;
        }
        _lastPresent = now;
    }

    /// <summary>Why the latest screenshot was not saved; null while every one was.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>How many screenshots have been written.</summary>
    public int ScreenshotsSaved { get; private set; }

    /// <summary>Captures the next frame drawn to a PNG file.</summary>
    public bool TakeScreenshot(string path)
    {
        _pendingScreenshot = Path.GetFullPath(path);
        return true;
    }

    public void Shutdown()
    {
        if (RL.IsWindowReady()) RL.CloseWindow();
    }

    internal static Raylib_cs.Color ToRl(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }
}

internal static class KeyMap
{
    public static readonly (KeyCode, KeyboardKey)[] Pairs = Build();

    private static (KeyCode, KeyboardKey)[] Build()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        };
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
