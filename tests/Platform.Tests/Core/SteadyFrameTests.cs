/*
 * Guards the rule that a running frame and the collection of sprites and UI allocate no managed
 * memory. It fills a scene with a camera, 200 moving sprites and a small canvas, runs some frames
 * to settle, then compares the thread's allocation counter around 50 further frames. Each frame
 * steps the world first and then runs both collectors, which are kept across frames because new
 * ones would themselves allocate.
 */
using Brindle.Platform.Core;
using System.Numerics;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Tests.Support;
using Brindle.Platform.UI;

namespace Brindle.Platform.Tests.Core;

public class SteadyFrameTests
{
    private sealed class Mover : Component
    {
        /// <summary>
        /// Changes its transform on every update, so the measured frames include moved objects and
        /// not just idle ones.
        /// </summary>
        protected internal override void Update() => Transform.LocalPosition += new Vector3(0.01f, 0, 0);
        protected internal override void FixedUpdate() { }
        protected internal override void LateUpdate() { }
    }

    [Fact]
    public void ASteadyFrameAndTheDrawWalkAllocateNothing()
    {
        using var w = new TestWorld();
        var scene = w.NewScene();
        var cam = new GameObject("Cam");
        cam.SetParent(scene.Root);
        var camera = cam.AddComponent<Camera2D>();
        var sprite = new Sprite("art/x.png", new Rect(0, 0, 32, 32));
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("S" + i);
            go.SetParent(scene.Root);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
            go.AddComponent<Mover>();
        }
        var canvas = new GameObject("Canvas");
        canvas.SetParent(scene.Root);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("Panel");
        panel.SetParent(canvas);
        panel.AddComponent<RectTransform>();
        panel.AddComponent<UIImage>();
        panel.AddComponent<VerticalLayoutGroup>();
        var sprites = new SpriteCollector();
        var ui = new UICollector();
        void Frame()
        {
            w.Frame(1f / 60);
            sprites.Collect(w.Engine.Scenes.LoadedScenes, camera, 1920, 1080);
            ui.Collect(w.Engine.Scenes.LoadedScenes, 1920, 1080);
        }
        // One-time allocations have to happen in these ten frames, before the counter is read.
        for (int i = 0; i < 10; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 1 camera + 200 sprites + 1 canvas = 202; the panel is a child of the canvas and does not
        // count.
        Assert.Equal(202, w.Engine.Scenes.ActiveScene!.Root.ChildCount);
    }
}
