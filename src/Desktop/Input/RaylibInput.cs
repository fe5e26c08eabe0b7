using Brindle.Platform.Input;
using Raylib_cs;

namespace Brindle.Desktop.Input;

/// <summary>Copies raylib's mouse and keyboard state into the engine's <see cref="InputState"/> before each frame.</summary>
internal static class RaylibInput
{
    private static readonly (MouseButton Raylib, PointerButton Pointer)[] Buttons =
    {
        (MouseButton.Left, PointerButton.Left),
        (MouseButton.Right, PointerButton.Right),
        (MouseButton.Middle, PointerButton.Middle),
    };

    /// <summary>Each game key with the raylib keys that press it (Enter and keypad Enter are one key).</summary>
    internal static readonly (Key Key, KeyboardKey[] Raylib)[] Keys = BuildKeys();

    private static readonly Func<KeyboardKey, bool> RaylibKeyDown = rl => Raylib.IsKeyPressed(rl) || Raylib.IsKeyDown(rl);

    public static void Feed(InputState input, X11Taps? taps = null)
    {
        input.SetPointer(Raylib.GetMousePosition());
        taps?.Drain();
        // Taps elsewhere on the screen are not the game's.
        bool ours = taps != null && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        foreach (var (rl, pointer) in Buttons)
        {
            bool pressed = Raylib.IsMouseButtonPressed(rl), released = Raylib.IsMouseButtonReleased(rl), down = Raylib.IsMouseButtonDown(rl);
            FeedButton(input, pointer, pressed, released, down, ours && taps!.Tapped(pointer), ours && taps!.Bounced(pointer));
            if (pressed || down) taps?.Seen(pointer);
        }
        input.Scroll = Raylib.GetMouseWheelMove();
        FeedKeys(input, RaylibKeyDown);
    }

    /// <summary>
    /// One mouse button as raylib saw it this frame. A press and its release inside one frame (a
    /// touchpad tap) leave raylib's state as it was, or show only the release; the engine gets
    /// both, press first, so the tap is a click. <paramref name="tapped"/>: the X server sent a
    /// press and a release of the button since the last frame.
    /// </summary>
    /// <paramref name="bounced"/>: the X server sent a release and a new press while raylib saw the button
    /// held (the second click of a quick double click): the engine gets the release now and the new
    /// press in the next frame.
    internal static void FeedButton(InputState input, PointerButton pointer, bool pressed, bool released, bool down,
        bool tapped = false, bool bounced = false)
    {
        bool held = input.IsHeld(pointer);
        bool lostTap = tapped && !pressed && !released && !down && !held;
        if (bounced && down && held && !pressed && !released)
        {
            input.Release(pointer);
            return;
        }
        if (pressed || lostTap || (released && !held) || (down && !held)) input.Press(pointer);
        if (released || lostTap || (!down && input.IsHeld(pointer))) input.Release(pointer);
    }

    /// <summary>A game key is held while any of its raylib keys is down.</summary>
    internal static void FeedKeys(InputState input, Func<KeyboardKey, bool> isDown)
    {
        foreach (var (key, raylibKeys) in Keys)
        {
            bool down = false;
            foreach (var rl in raylibKeys) down |= isDown(rl);
            if (down) input.PressKey(key);
            else input.ReleaseKey(key);
        }
    }

    private static (Key, KeyboardKey[])[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.KpAdd, Key.Plus),
            (KeyboardKey.Grave, Key.Backquote),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.GroupBy(p => p.Item2).Select(g => (g.Key, g.Select(p => p.Item1).ToArray())).ToArray();
    }
}
