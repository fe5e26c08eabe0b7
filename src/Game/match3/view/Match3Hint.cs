/*
 * Opens and times the bubble for a refused action, and separately fits the board camera to the
 * screen. Match3Hint.Show places, fills and opens the bubble; Update then passes the frame time to
 * Tick, which closes it again. ScreenSize sets the orthographic size of puzzleCamera from the
 * screen's proportions when it starts, and Update comes back to this while deviceOrientation is
 * Unknown. Instances given the same OrientationState share the last orientation, which decides
 * whether an unforced call fits the camera at once.
 */
using Brindle.Platform.Core;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

/// <summary>The text bubble that says why an action was refused; it hides itself 2 s after it was shown.</summary>
public class Match3Hint : Component
{
    public GameObject? animObjOnOff;
    public UIText? hintText;
    public bool start;
    public float time;
    public static readonly Color ErrorColor = new(248 / 255f, 244 / 255f, 142 / 255f, 1 / 255f);
    public static readonly Color PetChargeColor = new(1f, 1f, 1f, 1 / 255f);

    /// <summary>The localization term last shown.</summary>
    public string? term;

    public Func<float>? frameTime;

    public void Show(string text, float posY, TypeHint typeHint)
    {
        // Switching the object off first makes a bubble that is still open go through activation
        // again; resetting time below gives the new text its full 2 s.
        if (animObjOnOff != null && animObjOnOff.ActiveSelf) animObjOnOff.SetActive(false);
        var p = Transform.LocalPosition;
        p.Y = posY;
        Transform.LocalPosition = p;
        term = text;
        if (hintText != null) hintText.Text = text;
        animObjOnOff?.SetActive(true);
        time = 0;
        start = true;
    }

    protected override void Update() => Tick(frameTime?.Invoke() ?? 0f);

    public void Tick(float dt)
    {
        if (!start) return;
        time += dt;
        if (time <= 2f) return;
        start = false;
        time = 0;
        animObjOnOff?.SetActive(false);
    }
}

/// <summary>Fits the board camera to the screen's shape once, treating the device as held upright.</summary>
public class ScreenSize : Component
{
    public enum Orientation { Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4 }

    public float landscapeLeftSize = 6.5f;
    public float portraitSize = 11f;
    public float UnknownSize = 7f;
    public Orientation deviceOrientation = Orientation.Unknown;

    /// <summary>Shared by every instance of one game; portrait from the start.</summary>
    public sealed class OrientationState { public Orientation last = Orientation.Portrait; }

    public OrientationState shared = new();
    public Camera2D? puzzleCamera;
    public Func<(int Width, int Height)>? screen;

    public Orientation lastDeviceOrientation { get => shared.last; set => shared.last = value; }

    public static float GetPortraitSize(int width, int height)
    {
        // The ratio is width over height, so taller screens have smaller values: 1080 x 1920 gives
        // 0.5625 and size 10.85, while 1080 x 2400 gives 0.45 and 4.99 / 0.45 + 3.23, about 14.3.
        // A height of zero or less counts as a square and gives 12.5.
        float r = height > 0 ? (float)width / height : 1f;
        if (r >= 0.74f) return 12.5f;
        if (r >= 0.62f) return 10.85f;
        if (r >= 0.56f) return 10.85f;
        if (r >= 0.49f) return 12.2f;
        return 4.99f / r + 3.23f;
    }

    public float GetPortraitSize()
    {
        var (w, h) = screen?.Invoke() ?? (1080, 1920);
        return GetPortraitSize(w, h);
    }

    public void ImplUpdateOrientation(bool force)
    {
        // Without force, a shared value of Portrait is first replaced by deviceOrientation and the
        // camera is left alone. If that was Unknown, the next unforced call gets past this test
        // and fits the camera.
        if (lastDeviceOrientation == Orientation.Portrait && !force)
        {
            lastDeviceOrientation = deviceOrientation;
            return;
        }
        if (puzzleCamera != null) puzzleCamera.OrthographicSize = GetPortraitSize();
        deviceOrientation = Orientation.Portrait;
        lastDeviceOrientation = Orientation.Portrait;
    }

    protected override void Start() => ImplUpdateOrientation(true);

    protected override void Update()
    {
        if (deviceOrientation == Orientation.Unknown) ImplUpdateOrientation(false);
    }
}
