using System.Diagnostics;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using SceneGraph = Kestrova.Platform.Scenes;

namespace Kestrova.Desktop.Backend;

/// <summary>
/// The desktop window: opens it, runs the scene's frames in it (input in, world and UI drawn, sound out)
/// at a steady rate, and closes it. Everything raylib-side happens on the thread that created the host.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public static string FontPath => SystemFonts.Regular;
    public static string BoldFontPath => SystemFonts.Bold;
    /// <summary>Glyphs are rasterised this big and scaled down, so large titles stay crisp.</summary>
    public const int FontRasterSize = 96;
    public const int MinWidth = 720;
    public const int MinHeight = 480;
    /// <summary>Input is sampled this often while a frame waits, so a click shorter than a frame still lands.</summary>
    public const double InputSampleSeconds = 0.002;

    // Beyond ASCII, the signs the game's texts use (the controls hint draws arrows).
    private static readonly int[] ExtraCodepoints = ['×', '•', '★', '−', '…', 'é', '—', '←', '→', '↑', '↓', '‹', '›'];

    private readonly RaylibAudioDevice audio;
    // Made once the window is open: nothing but the window stands between the start and its opening.
    private readonly WorldRenderer world;
    private readonly UiRenderer ui;
    private readonly RaylibInput input;
    private readonly ILogger log;
    private readonly double frameSeconds;
    private readonly bool ownsBoldFont;
    private readonly Action drawFrame;
    private readonly FlatShading flat;
    private SceneGraph.Scene? scene;
    private Image captured;
    private bool hasCapture;
    private double captureSeconds;
    private bool disposed;
    private bool appliedFullscreen;

    /// <summary>Opens the window and the sound device and loads the fonts.</summary>
    /// <exception cref="InvalidOperationException">There is no display to open a window on.</exception>
    /// <exception cref="WindowNotOpenedException">The display answered, but no window could be opened on it.</exception>
    /// <param name="multisampling">Ask for a 4× multisampled window (smooth edges; costly in software rendering).</param>
    /// <param name="audio">The sound device's voices, when made (and the device opened) before the window.</param>
    /// <param name="mark">Told when each step of opening is done (the start-up timeline).</param>
    /// <param name="displayChecked">The caller has asked the display already (<see cref="DisplayProbe"/>) and it answered.</param>
    public RaylibHost(int width = 1280, int height = 720, string title = "Kestrova", int fps = 30, bool hidden = false,
        ILogger? log = null, bool multisampling = false, RaylibAudioDevice? audio = null, Func<string, double>? mark = null,
        bool displayChecked = false)
    {
        this.log = log ?? NullLogger.Instance;
        // raylib takes the whole process down when it cannot open a window.
        if (!displayChecked && DisplayProbe.WhyNoDisplay() is { } why) throw new InvalidOperationException(why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The glyphs and the icon are processor work that needs no window: they are made while it opens.
        var bold = Task.Run(() =>
        {
            var raster = FontRaster.Rasterise(BoldFontPath, FontRasterSize, Codepoints());
            mark?.Invoke("font rasterised");
            return raster;
        });
        var icon = Task.Run(() =>
        {
            var painted = Art.AppIcon.Paint(Art.AppIcon.WindowSize);
            mark?.Invoke("icon painted");
            return painted;
        });
        // Always-run keeps frames coming while minimised, so the game sees the pause and its streams keep state.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        if (multisampling) flags |= ConfigFlags.Msaa4xHint;
        mark?.Invoke("window asked");
        OpenWindow(width, height, title, flags, this.log);
        mark?.Invoke("window open");
        this.audio = audio ?? new RaylibAudioDevice();
        world = new WorldRenderer();
        input = new RaylibInput();
        Renderer = GlRenderer.Name();
        SoftwareRenderer = GlRenderer.IsSoftware(Renderer);
        this.log.LogInformation("Renderer: {Renderer}; multisampling {State}", Renderer ?? "unknown", multisampling ? "on" : "off");
        SetIcon(icon.GetAwaiter().GetResult());
        // Below this the menu's text gets too small to read; every shape from portrait to 21:9 lays out above it.
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces frames itself so that it can tell the frame's work from the wait.
        Raylib.SetTargetFPS(0);
        frameSeconds = fps > 0 ? 1.0 / fps : 0.0;
        if (audio == null) RaylibAudioDevice.OpenDevice(this.log);

        (BoldFont, ownsBoldFont) = UploadFont(bold.GetAwaiter().GetResult(), BoldFontPath);
        ui = new UiRenderer(BoldFont, !ownsBoldFont);
        mark?.Invoke("font uploaded");
        flat = FlatShading.Load();
        world.SetFlatShading(flat);
        ui.SetFlatShading(flat);
        drawFrame = DrawFrame;
    }

    /// <summary>How many times the window is asked for before the host gives up on it.</summary>
    public const int WindowAttempts = 3;

    // A display that answers can still refuse a window now and then (a loaded X server or GL driver, seen under
    // Xvfb): raylib then simply returns with no window, and everything drawn after that goes nowhere. So the
    // window is asked for again, and a host that has none says so instead of carrying on without it.
    private static void OpenWindow(int width, int height, string title, ConfigFlags flags, ILogger log)
    {
        for (int attempt = 1; ; attempt++)
        {
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, title);
            if (Raylib.IsWindowReady()) return;
            if (attempt == WindowAttempts)
                throw new WindowNotOpenedException(
                    $"The window could not be opened ({attempt} tries): the display answers but its graphics refused a {width}×{height} window.");
            log.LogWarning("The window did not open (try {Attempt} of {Attempts}); trying again", attempt, WindowAttempts);
            System.Threading.Thread.Sleep(250 * attempt);
        }
    }

    /// <summary>The game's own icon on the window (the desktop's task bar and switcher show it).</summary>
    private static unsafe void SetIcon(byte[] rgba)
    {
        fixed (byte* data = rgba)
        {
            // raylib copies the pixels into the window system's icon, so ours may go afterwards.
            var image = new Image
            {
                Data = data, Width = Art.AppIcon.WindowSize, Height = Art.AppIcon.WindowSize, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8
            };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>Whether a window can open at all (checked before raylib tries, because it cannot fail gracefully).</summary>
    public static bool DisplayAvailable => DisplayProbe.WhyNoDisplay() == null;

    /// <summary>The OpenGL renderer's name, when it could be read.</summary>
    public string? Renderer { get; }
    /// <summary>Whether the window is drawn by a software rasteriser rather than a graphics card.</summary>
    public bool SoftwareRenderer { get; }

    public Font BoldFont { get; }
    public IAudioDevice Audio => audio;
    /// <summary>Where to write a PNG of the last frame when <see cref="Run"/> ends; null for none.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Tell the scene the app went to the background when the window loses focus or is minimised.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    /// <param name="wanted">Told of a picture a frame wanted that is not painted yet.</param>
    public void SetPictures(IReadOnlyDictionary<string, Texture2D> pictures, Action<string>? wanted = null)
    {
        world.SetPictures(pictures);
        ui.SetPictures(pictures);
        world.PictureWanted = wanted;
        ui.PictureWanted = wanted;
    }

    private static int[] Codepoints()
    {
        var codepoints = new int[95 + ExtraCodepoints.Length];
        for (int i = 0; i < 95; i++) codepoints[i] = 32 + i;
        ExtraCodepoints.CopyTo(codepoints, 95);
        return codepoints;
    }

    /// <summary>The rasterised glyphs as a font with its atlas on the GPU (the window's thread), or raylib's own font.</summary>
    private (Font font, bool owned) UploadFont(FontRaster? raster, string path)
    {
        if (raster?.ToFont() is { } f)
        {
            // Mipmaps keep small labels from shimmering when the big glyphs are scaled down.
            var tex = f.Texture;
            if (tex.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref tex);
            f.Texture = tex;
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            return (f, true);
        }
        log.LogWarning("Font {Path} not found; using raylib's built-in font", path);
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>
    /// Runs frames until the window is closed or <paramref name="shouldStop"/> says so. After each frame
    /// <paramref name="afterFrame"/> gets the milliseconds the frame took to read input, run and draw,
    /// without the wait for the next frame.
    /// </summary>
    public void Run(SceneGraph.Scene scene, Func<bool> shouldStop, Action<double>? afterFrame = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        this.scene = scene;
        // The paused state starts as "in front" even when the window never had focus (no window manager).
        bool paused = false, hadFocus = Raylib.IsWindowFocused();
        int lastW = Math.Max(1, Raylib.GetScreenWidth()), lastH = Math.Max(1, Raylib.GetScreenHeight());
        // Every poll of raylib's events rewrites its close flag from the window's and then clears the window's, so
        // a click on the close button is seen by one poll only: it is kept here the moment any poll sees it.
        bool closeClicked = false;
        long frameTicks = (long)(frameSeconds * Stopwatch.Frequency), due = Stopwatch.GetTimestamp();
        try
        {
            while (!(closeClicked |= Raylib.WindowShouldClose()) && !shouldStop() && !scene.Window.CloseRequested)
            {
                long start = Stopwatch.GetTimestamp();
                // Frames keep to a schedule: a sleep that wakes late is made up by the next wait, not passed on to every
                // frame after it; more than a frame behind (a stall), the schedule starts again from now.
                due = start - due > frameTicks ? start + frameTicks : due + frameTicks;
                captureSeconds = 0;
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                // A minimised window may report no size; keep the last real one.
                if (w > 0 && h > 0)
                {
                    lastW = w;
                    lastH = h;
                }
                scene.ScreenWidth = lastW;
                scene.ScreenHeight = lastH;
                input.Poll(scene.Ui, lastH);
                FollowFullscreen(scene.Window);

                bool focused = Raylib.IsWindowFocused();
                if (focused) hadFocus = true;
                bool background = PauseOnFocusLoss && ((hadFocus && !focused) || Raylib.IsWindowMinimized());
                if (background != paused)
                {
                    paused = background;
                    scene.SendAppPaused(paused);
                }

                scene.RunFrame(Raylib.GetFrameTime(), drawFrame);
                // Drawing ends with a poll of its own.
                closeClicked |= Raylib.WindowShouldClose();
                RaylibInput.PollWheel(scene.Ui, lastH);
                double work = Stopwatch.GetElapsedTime(start).TotalSeconds - captureSeconds;
                afterFrame?.Invoke(work * 1000.0);

                // raylib reads input once a frame; between frames we keep reading so nothing short is folded away.
                for (double left = SecondsUntil(due); left > 0; left = SecondsUntil(due))
                {
                    Raylib.WaitTime(Math.Min(left, InputSampleSeconds));
                    Raylib.PollInputEvents();
                    if (closeClicked |= Raylib.WindowShouldClose()) break;
                    input.Poll(scene.Ui, lastH);
                    RaylibInput.PollWheel(scene.Ui, lastH);
                }
            }
        }
        finally
        {
            this.scene = null;
            if (ScreenshotPath != null) SaveScreenshot(ScreenshotPath);
        }
    }

    private static double SecondsUntil(long timestamp) => (double)(timestamp - Stopwatch.GetTimestamp()) / Stopwatch.Frequency;

    /// <summary>F11 and Alt+Enter flip the game's fullscreen wish; the window then follows the wish, whoever made it.</summary>
    private void FollowFullscreen(Kestrova.Platform.Rendering.GameWindow window)
    {
        if (input.FullscreenRequests % 2 == 1) window.ToggleFullscreen();
        input.FullscreenRequests = 0;
        if (window.Fullscreen == appliedFullscreen) return;
        appliedFullscreen = window.Fullscreen;
        // Borderless keeps the desktop's resolution: no mode switch, no black flash.
        if (appliedFullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }

    private void DrawFrame()
    {
        var s = scene!;
        Raylib.BeginDrawing();
        try
        {
            world.Draw(s);
            ui.Draw(s);
            if (ScreenshotPath != null) Capture();
        }
        finally
        {
            // A throwing component must not leave raylib inside a frame.
            Raylib.EndDrawing();
        }
    }

    /// <summary>Keeps this frame's pixels: once the buffers swap they can no longer be read.</summary>
    private void Capture()
    {
        long t = Stopwatch.GetTimestamp();
        if (hasCapture) Raylib.UnloadImage(captured);
        // Shapes still waiting in raylib's batch are not in the framebuffer yet.
        Rlgl.DrawRenderBatchActive();
        captured = Raylib.LoadImageFromScreen();
        hasCapture = true;
        captureSeconds += Stopwatch.GetElapsedTime(t).TotalSeconds;
    }

    /// <summary>
    /// Writes the last frame as a PNG: the frame kept while <see cref="ScreenshotPath"/> is set, or else the
    /// screen as it is now (only meaningful while a frame is being drawn). False when it could not be written.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        string full;
        // Only a new path or a regular file: never a device, a pipe (which would stall the exit) or a folder.
        if (PathCheck.WhyNotWritableFile(path) is { } why)
        {
            log.LogWarning("Could not write the screenshot {Path}: it {Reason}", path, why);
            return false;
        }
        try
        {
            full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.LogWarning("Could not write the screenshot {Path}: {Reason}", path, e.Message);
            return false;
        }
        bool ok;
        if (hasCapture) ok = Raylib.ExportImage(captured, full);
        else
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
        }
        if (!ok) log.LogWarning("Could not write the screenshot {Path}", full);
        return ok;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (hasCapture) Raylib.UnloadImage(captured);
        hasCapture = false;
        audio.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        flat.Unload();
        if (ownsBoldFont) Raylib.UnloadFont(BoldFont);
        Raylib.CloseWindow();
    }
}

/// <summary>The display answered, but its graphics would not give the game a window.</summary>
public sealed class WindowNotOpenedException(string message) : InvalidOperationException(message);
