using System.Numerics;

namespace Brindle.Platform.Input;

/// <summary>Keys the game reads. The host maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Escape, Enter, Space, Backspace, Tab,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Plus, Backquote,
}

/// <summary>
/// What the input devices did this frame. The host (or a test) fills it before the frame;
/// the engine reads it during the frame and clears the per-frame parts at the end.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private const int KeyCount = (int)Key.Backquote + 1;

    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _pressed = new bool[ButtonCount];
    private readonly bool[] _released = new bool[ButtonCount];
    private readonly bool[] _keysHeld = new bool[KeyCount];
    private readonly bool[] _keysPressed = new bool[KeyCount];
    private Vector2 _frameStartPosition;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta => PointerPosition - _frameStartPosition;

    /// <summary>Scroll wheel movement this frame.</summary>
    public float Scroll { get; set; }

    public void SetPointer(Vector2 position) => PointerPosition = position;

    public void Press(PointerButton button = PointerButton.Left)
    {
        int b = (int)button;
        if (_held[b]) return;
        _held[b] = true;
        _pressed[b] = true;
    }

    public void Release(PointerButton button = PointerButton.Left)
    {
        int b = (int)button;
        if (!_held[b]) return;
        _held[b] = false;
        _released[b] = true;
    }

    public bool IsHeld(PointerButton button) => _held[(int)button];
    public bool WasPressed(PointerButton button) => _pressed[(int)button];
    public bool WasReleased(PointerButton button) => _released[(int)button];

    public void PressKey(Key key)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        if (!_keysHeld[k]) _keysPressed[k] = true;
        _keysHeld[k] = true;
    }

    public void ReleaseKey(Key key)
    {
        int k = (int)key;
        if ((uint)k < KeyCount) _keysHeld[k] = false;
    }

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => (uint)key < KeyCount && _keysPressed[(int)key];

    public bool GetKey(Key key) => (uint)key < KeyCount && _keysHeld[(int)key];

    /// <summary>Clears what happened this frame; held buttons and keys stay held.</summary>
    public void EndFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_keysPressed);
        _frameStartPosition = PointerPosition;
        Scroll = 0;
    }
}
