/*
 * Binds a level's goals to a fixed row of UI slots, keeps their counts current and tells callers
 * where a goal's icon sits. CreateTaskPanel or CreateTaskPanelDemo has to run first, as both go
 * through Fill, which rebuilds taskUIList. UpdateCollectStone and the icon lookups search that
 * list, so before a fill they find nothing. Show writes each count as text, and IsObject later
 * reads that text back. The static level helpers only follow the links between sub-levels and
 * touch no slot.
 */
using System.Globalization;
using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using Data;

/// <summary>
/// A self-contained goal panel a scene may place: level name, moves left and a fixed number of
/// goal slots (icon, remaining count, done mark), and where a goal's icon is.
/// </summary>
public class HUD : Component
{
    public sealed class TaskUI
    {
        public BaseData? data;
        public GameObject? root;
        public UIImage? image;
        public GameObject? doneImage;
        public UIText? text;
    }

    public UIText? stepText;
    public UIText? lvlText;
    /// <summary>
    /// Its length caps the goals shown; a null entry ends the filling at that slot.
    /// </summary>
    public GameObject?[] taskList = new GameObject?[2];
    public List<TaskUI> taskUIList = new();

    /// <summary>Icons by name for the slots' images.</summary>
    public SpriteLibrary? sprites;

    public void CreateTaskPanel(StepState state, ILevelData level) => Fill(level, state.collectList);

    public void CreateTaskPanelDemo(ILevelData level) => Fill(level, level.collectList_);

    private void Fill(ILevelData level, List<CollectTaskData>? goals)
    {
        if (lvlText != null) lvlText.Text = GetBaseLevelName(level) ?? "";
        taskUIList.Clear();
        if (goals != null)
        {
            foreach (var g in goals)
            {
                // A skipped goal uses up no slot, so taskUIList[i] always belongs to taskList[i].
                if (g?.data == null) continue;
                if (taskUIList.Count >= taskList.Length) break;
                var slot = taskList[taskUIList.Count];
                if (slot == null) break;
                slot.SetActive(true);
                var t = new TaskUI
                {
                    data = g.data,
                    root = slot,
                    image = slot.FindChild("Image")?.GetComponent<UIImage>(),
                    doneImage = slot.FindChild("DoneImg"),
                    text = slot.FindChild("Text")?.GetComponent<UIText>(),
                };
                if (t.image != null) t.image.Sprite = sprites?.Get(g.data.taskIcon);
                Show(t, g.count);
                taskUIList.Add(t);
            }
        }
        // Hides slots left from an earlier, longer fill: with 4 slots and 2 goals, slots 2 and 3
        // go dark.
        for (int i = taskUIList.Count; i < taskList.Length; i++) taskList[i]?.SetActive(false);
    }

    private static void Show(TaskUI t, int count)
    {
        if (t.text != null)
        {
            t.text.Text = count.ToString(CultureInfo.InvariantCulture);
            // At zero the text is hidden but still holds "0", which IsObject relies on.
            t.text.GameObject.SetActive(count > 0);
        }
        t.doneImage?.SetActive(count <= 0);
    }

    public void UpdateCollectStone(StepState state, ILevelData level)
    {
        if (state.collectList == null) return;
        // Matches by data, not position; a goal that got no slot changes nothing.
        foreach (var g in state.collectList)
            foreach (var t in taskUIList)
                if (t.data == g.data) Show(t, g.count);
    }

    public void SetStepCounter(int moves)
    {
        if (stepText != null) stepText.Text = moves.ToString(CultureInfo.InvariantCulture);
    }

    public static string? GetBaseLevelName(ILevelData level)
    {
        var l = level;
        // The cap of 64 steps ends the walk even if the links form a loop.
        for (int i = 0; i < 64 && l.subPrevLevel_ != null; i++) l = l.subPrevLevel_;
        return l.visualName_;
    }

    /// <summary>The goal's counts in the following sub-levels, up to the first that lacks it.</summary>
    public static int GetNextCollectCount(ILevelData level, BaseData? data)
    {
        // The given level's own count is left out: following counts of 5 and 3, then a level
        // without the goal, give 8.
        int sum = 0;
        var l = level.subNextLevel_;
        for (int i = 0; i < 64 && l != null; i++, l = l.subNextLevel_)
        {
            var g = l.collectList_?.Find(c => c?.data == data);
            if (g == null) break;
            sum += g.count;
        }
        return sum;
    }

    /// <summary>
    /// Zero also means no slot or no image; GetTaskImagePoint returns null for those.
    /// </summary>
    public Vector3 GetCollectPoint(BaseData? data) => GetTaskImagePoint(data)?.Position ?? Vector3.Zero;

    public Transform? GetTaskImagePoint(BaseData? data)
    {
        foreach (var t in taskUIList) if (t.data == data) return t.image?.Transform;
        return null;
    }

    public Vector3 GetCollectPoint(StoneData? stone)
    {
        if (stone == null) return Vector3.Zero;
        foreach (var t in taskUIList)
        {
            if (t.data is not StoneData d) continue;
            // The first slot that fits wins: the same stone, any bonus for an allBonusTask goal,
            // or any Bug for a Bug goal.
            if (d == stone || (d.allBonusTask && IsBonus(stone)) || (d.type == StoneData.Type.Bug && stone.type == StoneData.Type.Bug))
                return t.image?.Transform.Position ?? Vector3.Zero;
        }
        return Vector3.Zero;
    }

    public bool IsObject(BaseData? data)
    {
        // A slot without a text component never counts as an open goal.
        foreach (var t in taskUIList) if (t.data == data && t.text != null && t.text.Text != "0") return true;
        return false;
    }

    public static bool IsBonus(StoneData? stone) => stone != null && StoneData.IsBonusType(stone.type);
}
