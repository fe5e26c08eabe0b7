using Brindle.Desktop.Input;
using Brindle.Platform.Input;
using Raylib_cs;

namespace Brindle.Desktop.Tests;

public sealed class RaylibInputTests
{
    [Theory]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.F11, Key.F11)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    public void A_key_held_down_stays_held_whichever_raylib_key_presses_it(KeyboardKey raylibKey, Key key)
    {
        var input = new InputState();
        for (int frame = 0; frame < 2; frame++)
        {
            RaylibInput.FeedKeys(input, k => k == raylibKey);
            Assert.True(input.GetKey(key), $"{key} not held in frame {frame}");
            Assert.Equal(frame == 0, input.GetKeyDown(key));
            input.EndFrame();
        }
        RaylibInput.FeedKeys(input, _ => false);
        Assert.False(input.GetKey(key));
    }
}
