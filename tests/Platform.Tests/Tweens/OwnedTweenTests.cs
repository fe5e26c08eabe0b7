/*
 * Plays the same fade, delayed call and move on two engines in lockstep, one through the owned
 * calls that return no handle and one through ordinary tweens and sequences, and compares them
 * after each frame. The owned engine lives through all three rounds, so later rounds run on
 * recycled objects.
 */
using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Tweens;

namespace Brindle.Platform.Tests.Tweens;

public class OwnedTweenTests
{
    private sealed class Owner : ILifetime { public bool IsAlive { get; set; } = true; }

    // Fades, moves and delayed calls made without a handle play frame by frame as the usual tween and
    // sequence do, on their first use and on every reuse of their objects, and die with their owner.
    [Fact]
    public void OwnedFadesMovesAndCallsPlayAsTheUsualOnesEveryTimeTheyAreReused()
    {
        var owned = new TweenEngine();
        var usual = new TweenEngine();
        for (int round = 0; round < 3; round++)
        {
            // Start values and the move's duration change with the round, so state left over from
            // an earlier use would show as a difference.
            float a = 0.9f - round * 0.2f, b = a;
            Vector3 p = new(round, 1, 2), q = p;
            int calledOwned = 0, calledUsual = 0, landedOwned = 0, landedUsual = 0;
            var owner = new Owner();
            owned.FadeOwned(() => a, v => a = v, 0f, 0.3f, owner);
            owned.CallAfter(0.45f, () => calledOwned++, owner);
            owned.MoveOwned(() => p, v => p = v, new Vector3(5, -1, 2), 0.2f + round * 0.1f, owner, () => landedOwned++);
            usual.Fade(() => b, v => b = v, 0f, 0.3f).SetTarget(owner);
            usual.Sequence().AppendInterval(0.45f).AppendCallback(() => calledUsual++).SetTarget(owner);
            usual.Move(() => q, v => q = v, new Vector3(5, -1, 2), 0.2f + round * 0.1f).SetTarget(owner).OnComplete(() => landedUsual++);
            for (int frame = 0; frame < 40; frame++)
            {
                // Five frames are about 0.08 s, before the call at 0.45 s or the landing at 0.4 s,
                // so neither may happen in this round.
                if (round == 2 && frame == 5) owner.IsAlive = false;
                owned.Update(1 / 60f, 1 / 60f);
                usual.Update(1 / 60f, 1 / 60f);
                // Comparing bits demands the identical float, with no tolerance for a different
                // order of arithmetic.
                Assert.Equal(BitConverter.SingleToInt32Bits(b), BitConverter.SingleToInt32Bits(a));
                Assert.Equal(calledUsual, calledOwned);
                Assert.Equal(q, p);
                Assert.Equal(landedUsual, landedOwned);
            }
            Assert.Equal(round == 2 ? 0 : 1, calledOwned);
            Assert.Equal(round == 2 ? 0 : 1, landedOwned);
            Assert.Equal(0, owned.ActiveCount);
            // The fade, the call and the move each return one object. A count that stays at 3
            // after later rounds shows they were reused, not added to.
            Assert.Equal(3, owned.SpareCount);
        }
    }
}
