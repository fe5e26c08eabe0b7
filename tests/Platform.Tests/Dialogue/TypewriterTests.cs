/*
 * Drives a TypewriterEffect by hand through Advance and checks the text it writes to the UIText on
 * the same object. Events are counted to show that each run starts and ends once, whether it is
 * stopped early or types to its end.
 */
using Brindle.Platform.Dialogue;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

namespace Brindle.Platform.Tests.Dialogue;

public class TypewriterTests
{
    [Fact]
    public void TypesAtItsSpeedAndAStopShowsTheWholeTextOnce()
    {
        var go = new GameObject("Line");
        var label = go.AddComponent<UIText>();
        var typewriter = go.AddComponent<TypewriterEffect>();
        typewriter.CharactersPerSecond = 10;
        int started = 0, ended = 0;
        typewriter.TypingStarted += () => started++;
        typewriter.Ended += () => ended++;
        typewriter.StartTyping("Hello there");
        Assert.Equal("", label.Text);
        // 0.5 s at 10 characters per second shows 5 characters, "Hello".
        typewriter.Advance(0.5f);
        Assert.Equal("Hello", label.Text);
        Assert.True(typewriter.IsPlaying);
        typewriter.Stop();
        Assert.Equal("Hello there", label.Text);
        Assert.False(typewriter.IsPlaying);
        // Already finished, so neither call may raise Ended again.
        typewriter.Stop();
        typewriter.Advance(5);
        Assert.Equal((1, 1), (started, ended));
        typewriter.StartTyping("Hi");
        typewriter.Advance(1);
        Assert.Equal(("Hi", 2), (label.Text, ended));
    }
}
