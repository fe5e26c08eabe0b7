using System.Globalization;
using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using Data;
using static ShopWidgets;
using Color = Brindle.Platform.Core.Color;

/// <summary>
/// What the level's panels share: the front canvas they open on, the goal slots ("img", "check",
/// "count") and the goal table folded by element, the panel scaled into any window shape.
/// </summary>
public static class PanelKit
{
    public const string FrontCanvasName = "M3FrontCanvas";
    public const int FrontSortOrder = 30;

    public static readonly Color Wood = new(0.55f, 0.36f, 0.2f);
    public static readonly Color Cream = new(0.98f, 0.94f, 0.84f);
    public static readonly Color Blue = new(0.29f, 0.52f, 0.86f);
    public static readonly Color Grey = new(0.62f, 0.62f, 0.64f);

    /// <summary>
    /// The canvas level panels open under: the level's front canvas when the level state made one,
    /// else one kept at the scene root, so a panel and its backdrop are always drawn.
    /// </summary>
    public static GameObject? FrontCanvas(UIManager ui, SceneManager? scenes)
    {
        if (ui.FrontCanvas is { IsAlive: true } front) return front;
        var root = scenes?.ActiveScene?.Root;
        if (root == null) return null;
        var existing = root.FindChild(FrontCanvasName);
        if (existing is { IsAlive: true }) return ui.FrontCanvas = existing;
        var go = Stretch(FrontCanvasName, root);
        go.AddComponent<Canvas>().SortOrder = FrontSortOrder;
        go.AddComponent<CanvasScaler>();
        return ui.FrontCanvas = go;
    }

    /// <summary>The goal slots of the quit and failed panels at height <paramref name="y"/>: one in the middle for a single goal, two side by side.</summary>
    public static GameObject?[] GoalSlots(GameObject panel, float y, out GameObject? one)
    {
        one = GoalSlot(panel, "taskOne", new Vector2(0, y), 170);
        return new GameObject?[] { GoalSlot(panel, "task0", new Vector2(-120, y), 170), GoalSlot(panel, "task1", new Vector2(120, y), 170) };
    }

    /// <summary>A goal slot: the element's picture, the done mark and the count.</summary>
    public static GameObject GoalSlot(GameObject parent, string name, Vector2 position, float size = 150)
    {
        var slot = Node(name, parent, position, new Vector2(size, size));
        var img = Box(slot, "img", new Vector2(0, size * 0.1f), new Vector2(size * 0.72f, size * 0.72f), Color.White);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        var check = M3PanelView.Art(Box(slot, "check", new Vector2(size * 0.3f, -size * 0.3f), new Vector2(size * 0.36f, size * 0.36f), Green), "done.png");
        check.RaycastTarget = false;
        check.GameObject.SetActive(false);
        Text(slot, "count", new Vector2(0, -size * 0.38f), new Vector2(size, size * 0.3f), (int)(size * 0.24f), "");
        return slot;
    }

    /// <summary>Goals folded by element in the order met: the first of a name is copied, later ones add their counts.</summary>
    public static List<CollectTaskData> Fold(IEnumerable<CollectTaskData?> goals)
    {
        var table = new List<CollectTaskData>();
        foreach (var g in goals)
        {
            if (g == null) continue;
            string key = g.data?.name ?? "";
            var entry = table.Find(e => (e.data?.name ?? "") == key);
            if (entry != null) entry.count += g.count;
            else table.Add(g.Clone());
        }
        return table;
    }

    /// <summary>The goals still open: the board being played as it stands, then every later board of the chain in full.</summary>
    public static List<CollectTaskData> OpenGoals(Board? board, LevelAllData? allData)
    {
        var goals = new List<CollectTaskData?>();
        var step = board?.CurrentStep;
        if (step == null) return new List<CollectTaskData>();
        goals.AddRange(step.collectList ?? new List<CollectTaskData>());
        // The chain is read fresh from the level files, as the player will meet it.
        string? next = step.levelData.subNextLevel_?.name_;
        for (int guard = 0; next != null && guard < 64; guard++)
        {
            var level = new LevelDataValueObject(next, allData);
            if (allData == null || !level.LoadFromJson()) break;
            goals.AddRange(level.collectList_);
            next = level.subNextLevel_?.name_;
        }
        return Fold(goals);
    }

    /// <summary>Shows an entry in a slot; with <paramref name="marks"/> the done mark or the count too.</summary>
    public static void ShowGoal(GameObject slot, CollectTaskData entry, SpriteLibrary? sprites, bool marks)
    {
        slot.SetActive(true);
        if (slot.FindChild("img")?.GetComponent<UIImage>() is { } img) img.Sprite = sprites?.Get(entry.data?.taskIcon);
        var check = slot.FindChild("check");
        var count = slot.FindChild("count")?.GetComponent<UIText>();
        if (!marks)
        {
            check?.SetActive(false);
            count?.GameObject.SetActive(false);
            return;
        }
        check?.SetActive(entry.count <= 0);
        if (count != null)
        {
            count.Text = entry.count.ToString(CultureInfo.InvariantCulture);
            count.GameObject.SetActive(entry.count > 0);
        }
    }

    /// <summary>
    /// The single-goal layout for one entry, else the list's slots in table order. An empty table
    /// (a level without goals) hides every slot.
    /// </summary>
    public static void ShowGoals(GameObject? taskOne, GameObject?[] taskList, List<CollectTaskData> table, SpriteLibrary? sprites, bool marks)
    {
        if (table.Count == 1 && taskOne != null)
        {
            foreach (var s in taskList) s?.SetActive(false);
            ShowGoal(taskOne, table[0], sprites, marks);
            return;
        }
        taskOne?.SetActive(false);
        for (int i = 0; i < taskList.Length; i++)
        {
            if (taskList[i] is not { } slot) continue;
            if (i < table.Count) ShowGoal(slot, table[i], sprites, marks);
            else slot.SetActive(false);
        }
    }

    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Scales a panel of a fixed design size down so it fits the canvas it is drawn on, whatever the
/// window's shape; a panel never grows past its design size.
/// </summary>
public class PanelFit : Component
{
    public Vector2 DesignSize = new(1100, 900);
    public float Margin = 40;

    protected override void Update() => Apply();

    public void Apply()
    {
        // The outermost canvas is the one fitted to the window.
        Canvas? canvas = null;
        for (var g = GameObject; g != null; g = g.Parent)
            if (g.GetComponent<Canvas>() is { } c) canvas = c;
        if (canvas == null || Transform is not RectTransform rect) return;
        var area = canvas.CanvasRect;
        float k = Math.Min(1f, Math.Min((area.Width - Margin) / DesignSize.X, (area.Height - Margin) / DesignSize.Y));
        k = Math.Max(0.2f, k);
        rect.LocalScale = new Vector3(k, k, 1);
    }
}
