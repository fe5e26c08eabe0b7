/*
 * Tests how a press passes through the tutorial overlay and how the mask action builds that
 * overlay, on small object trees with no level running. In the press tests a Rig replaces the
 * router's hit test with its own list, so a test lays out what is under the pointer, presses, and
 * looks at the clicks, the NextMove events or the remembered cell. The layers of the listed
 * objects decide whether a press gets through. The action tests call OnEnter directly, and the
 * fade is stepped by hand.
 */
using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Input;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Utils;

namespace Brindle.Game.Tests.Match3.Screens.Tutorial;

/// <summary>The tutorial overlay's press routing and the mask action, on small object trees.</summary>
public sealed class TutorialMaskTests
{
    private static GameObject Ui(string name, int layer = UIView.UiLayer, GameObject? parent = null)
    {
        var go = new GameObject(name) { Layer = layer };
        // The mask action test casts Transform to RectTransform, which works because this
        // component takes the plain transform's place.
        go.AddComponent(new RectTransform());
        go.AddComponent<UIImage>();
        if (parent != null) go.SetParent(parent);
        return go;
    }

    private sealed class Rig
    {
        public readonly TutorialMaskDragNotifer Router;
        public readonly M3TutorialMachine Machine;
        public readonly List<Graphic> Under = new();

        public Rig()
        {
            Router = new GameObject("TutorialMask").AddComponent<TutorialMaskDragNotifer>();
            // The position is ignored, so the point that Press sends has no meaning of its own;
            // Under alone decides what is hit.
            Router.ElementsAt = _ => Under;
            // The lambda reads the field when it is called, so it may be set before Machine is
            // assigned below.
            Router.FindMachine = () => Machine;
            Machine = new GameObject(M3TutorialMachine.MachineName) { Tag = M3TutorialMachine.Tag }.AddComponent<M3TutorialMachine>();
        }

        public void Add(GameObject go) => Under.Add(go.GetComponent<UIImage>()!);

        public int NextMoves() => Machine.Received.Count(e => e.Event == "NextMove");

        public void Press() => Router.OnPointerDown(new PointerEvent(new Vector2(10, 10)));
    }

    private static (UIButton Button, List<int> Clicks) Booster(string name)
    {
        var go = Ui(name);
        var button = go.AddComponent<UIButton>();
        var clicks = new List<int>();
        button.OnClick.AddListener(() => clicks.Add(1));
        return (button, clicks);
    }

    [Fact]
    public void APressOnALitBoosterClicksItOnceAndTellsTheTutorial()
    {
        var rig = new Rig();
        var (button, clicks) = Booster("booster1");
        rig.Add(Ui("TutorialMaskHole", TutorialMaskDragNotifer.UIMaskLayer));
        rig.Add(button.GameObject);
        // No tutorial machine: the button is clicked all the same.
        rig.Router.FindMachine = () => null;
        rig.Press();
        Assert.Single(clicks);
        rig.Router.FindMachine = () => rig.Machine;
        rig.Press();
        // Two presses give two clicks but one NextMove, since the first press found no machine to
        // tell.
        Assert.Equal(2, clicks.Count);
        Assert.Equal(1, rig.NextMoves());
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 0)]
    public void OnlyALitSpotWithoutABlockerLetsAPressThrough(bool lit, bool blocker, int expectedClicks)
    {
        var rig = new Rig();
        var (button, clicks) = Booster("Ok_btn");
        // The blocker wins over the hole: with both present the button gets no click and the
        // tutorial no event.
        if (blocker) rig.Add(Ui("Blocker", TutorialMaskDragNotifer.UiMaskBlockerLayer));
        if (lit) rig.Add(Ui("TutorialMaskHole", TutorialMaskDragNotifer.UIMaskLayer));
        rig.Add(button.GameObject);
        rig.Press();
        Assert.Equal(expectedClicks, clicks.Count);
        Assert.Equal(expectedClicks, rig.NextMoves());
    }

    [Fact]
    public void APressOnALitCellThenADragReachTheCellAsWithoutTheTutorial()
    {
        var rig = new Rig();
        var cellGo = new GameObject("cell0");
        var cell = cellGo.AddComponent<CellScript>();
        var selected = new List<string>();
        cell.Init(_ => selected.Add("select"), _ => selected.Add("left"), _ => selected.Add("right"), _ => selected.Add("up"), _ => selected.Add("down"));
        // The press hits this ground image, a child of the cell, and the router has to get from it
        // to the parent's CellScript.
        var gnd = Ui(TutorialMaskDragNotifer.CellGroundName, parent: cellGo);
        rig.Add(Ui("TutorialMaskHole", TutorialMaskDragNotifer.UIMaskLayer));
        rig.Add(gnd);
        rig.Press();
        Assert.Same(cell, rig.Router.RememberedCell);
        Assert.Equal(new[] { "select" }, selected);
        // A press elsewhere that finds no cell keeps the remembered one for the drags.
        rig.Under.RemoveAt(1);
        // Index 1 was the ground, so this press still meets the hole but no cell.
        rig.Press();
        Assert.Same(cell, rig.Router.RememberedCell);
        rig.Router.OnDrag(new PointerEvent(new Vector2(10, 10)));
        Assert.Equal("select", selected[0]);
    }

    [Fact]
    public void TheMaskGoesAboveItsOverlayHiddenAndTheOverlayFadesInToHalfDark()
    {
        var tweens = new TweenEngine();
        var parent = Ui("Canvas");
        Ui("Existing", parent: parent);
        var overlay = Ui("Overlay");
        // Starting from full alpha shows that the action itself sets the overlay to 0 before
        // fading.
        overlay.GetComponent<UIImage>()!.Color = new Color(0, 0, 0, 1);
        var hole = Ui("Hole");
        var action = new AddTutorialMask
        {
            gameObject = parent, maskedObject = overlay, maskObject = hole,
            maskPosition = new Vector3(300, 200, 0), maskScale = new Vector3(2, 1, 1), FadeInTime = 0.5f,
        };
        action.OnEnter(tweens);
        // The action ends at once while the fade goes on in the tween engine, which is why the
        // engine is advanced separately below.
        Assert.True(action.Finished);
        var mask = action.storeMaskObject!;
        var masked = action.storeMaskedObject!;
        Assert.Equal(new[] { "Existing", "Overlay", "Hole" }, parent.Children.Select(c => c.Name));
        Assert.Same(masked, parent.GetChild(1));
        Assert.Same(mask, parent.GetChild(2));
        Assert.False(mask.ActiveSelf);
        var rect = (RectTransform)mask.Transform;
        Assert.Equal(new Vector2(300, 200), rect.AnchoredPosition);
        Assert.Equal(new Vector3(2, 1, 1), rect.LocalScale);
        var stretched = (RectTransform)masked.Transform;
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (stretched.AnchorMin, stretched.AnchorMax, stretched.SizeDelta));
        var image = masked.GetComponent<UIImage>()!;
        Assert.Equal(0f, image.Alpha);
        tweens.Update(0.25f, 0.25f);
        // Half of the 0.5 s fade has passed, so an even fade would stand at 0.25; the range leaves
        // room for easing. After 0.55 s it must rest at 0.5.
        Assert.InRange(image.Alpha, 0.1f, 0.4f);
        tweens.Update(0.3f, 0.3f);
        Assert.Equal(0.5f, image.Alpha, 3);
    }

    [Fact]
    public void WithoutAParentTheMaskActionJustEnds()
    {
        var action = new AddTutorialMask { maskedObject = Ui("Overlay"), maskObject = Ui("Hole") };
        // No tween engine is passed either, so the action has to end without needing one.
        action.OnEnter(null);
        Assert.True(action.Finished);
        Assert.Null(action.storeMaskObject);
    }
}
