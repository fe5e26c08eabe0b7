/*
 * Tests the isometric world: the projection to the screen and back, the drawing order by depth,
 * and the contact events between box colliders. Each test hangs its objects under a root that
 * carries an IsoWorld and moves them through IsoObject.Position. Drawing order is read from a
 * SpriteCollector without running a frame, while new contacts and separations by movement are
 * looked for after w.Frame and read from TriggerLog.
 */
using System.Numerics;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Tests.Support;
using Brindle.Platform.World;

namespace Brindle.Platform.Tests.World;

public class IsoWorldTests
{
    /// <summary>
    /// Notes what the other side of a contact was, so the hero's log names the gate and the gate's
    /// log names the hero.
    /// </summary>
    private sealed class TriggerLog : Component, IIsoTriggerHandler, IIsoCollisionHandler
    {
        public readonly List<string> Lines = new();
        public void OnIsoTriggerEnter(IsoBoxCollider other) => Lines.Add("enter " + other.Name);
        public void OnIsoTriggerExit(IsoBoxCollider other) => Lines.Add("exit " + other.Name);
        public void OnIsoCollisionEnter(IsoCollision c) => Lines.Add("hit " + c.GameObject.Name);
        public void OnIsoCollisionExit(IsoCollision c) => Lines.Add("unhit " + c.GameObject.Name);
    }

    private static IsoObject Iso(GameObject parent, string name, Vector3 position, bool trigger = false, bool mover = false)
    {
        var go = new GameObject(name);
        go.SetParent(parent);
        var iso = go.AddComponent<IsoObject>();
        iso.Position = position;
        if (mover) go.AddComponent<IsoRigidbody>();
        var col = go.AddComponent<IsoBoxCollider>();
        col.Size = Vector3.One;
        // Lifts the unit box by half its height, so that it stands on the object's position
        // instead of being centred on it.
        col.Offset = new Vector3(0, 0, 0.5f);
        col.IsTrigger = trigger;
        return iso;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, -2f, 0f)]
    [InlineData(1.5f, 4.25f, 2f)]
    public void ScreenToIsoInvertsTheProjectionAtTheGivenHeight(float x, float y, float z)
    {
        using var w = new TestWorld();
        var root = new GameObject("World");
        root.SetParent(w.NewScene().Root);
        // The root and the camera are both moved off the origin, so a conversion that forgot
        // either shift would fail.
        root.Transform.Position = new Vector3(2, -1, 0);
        var world = root.AddComponent<IsoWorld>();
        var cam = new GameObject("Cam");
        cam.SetParent(root.Scene!.Root);
        var camera = cam.AddComponent<Camera2D>();
        cam.Transform.Position = new Vector3(1, 1, 0);

        var iso = new Vector3(x, y, z);
        var screen = camera.WorldToScreen(world.IsoToWorld2D(iso), 1920, 1080);
        // One screen point matches a different iso point at each height, so the height has to be
        // given to get a single answer.
        var back = world.ScreenToIso(screen, camera, 1920, 1080, z);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        // Compared exactly, unlike x and y, because the height is handed in and not calculated
        // back from the screen.
        Assert.Equal(z, back.Z);
    }

    [Fact]
    public void FurtherObjectsAreDrawnFirst()
    {
        using var w = new TestWorld();
        var root = new GameObject("World");
        root.SetParent(w.NewScene().Root);
        root.AddComponent<IsoWorld>();
        // Near is made first but has to be drawn last, so creation order cannot pass for depth
        // order. Larger x and y mean further away.
        var near = Iso(root, "Near", new Vector3(1, 1, 0));
        var far = Iso(root, "Far", new Vector3(4, 3, 0));
        foreach (var iso in new[] { near, far })
            iso.GameObject.AddComponent<SpriteRenderer>().Sprite = new Sprite("x.png", new Brindle.Platform.Core.Rect(0, 0, 10, 10));
        var cam = new GameObject("Cam");
        cam.SetParent(root.Scene!.Root);
        var camera = cam.AddComponent<Camera2D>();
        camera.OrthographicSize = 20;
        var order = new SpriteCollector().Collect(w.Engine.Scenes.LoadedScenes, camera, 1920, 1080).Select(i => i.Renderer.Name).ToList();
        Assert.Equal(new[] { "Far", "Near" }, order);

        // She walks in front of the far object: the order follows her.
        far.Position = new Vector3(0, 0, 0);
        // No frame runs after the move, so the order must come from the current positions.
        order = new SpriteCollector().Collect(w.Engine.Scenes.LoadedScenes, camera, 1920, 1080).Select(i => i.Renderer.Name).ToList();
        Assert.Equal(new[] { "Near", "Far" }, order);
    }

    [Fact]
    public void AMoverGetsTriggerEnterAndExitOnBothSidesAndSolidsCollide()
    {
        using var w = new TestWorld();
        var root = new GameObject("World");
        root.SetParent(w.NewScene().Root);
        root.AddComponent<IsoWorld>();
        // Only the hero has a rigidbody; the gate and the rock are plain colliders that it runs
        // into.
        var hero = Iso(root, "Hero", new Vector3(0, 0, 0), mover: true);
        var heroLog = hero.GameObject.AddComponent<TriggerLog>();
        var gate = Iso(root, "Gate", new Vector3(5, 0, 0), trigger: true);
        var gateLog = gate.GameObject.AddComponent<TriggerLog>();
        var rock = Iso(root, "Rock", new Vector3(0, 5, 0));

        w.Frame();
        Assert.Empty(heroLog.Lines);
        // The unit boxes at x = 4.5 and 5 overlap by half a unit. The second frame shows that a
        // lasting overlap does not report another enter.
        hero.Position = new Vector3(4.5f, 0, 0);
        w.Frame();
        w.Frame();
        Assert.Equal(new[] { "enter Gate" }, heroLog.Lines);
        Assert.Equal(new[] { "enter Hero" }, gateLog.Lines);

        // One jump leaves the gate and lands in the rock, and the exit is reported before the new
        // hit.
        hero.Position = new Vector3(0, 4.5f, 0);
        w.Frame();
        Assert.Equal(new[] { "enter Gate", "exit Gate", "hit Rock" }, heroLog.Lines);

        // A collider that goes away ends its contact.
        rock.GameObject.SetActive(false);
        // The contact ends inside SetActive, before any frame. The next frame must not report it
        // again, so the count stays at 4.
        Assert.Equal("unhit Rock", heroLog.Lines[^1]);
        w.Frame();
        Assert.Equal(4, heroLog.Lines.Count);
    }
}
