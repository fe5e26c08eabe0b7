/*
 * Exercises the tree of game objects: lookup, copying, templates, transforms, and the loading and
 * unloading of scenes. Several tests build a template with Tree and instantiate it under the root
 * of a scene made by a TestWorld. Recorder components write the names of their hooks to a journal,
 * whose content and order are then checked. Asynchronous loads advance only when w.Frame is
 * called, so progress can be stated exactly for each frame.
 */
using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.Tests.Support;
using Brindle.Platform.UI;

namespace Brindle.Platform.Tests.Scene;

public class SceneTreeTests
{
    /// <summary>
    /// Has one field for each case that copying must handle: a plain value, an object, a component,
    /// an object outside the tree and an array.
    /// </summary>
    private sealed class Holder : Component
    {
        public int Count;
        public GameObject? Target;
        public UIImage? Image;
        public GameObject? Outside;
        public GameObject[] Many = Array.Empty<GameObject>();
    }

    /// <summary>
    /// Root holds the chain A, B, C and an inactive Hidden. C carries an image and Hidden a text;
    /// both count as Graphic, so searches can tell active from inactive results.
    /// </summary>
    private static GameObject Tree()
    {
        var root = GameObject.CreateTemplate("Root");
        var a = new GameObject("A") { Tag = "Player" };
        a.SetParent(root);
        var b = new GameObject("B");
        b.SetParent(a);
        var c = new GameObject("C");
        c.SetParent(b);
        c.AddComponent<UIImage>();
        var hidden = new GameObject("Hidden");
        hidden.SetParent(root);
        hidden.SetActive(false);
        hidden.AddComponent<UIText>();
        return root;
    }

    [Fact]
    public void FindsByNamePathAndTag()
    {
        var root = Tree();
        Assert.Equal("Root/A/B/C", root.Find("A/B/C")!.Path);
        // A bare name is found at any depth, but a path must match level by level: A/C gives null
        // because C sits under B.
        Assert.Equal("Root/A/B/C", root.Find("C")!.Path);
        Assert.Null(root.Find("A/C"));
        Assert.Equal("A", root.FindWithTag("Player")!.Name);
        Assert.NotNull(root.Find("Hidden"));
    }

    [Fact]
    public void ScenesFindAcrossLoadedTrees()
    {
        using var w = new TestWorld();
        w.NewScene("Boot");
        var main = w.NewScene("Main");
        GameObject.Instantiate(Tree(), main.Root);
        var sm = w.Engine.Scenes;
        // Across scenes a path begins with the name of the scene's root, here Main.
        Assert.Equal("Main/Root/A/B", sm.Find("Main/Root/A/B")!.Path);
        Assert.Equal("Main/Root/A/B/C", sm.Find("C")!.Path);
        Assert.Equal("Main/Root/A", sm.FindWithTag("Player")!.Path);
        Assert.Null(sm.FindWithTag("Dispatcher"));
    }

    [Fact]
    public void ComponentsInChildrenSkipInactiveUnlessAsked()
    {
        using var w = new TestWorld();
        var scene = w.NewScene();
        var root = GameObject.Instantiate(Tree(), scene.Root);
        Assert.NotNull(root.GetComponentInChildren<UIImage>());
        Assert.Null(root.GetComponentInChildren<UIText>());
        Assert.NotNull(root.GetComponentInChildren<UIText>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Graphic>());
        // The image on C plus the text on the inactive Hidden make 2; without the flag only the
        // image counts.
        Assert.Equal(2, root.GetComponentsInChildren<Graphic>(includeInactive: true).Count);
    }

    [Fact]
    public void InstantiateIsAnIndependentDeepCopyWithReferencesRemapped()
    {
        var template = Tree();
        var outside = new GameObject("Outside");
        // Target and Image point into the template, Outside does not, and Many mixes both kinds,
        // so remapping has to decide for each reference.
        var holder = new Holder
        {
            Count = 3,
            Target = template.Find("A/B"),
            Image = template.Find("C")!.GetComponent<UIImage>(),
            Outside = outside,
            Many = new[] { template.Find("A")!, outside },
        };
        template.AddComponent(holder);
        template.Find("A")!.Transform.LocalPosition = new Vector3(1, 2, 3);

        using var w = new TestWorld();
        var scene = w.NewScene();
        var copy = GameObject.Instantiate(template, scene.Root);
        var copied = copy.GetComponent<Holder>()!;

        Assert.NotSame(holder, copied);
        Assert.Equal(3, copied.Count);
        // A reference into the template must lead to the matching object in the copy, or changing
        // the copy would alter the template.
        Assert.Same(copy.Find("A/B"), copied.Target);
        Assert.Same(copy.Find("C")!.GetComponent<UIImage>(), copied.Image);
        Assert.Same(outside, copied.Outside); // outside the copied tree: kept
        Assert.Same(copy.Find("A"), copied.Many[0]);
        // Shows that the array itself was copied. Had both holders shared one, remapping the
        // copy's entries would have overwritten the template's.
        Assert.Same(template.Find("A"), holder.Many[0]);

        // Changes to the copy must leave the template's fields and transforms as they were.
        copied.Count = 9;
        copy.Find("A")!.Transform.LocalPosition = Vector3.Zero;
        copy.Find("A")!.Name = "Renamed";
        Assert.Equal(3, holder.Count);
        Assert.Equal(new Vector3(1, 2, 3), template.Find("A")!.Transform.LocalPosition);
        Assert.True(template.IsTemplate);
        Assert.False(copy.IsTemplate);
        Assert.False(copy.Find("Hidden")!.ActiveSelf);
    }

    [Fact]
    public void TemplatesNeverWakeButTheirCopiesDo()
    {
        var journal = new List<string>();
        var template = GameObject.CreateTemplate("T");
        Recorder.Attach(template, journal, "T");
        Assert.Empty(journal);
        using var w = new TestWorld();
        var scene = w.NewScene();
        GameObject.Instantiate(template, scene.Root);
        // No frame has run, so Awake and OnEnable come from Instantiate itself and Start is still
        // due. The copied recorder writes to the same list as the template's.
        Assert.Equal(new[] { "T.Awake", "T.OnEnable" }, journal);
    }

    [Fact]
    public void WorldPositionFollowsParentRotationAndScale()
    {
        var parent = new GameObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("C");
        child.SetParent(parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var p = child.Transform.Position;
        // Local (1, 0) is scaled by 2 to (2, 0), turned by 90 degrees to (0, 2), then moved by the
        // parent's (10, 0) to (10, 2).
        Assert.Equal(10, p.X, 4);
        Assert.Equal(2, p.Y, 4);
        // Setting the world position runs the same steps backwards: (10, 4) less (10, 0) is (0,
        // 4), turned back it is (4, 0), and halved it gives local (2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Assert.Equal(2, child.Transform.LocalPosition.X, 4);
        Assert.Equal(0, child.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void AsyncSceneLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var sm = w.Engine.Scenes;
        sm.Register(SceneManager.Bootstrap, () => GameObject.CreateTemplate("Boot"));
        sm.Register(SceneManager.Main, () =>
        {
            var t = GameObject.CreateTemplate("Main");
            Recorder.Attach(t, journal, "Main");
            return t;
        });
        var boot = sm.LoadScene(SceneManager.Bootstrap)!;
        var unloaded = new List<string>();
        sm.SceneUnloaded += s => unloaded.Add(s.Name);

        var op = sm.LoadSceneAsync(SceneManager.Main);
        // Set before the first frame, so the load can build the scene but not switch to it.
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        for (int i = 0; i < 5; i++)
        {
            w.Frame(0.016f);
            Assert.Equal(0.9f, op.Progress);
            Assert.False(op.IsDone);
        }
        // The new scene is built but has not woken, and the old one stays loaded for as long as
        // activation is held back.
        Assert.Empty(journal);
        Assert.True(boot.IsLoaded);

        op.AllowSceneActivation = true;
        w.Frame(0.016f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // The activating frame also carries the new scene through Start, Update and LateUpdate, so
        // it misses no part of that frame.
        Assert.Equal(new[] { "Main.Awake", "Main.OnEnable", "Main.Start", "Main.Update", "Main.LateUpdate" }, journal);
        Assert.False(boot.IsLoaded);
        Assert.False(boot.Root.IsAlive);
        // The event reports the name the scene was registered under, not Boot, the name of its
        // template.
        Assert.Equal(new[] { "Bootstrap" }, unloaded);
        Assert.Same(op.Scene, sm.ActiveScene);
    }

    [Fact]
    public void ActivationIsNeverTheSameFrameAsTheBuild()
    {
        using var w = new TestWorld();
        var op = w.Engine.Scenes.LoadSceneAsync("Main");
        // The first frame only builds, even though activation is allowed from the start; the
        // second activates.
        w.Frame(0.016f);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        w.Frame(0.016f);
        Assert.True(op.IsDone);
        // This test registers no builder for the scene, and the load still ends with a root that
        // bears the scene's name.
        Assert.Equal("Main", op.Scene!.Root.Name);
    }

    [Fact]
    public void UnloadDestroysTheTreeAndRaisesTheEvent()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var scene = w.NewScene("Main");
        var obj = new GameObject("Obj");
        obj.SetParent(scene.Root);
        Recorder.Attach(obj, journal);
        // Written with its full name because inside this namespace the short name Scene means the
        // namespace Brindle.Platform.Tests.Scene.
        global::Brindle.Platform.Scene.Scene? seen = null;
        w.Engine.Scenes.SceneUnloaded += s => seen = s;
        // Drops the entries made when the recorder was attached, so only the hooks caused by
        // unloading remain.
        journal.Clear();
        w.Engine.Scenes.Unload(scene);
        Assert.Same(scene, seen);
        // Unload does its work at once: no frame runs between the call and these checks, and
        // OnDisable comes before OnDestroy.
        Assert.Equal(new[] { "Obj.OnDisable", "Obj.OnDestroy" }, journal);
        Assert.False(obj.IsAlive);
        Assert.Empty(w.Engine.Scenes.LoadedScenes);
    }
}
