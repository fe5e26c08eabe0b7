/*
 * Builds a scene in code and measures it once it is running steadily. Both benchmarks advance that
 * same scene by one fixed step a call; the second also collects the sprites for the camera, so the
 * difference between the two is the cost of collecting.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Bench;

/// <summary>
/// One engine frame of a busy scene: 2,000 active sprites, each with a trivial Update
/// component, and 200 running tweens (the Update pass plus the tween pass).
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private sealed class Spin : Component
    {
        protected override void Update() => Transform.LocalRotation += 1f;
    }

    private Engine _engine = null!;
    private Camera2D _camera = null!;
    private readonly SpriteCollector _sprites = new();

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new ContentStore(Path.GetTempPath()), new ManualClock());
        var scene = _engine.Scenes.CreateScene("Main");
        var cam = new GameObject("Camera");
        cam.SetParent(scene.Root);
        cam.Transform.LocalPosition = new Vector3(25, 20, 0);
        _camera = cam.AddComponent<Camera2D>();
        _camera.OrthographicSize = 25;
        var sprite = new Sprite("art/stones/red.png", new Rect(0, 0, 64, 64));
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("Sprite" + i);
            go.SetParent(scene.Root);
            // Lays the sprites out 50 to a row: sprite 1999 goes to x = 1999 % 50 = 49 and y =
            // 1999 / 50 = 39.
            go.Transform.LocalPosition = new Vector3(i % 50, i / 50, 0);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
            go.AddComponent<Spin>();
            if (i % 10 == 0)
            {
                var t = go.Transform;
                // Endless back-and-forth loops keep the number of running tweens at 200 however
                // many frames the benchmark runs.
                _engine.Tweens.Move(() => t.LocalPosition, v => t.LocalPosition = v, t.LocalPosition + new Vector3(1, 1, 0), 0.8f)
                    .SetLoops(-1, LoopType.Yoyo);
            }
        }
        // Two seconds of frames take the 0.8 s tweens through two and a half legs before anything
        // is measured.
        for (int i = 0; i < 120; i++) _engine.Frame(1f / 60);
    }

    [Benchmark]
    public void Frame() => _engine.Frame(1f / 60);

    /// <summary>What the host does after the frame: gather and sort the visible sprites.</summary>
    [Benchmark]
    public int FrameAndCollectSprites()
    {
        _engine.Frame(1f / 60);
        return _sprites.Collect(_engine.Scenes.LoadedScenes, _camera, 1920, 1080).Count;
    }
}
