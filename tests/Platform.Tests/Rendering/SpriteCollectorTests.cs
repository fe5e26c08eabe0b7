/*
 * Tests the two halves of 2D drawing: which sprites SpriteCollector returns and in what order, and
 * how Camera2D maps world points to pixels. The first test builds a scene through Add, collects it
 * for a 1920 by 1080 view and compares names; the second converts a point to the screen and back.
 */
using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Tests.Support;

namespace Brindle.Platform.Tests.Rendering;

public class SpriteCollectorTests
{
    private static SpriteRenderer Add(GameObject parent, string name, Vector3 pos, int layer = 0, int order = 0)
    {
        var go = new GameObject(name);
        go.SetParent(parent);
        go.Transform.LocalPosition = pos;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite("art/x.png", new Rect(0, 0, 100, 100));
        sr.SortingLayer = layer;
        sr.Order = order;
        return sr;
    }

    [Fact]
    public void VisibleSpritesSortFarToNearThenLayerOrderAndSceneOrder()
    {
        using var w = new TestWorld();
        var scene = w.NewScene();
        var cam = new GameObject("Cam");
        cam.SetParent(scene.Root);
        var camera = cam.AddComponent<Camera2D>();
        Add(scene.Root, "NearZ", new Vector3(0, 0, -1));
        Add(scene.Root, "FarZ", new Vector3(0, 0, 2));
        Add(scene.Root, "Layer1", new Vector3(0, 0, 0), layer: 1);
        Add(scene.Root, "Order5", new Vector3(0, 0, 0), order: 5);
        Add(scene.Root, "First", new Vector3(0, 0, 0));
        Add(scene.Root, "Second", new Vector3(0, 0, 0));
        Add(scene.Root, "Offscreen", new Vector3(100, 0, 0));
        Add(scene.Root, "Hidden", Vector3.Zero).GameObject.SetActive(false);

        var collector = new SpriteCollector();
        var names = collector.Collect(w.Engine.Scenes.LoadedScenes, camera, 1920, 1080).Select(i => i.Renderer.Name).ToArray();
        // Depth decides first, from high z to low, so NearZ comes last although Layer1 has a
        // higher layer. At z 0 the layer outranks the order, and First and Second, equal in both,
        // keep scene order. Offscreen and Hidden are left out.
        Assert.Equal(new[] { "FarZ", "First", "Second", "Order5", "Layer1", "NearZ" }, names);
    }

    [Fact]
    public void CameraConvertsBetweenWorldAndScreen()
    {
        var go = new GameObject("Cam");
        go.Transform.LocalPosition = new Vector3(2, 1, 0);
        var cam = go.AddComponent<Camera2D>();
        cam.OrthographicSize = 5;
        cam.Zoom = 2; // 2.5 units up and down: 216 px per unit at 1080
        var screen = cam.WorldToScreen(new Vector2(3, 2), 1920, 1080);
        // The point lies 1 unit right of and above the camera, and screen y grows downwards, which
        // gives (1176, 324).
        Assert.Equal(new Vector2(960 + 216, 540 - 216), screen);
        var back = cam.ScreenToWorld(screen, 1920, 1080);
        Assert.Equal(3, back.X, 4);
        Assert.Equal(2, back.Y, 4);
    }
}
