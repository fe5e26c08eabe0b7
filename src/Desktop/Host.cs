using Brindle.Desktop.Audio;
using Brindle.Desktop.Demo;
using Brindle.Desktop.Input;
using Brindle.Desktop.Rendering;
using Brindle.Platform.Audio;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Logging;
using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>
/// The game window. A frame: window events, input into the engine, the engine's frame,
/// audio, then the scenes written down and drawn, unless they look exactly as in the last frame
/// drawn: then the window keeps showing that one and the frame costs the engine's work only.
/// Without multisampling (a software rasterizer) the picture is kept in a texture between frames
/// and only the part that changed is drawn again into it. Frames are paced to 60 a second by the
/// host itself. Everything here runs on the thread that called <see cref="Open"/>.
/// </summary>
public sealed class Host : IDisposable
{
    public const string Title = "Brindle";

    private string? _pendingScreenshot;
    private bool _lastScreenshotOk;
    private bool _exit;
    private TextureCache? _textures;
    private FontLibrary? _fonts;
    private SceneRenderer? _renderer;
    private IAudioDevice? _audioDevice;
    private X11Taps? _taps;
    private readonly System.Diagnostics.Stopwatch _openClock = new();
    private readonly System.Diagnostics.Stopwatch _pace = new();
    private double _lastStepAt, _nextStepAt, _lastDrawnAt;
    private int _drawnWidth, _drawnHeight;
    private bool _drawnFocus, _drawnMinimized;
    private HostControl? _control;
    private bool _multisample;
    private RenderTexture2D? _picture;

    /// <summary>Frames a second the loop runs at.</summary>
    public const int FrameRate = 60;

    /// <summary>A still window is drawn again this often anyway, in case the system lost its picture.</summary>
    public const double RefreshSeconds = 1.0;

    public Host(HostOptions options, ContentStore? content = null)
    {
        Options = options;
        Content = content ?? LocateContent(options.ContentDirectory);
        Engine = new Engine(Content);
    }

    public HostOptions Options { get; }
    public ContentStore Content { get; }
    public Engine Engine { get; }
    public bool IsOpen { get; private set; }

    /// <summary>The game's audio; null until the window is open.</summary>
    public AudioSystem? Audio { get; private set; }

    /// <summary>Builds the first scene once the window is open; by default the demo scene.</summary>
    public Action<Host> Boot { get; set; } = host => DemoScene.Load(host.Engine);

    /// <summary>Frames run since the window opened.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames actually drawn since the window opened; the others looked like the one before.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Whether the last frame was drawn (false: the window kept showing the one before).</summary>
    public bool LastFrameDrawn { get; private set; }

    /// <summary>Raised when the window gains (true) or loses (false) the keyboard focus.</summary>
    public event Action<bool>? FocusChanged;
    private bool? _focused;

    /// <summary>Raised when the player closes the window. The game saves here.</summary>
    public event Action? QuitRequested;

    /// <summary>When true (the default) the host stops after <see cref="QuitRequested"/>; a game that asks first sets it false and calls <see cref="Exit"/>.</summary>
    public bool ExitOnQuitRequest { get; set; } = true;

    public bool ExitRequested => _exit;

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void Exit() => _exit = true;

    public void Open()
    {
        if (IsOpen) return;
        if (DisplayProbe.WhyNoDisplay() is { } why) throw new NoDisplayException(why);
        _openClock.Restart();
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        var renderer = RendererProbe.Guess();
        _multisample = renderer.Multisample;
        if (_multisample) flags |= ConfigFlags.Msaa4xHint;
        Log.Info($"[Host] {renderer.Why}: {(renderer.Multisample ? "4x multisampling" : "no multisampling")}");
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.Width, Options.Height, Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the game window could not be opened (is there a display?)");
        IsOpen = true;
        Raylib.SetWindowMinSize(320, 180);
        // The host paces the frames itself (Pace): raylib's own wait would also hold the frames it does not draw.
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (Options.Control) _control = HostControl.Start();
        _textures = new TextureCache(Content.Resolve);
        _fonts = new FontLibrary(Content.Resolve(FontLibrary.DefaultFontFile));
        _renderer = new SceneRenderer(new Painter(_textures, _fonts));
        _taps = X11Taps.TryOpen();
        _audioDevice = RaylibAudioDevice.Open();
        Audio = AudioSystem.Load(_audioDevice, Content);
        // Every file is read now, so that no sound started in the frame loop waits on the disk.
        var audioClock = System.Diagnostics.Stopwatch.StartNew();
        int preloaded = Audio.PreloadAll();
        Log.Info($"[Audio] {preloaded} events loaded in {audioClock.ElapsedMilliseconds} ms");
        Engine.Audio = Audio;
        Log.Info($"[Host] window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} open, content at {Content.Root}");
        UpdateScreenSize();
        RunBoot();
    }

    /// <summary>Runs <see cref="Boot"/> on the engine's main-thread context, so that what it awaits resumes in the frame pump.</summary>
    internal void RunBoot()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Engine.MainThread);
        try { Boot(this); }
        catch (Exception e) { Log.Error($"[Host] building the first scene failed: {e}"); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>Runs until the window closes or the frame limit is reached; the requested screenshot is of the last frame.</summary>
    public void Run()
    {
        Open();
        while (!_exit)
        {
            bool last = Options.Frames is int limit && FrameCount + 1 >= limit;
            if (last) _exit = true;
            Step();
            // A run with a frame limit ends as a player's quit does, so the game saves.
            if (last) NotifyQuit();
        }
    }

    public void RunFrames(int frames)
    {
        Open();
        for (int i = 0; i < frames && !_exit; i++) Step();
    }

    /// <summary>Draws one more frame and saves it as a PNG; false when it could not be written.</summary>
    public bool TakeScreenshot(string path)
    {
        Open();
        _pendingScreenshot = path;
        Step();
        return _lastScreenshotOk;
    }

    /// <summary>One frame: window events, input, the engine's frame, audio, drawing when the picture changed.</summary>
    public void Step()
    {
        if (!IsOpen) throw new InvalidOperationException("open the window first");
        if (!_pace.IsRunning) _pace.Start();
        // The time since the last frame began, as raylib's frame time was: the first frame has none.
        double now = _pace.Elapsed.TotalSeconds;
        float delta = FrameCount == 0 ? 0f : (float)(now - _lastStepAt);
        _lastStepAt = now;
        if (Raylib.WindowShouldClose()) HandleCloseRequest();
        if (_control?.TakeQuit() == true) HandleCloseRequest();
        HandleHostKeys();
        HandleFocus();
        UpdateScreenSize();
        RaylibInput.Feed(Engine.InputState, _taps);
        Engine.Frame(delta);
        try { Audio?.Update(delta); }
        catch (Exception e) { Log.Exception("[Host] audio update failed", e); }

        // The frame the loop ends on is the one a --screenshot asks for.
        if (_exit && Options.ScreenshotPath != null && _pendingScreenshot == null) _pendingScreenshot = Options.ScreenshotPath;

        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        try { _renderer!.Draw(Engine, width, height); }
        catch (Exception e) { Log.Exception("[Host] drawing failed", e); }
        bool focused = Raylib.IsWindowFocused(), minimized = Raylib.IsWindowMinimized();
        var painter = _renderer!.Painter;
        bool changed = FramesDrawn == 0 || !painter.SameAsLast();
        bool draw = changed || _pendingScreenshot != null
                    || width != _drawnWidth || height != _drawnHeight || focused != _drawnFocus || minimized != _drawnMinimized
                    || now - _lastDrawnAt >= RefreshSeconds;
        if (draw)
        {
            if (_multisample)
            {
                Raylib.BeginDrawing();
                try { painter.Replay(); }
                catch (Exception e) { Log.Exception("[Host] drawing failed", e); }
            }
            else
            {
                bool fresh = KeepPicture(width, height);
                if (changed || fresh)
                {
                    Raylib.BeginTextureMode(_picture!.Value);
                    try { painter.Replay(fresh ? null : painter.Changed(width, height)); }
                    catch (Exception e) { Log.Exception("[Host] drawing failed", e); }
                    Raylib.EndTextureMode();
                }
                Raylib.BeginDrawing();
                ShowPicture();
            }
            if (_pendingScreenshot != null)
            {
                // Read the back buffer before the swap throws it away.
                Rlgl.DrawRenderBatchActive();
                _lastScreenshotOk = SaveScreen(_pendingScreenshot);
                _pendingScreenshot = null;
            }
            // The wait comes before EndDrawing's event poll, as raylib's own does, so that the poll and
            // the taps read next (RaylibInput.Feed) see the same moment.
            Pace();
            Raylib.EndDrawing();
            FramesDrawn++;
            (_drawnWidth, _drawnHeight, _drawnFocus, _drawnMinimized, _lastDrawnAt) = (width, height, focused, minimized, now);
        }
        else
        {
            // EndDrawing polls the window's events; a frame not drawn does it here.
            Pace();
            Raylib.PollInputEvents();
        }
        LastFrameDrawn = draw;
        FrameCount++;
        if (FrameCount == 1) Log.Info($"[Host] first frame drawn {_openClock.ElapsedMilliseconds} ms after the window was asked for");
        _control?.Report(FrameCount, draw);
    }

    // The texture the picture is kept in, as large as the window; true when it was made anew (nothing in it yet).
    private bool KeepPicture(int width, int height)
    {
        if (_picture is { } p && p.Texture.Width == width && p.Texture.Height == height) return false;
        if (_picture is { } old) Raylib.UnloadRenderTexture(old);
        _picture = Raylib.LoadRenderTexture(width, height);
        return true;
    }

    // The kept picture onto the window as it is: its alpha is not the window's business, so no blending.
    private void ShowPicture()
    {
        var t = _picture!.Value.Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up.
        Raylib.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // Sleeps until the next frame is due; a frame that ran late moves the schedule instead of rushing the next ones.
    private void Pace()
    {
        const double period = 1.0 / FrameRate;
        double now = _pace.Elapsed.TotalSeconds;
        _nextStepAt += period;
        if (_nextStepAt < now - period) _nextStepAt = now;
        double wait = _nextStepAt - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    private void HandleFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        // The first frame only learns the state; a change after it is news.
        if (_focused == null || _focused == focused)
        {
            _focused = focused;
            return;
        }
        _focused = focused;
        try { FocusChanged?.Invoke(focused); }
        catch (Exception e) { Log.Exception("[Host] a focus handler failed", e); }
    }

    private void UpdateScreenSize()
    {
        Engine.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        Engine.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
    }

    private static bool SaveScreen(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[Host] cannot create the folder for screenshot {path}: {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"[Host] screenshot saved to {path}");
        else Log.Error($"[Host] cannot write screenshot {path}");
        return ok;
    }

    /// <summary>The player closed the window: tell the game, then stop unless it asked to decide itself.</summary>
    internal void HandleCloseRequest()
    {
        Log.Info("[Host] window close requested");
        NotifyQuit();
        if (ExitOnQuitRequest) _exit = true;
    }

    private void NotifyQuit()
    {
        try { QuitRequested?.Invoke(); }
        catch (Exception e) { Log.Error($"[Host] a quit handler failed: {e}"); }
    }

    private static void HandleHostKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The --content folder, else the content/ folder found above the program.</summary>
    internal static ContentStore LocateContent(string? directory)
    {
        if (!string.IsNullOrEmpty(directory))
        {
            if (!Directory.Exists(directory)) Log.Warning($"[Host] content folder {directory} does not exist");
            return new ContentStore(directory);
        }
        var located = ContentStore.Locate();
        if (Directory.Exists(located.Root)) return located;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return new ContentStore(candidate);
        }
        Log.Warning($"[Host] no content folder found above {AppContext.BaseDirectory}");
        return located;
    }

    public void Close()
    {
        if (!IsOpen) return;
        try { Engine.Scenes.UnloadAll(); }
        catch (Exception e) { Log.Error($"[Host] unloading the scenes failed: {e}"); }
        Audio?.Dispose();
        Engine.Audio = null;
        (_audioDevice as IDisposable)?.Dispose();
        _textures?.Dispose();
        _fonts?.Dispose();
        _taps?.Dispose();
        _taps = null;
        _control?.Dispose();
        _control = null;
        if (_picture is { } picture) Raylib.UnloadRenderTexture(picture);
        _picture = null;
        Audio = null;
        _audioDevice = null;
        _textures = null;
        _fonts = null;
        _renderer = null;
        Raylib.CloseWindow();
        IsOpen = false;
    }

    public void Dispose() => Close();
}
