/*
 * Checks the easing curves through Eases.Evaluate alone, with no tween or engine involved. The end
 * points are tested for each member of the Ease enum, while the middle values and the overshoot
 * are tested for chosen curves.
 */
using Brindle.Platform.Tweens;

namespace Brindle.Platform.Tests.Tweens;

public class EaseTests
{
    /// <summary>
    /// Reads the enum at run time, so a newly added ease is tested without editing this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_maps_zero_to_zero_and_one_to_one(Ease ease)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 5);
        // Just inside the ends the curves are continuous with them.
        Assert.InRange(Eases.Evaluate(ease, 1e-4f), -0.05f, 0.05f);
        // A curve may overshoot slightly here, so the range reaches above 1.
        Assert.InRange(Eases.Evaluate(ease, 1f - 1e-4f), 0.95f, 1.05f);
    }

    /// <summary>
    /// At 0.5, InQuad gives 0.5 squared, 0.25, and OutQuad mirrors it as 1 - 0.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    public void Curves_have_their_shape_at_the_middle(Ease ease, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, 0.5f), 4);

    [Fact]
    public void Back_overshoots_and_bounce_stays_in_range()
    {
        Assert.True(Eases.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Eases.Evaluate(Ease.InBack, 0.3f) < 0f);
        for (float t = 0; t <= 1f; t += 0.01f) Assert.InRange(Eases.Evaluate(Ease.OutBounce, t), 0f, 1.0001f);
    }
}
