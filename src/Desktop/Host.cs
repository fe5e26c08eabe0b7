using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Desktop.Audio;
using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>
/// The game window: opens it, runs frames (input, update, draw), saves screenshots and
/// closes it. Everything here runs on the thread that called <see cref="Open"/>.
/// </summary>
public sealed class Host : IDisposable
{
    public const string Title = "Brindle";

    private string? _pendingScreenshot;
    private bool _exit;

    public Host(HostOptions options)
    {
        Options = options;
        Content = LocateContent(options.ContentDirectory);
    }

    public HostOptions Options { get; }
    public ContentStore Content { get; }
    public bool IsOpen { get; private set; }

    /// <summary>Frames run since the window opened.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Raised when the player closes the window. The game saves here.</summary>
    public event Action? QuitRequested;

    /// <summary>When true (the default) the host stops after <see cref="QuitRequested"/>; a game that asks first sets it false and calls <see cref="Exit"/>.</summary>
    public bool ExitOnQuitRequest { get; set; } = true;

    public bool ExitRequested => _exit;

    internal TextureCache? Textures { get; private set; }
    internal FontLibrary? Fonts { get; private set; }
    internal RaylibAudio? Audio { get; private set; }

    public void Open()
    {
        if (IsOpen) return;
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Options.Width, Options.Height, Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the game window could not be opened (is there a display?)");
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);
        IsOpen = true;
        Textures = new TextureCache(Content.Resolve);
        Fonts = new FontLibrary(Content.Resolve(FontLibrary.DefaultFontFile));
        Audio = RaylibAudio.TryOpen(Content.Resolve);
        Log.Info($"[Host] window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} open, content at {Content.Root}");
    }

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void Exit() => _exit = true;

    /// <summary>Runs until the window closes or the frame limit is reached, then saves the requested screenshot.</summary>
    public void Run()
    {
        Open();
        while (!_exit)
        {
            bool last = Options.Frames is int limit && FrameCount + 1 >= limit;
            if (last && Options.ScreenshotPath != null) _pendingScreenshot = Options.ScreenshotPath;
            Step();
            if (last) _exit = true;
        }
        if (_pendingScreenshot != null) SaveLastFrame(_pendingScreenshot);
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
        bool ok = _lastScreenshotOk;
        _pendingScreenshot = null;
        return ok;
    }

    private bool _lastScreenshotOk;

    /// <summary>One frame: window events, input, update, draw.</summary>
    public void Step()
    {
        if (!IsOpen) throw new InvalidOperationException("open the window first");
        if (Raylib.WindowShouldClose()) OnCloseRequested();
        HandleHostKeys();
        Audio?.Update();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(24, 26, 38, 255));
        Draw();
        if (_pendingScreenshot != null)
        {
            // Read the back buffer before it is swapped away.
            Rlgl.DrawRenderBatchActive();
            _lastScreenshotOk = SaveScreen(_pendingScreenshot);
            _pendingScreenshot = null;
        }
        Raylib.EndDrawing();
        FrameCount++;
    }

    private void Draw()
    {
        var font = Fonts!.Font;
        Raylib.DrawTextEx(font, Title, new System.Numerics.Vector2(40, 40), 48, 1, Color.RayWhite);
    }

    private void SaveLastFrame(string path)
    {
        // The loop ended without drawing the capture (closed early): draw one more frame for it.
        if (!IsOpen) return;
        TakeScreenshot(path);
    }

    private static bool SaveScreen(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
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

    private void OnCloseRequested()
    {
        Log.Info("[Host] window close requested");
        try { QuitRequested?.Invoke(); }
        catch (Exception e) { Log.Error($"[Host] quit handler failed: {e}"); }
        if (ExitOnQuitRequest) _exit = true;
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
            if (!Directory.Exists(directory))
                Log.Warning($"[Host] content folder {directory} does not exist");
            return new ContentStore(directory);
        }
        var located = ContentStore.Locate();
        if (Directory.Exists(located.Root)) return located;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return new ContentStore(candidate);
        }
        Log.Warning($"[Host] no content folder found; looked above {AppContext.BaseDirectory}");
        return located;
    }

    public void Close()
    {
        if (!IsOpen) return;
        Audio?.Dispose();
        Textures?.Dispose();
        Fonts?.Dispose();
        Audio = null;
        Textures = null;
        Fonts = null;
        Raylib.CloseWindow();
        IsOpen = false;
    }

    public void Dispose() => Close();
}
