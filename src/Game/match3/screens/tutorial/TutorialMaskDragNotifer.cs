using System.Numerics;
using Brindle.Platform.Input;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

namespace Utils;

/// <summary>
/// The tutorial overlay's input router. A press is let through only where the overlay is lit
/// ("UIMask" under the pointer, no "UiMaskBlocker"): to the highlighted buttons, each of which
/// is clicked and tells the tutorial the expected move was made, and to the board cell under the
/// pointer, which then also gets the drags of that press, so a swap works as without the tutorial.
/// </summary>
public class TutorialMaskDragNotifer : Component, IPointerDownHandler, IDragHandler
{
    /// <summary>Layers of the tutorial's interface objects (the interface layer is 5).</summary>
    public const int UIMaskLayer = 12, UiMaskBlockerLayer = 13;

    public static readonly string[] ButtonNames = { "ability_btn", "booster1", "booster2", "Ok_btn", "booster_food" };
    public const string CellGroundName = "gnd";

    private readonly List<Graphic> _hits = new();
    private readonly UICollector _ui = new();
    private CellScript? _cell;

    /// <summary>The cell that receives this press's drags.</summary>
    public CellScript? RememberedCell => _cell;

    /// <summary>The interface elements under a screen point, topmost first (tests may replace it).</summary>
    public Func<Vector2, IReadOnlyList<Graphic>>? ElementsAt { get; set; }

    /// <summary>The tutorial machine told of the expected move; the scene's "M3TutManager" unless set.</summary>
    public Func<IM3TutorialMachine?>? FindMachine { get; set; }

    public void OnPointerDown(PointerEvent e)
    {
        var under = Under(e.Position);
        bool lit = false;
        foreach (var g in under)
        {
            if (g.GameObject.Layer == UiMaskBlockerLayer) return;
            if (g.GameObject.Layer == UIMaskLayer) lit = true;
        }
        if (!lit) return;
        foreach (string name in ButtonNames)
        {
            var hit = under.FirstOrDefault(g => g.GameObject.Name == name);
            if (hit == null) continue;
            var button = PointerDispatcher.Handler<UIButton>(hit.GameObject);
            button?.OnClick.Invoke();
            (FindMachine != null ? FindMachine() : M3TutorialMachine.FindIn(GameObject.Engine?.Scenes))?.SendEvent("NextMove");
        }
        var ground = under.FirstOrDefault(g => g.GameObject.Name == CellGroundName);
        var cell = ground != null ? ground.GameObject.GetComponentInParent<CellScript>() : CellAt(e.WorldPosition);
        if (cell == null) return;
        _cell = cell;
        cell.OnPointerDown(e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (_cell != null && _cell.IsAlive) _cell.OnDrag(e);
    }

    private IReadOnlyList<Graphic> Under(Vector2 screen)
    {
        if (ElementsAt != null) return ElementsAt(screen);
        var engine = GameObject.Engine;
        if (engine == null) return Array.Empty<Graphic>();
        _ui.RaycastAll(engine.Scenes.LoadedScenes, screen, engine.ScreenWidth, engine.ScreenHeight, _hits);
        return _hits;
    }

    /// <summary>The board cell whose collider holds a world point (the board is drawn in the world, under the overlay).</summary>
    private CellScript? CellAt(Vector2 world)
    {
        var engine = GameObject.Engine;
        if (engine == null) return null;
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            var found = Find(scene.Root, world);
            if (found != null) return found;
        }
        return null;
    }

    private static CellScript? Find(GameObject go, Vector2 world)
    {
        if (!go.ActiveInHierarchy) return null;
        var cell = go.GetComponent<CellScript>();
        if (cell != null)
        {
            var col = go.GetComponent<RectCollider2D>();
            return col != null && col.IsActiveAndEnabled && col.WorldRect.Contains(world) ? cell : null;
        }
        for (int i = 0; i < go.ChildCount; i++)
        {
            var found = Find(go.GetChild(i), world);
            if (found != null) return found;
        }
        return null;
    }
}
