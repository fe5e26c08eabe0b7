/*
 * Holds the plain, mutable records that make up one level: the layers of a cell, goals, scripted
 * moves, emitters, teleports, totems, moving platforms, extra stuff and dialogues. Most carry only
 * values that other code sets and LevelValidator later checks. Where a record can be copied (Set,
 * Clone, the copy constructors), the copy is a separate record but still points to the same
 * definition objects such as StoneData. Changing a definition therefore shows in every record that
 * refers to it, while replacing a reference or a count stays local.
 */
using System.Text.Json.Serialization;
using Dir = StepMaker.StepDirection;

namespace Data
{
    /// <summary>Direction of the change between two boards of a chain.</summary>
    public enum SubDirection { Unknown = 0, Up = 1, Down = 2, Right = 3, Left = 4 }

    public enum LevelDataType { Unknown = 0, EditorAsset = 1, ValueObject = 2 }

    /// <summary>One level cell as element definitions.</summary>
    public sealed class ElementData
    {
        public CellData? cellData;
        public StoneData? stoneData;
        public DecorData? decorData;
        public StuffData? stuffData;
        public BlockData? blockData;
        public FenceData? fenceLData;
        public FenceData? fenceRData;
        public FenceData? fenceUData;
        public FenceData? fenceDData;
        public CoverData? coverData;
        public EmitterData? emitterData;

        /// <summary>
        /// Copies references, not definitions, and keeps this instance, so code that already holds
        /// this cell sees the new content. A layer added to the class has to be added here, in
        /// Equals and in Layers as well.
        /// </summary>
        public void Set(ElementData other)
        {
            cellData = other.cellData;
            stoneData = other.stoneData;
            decorData = other.decorData;
            stuffData = other.stuffData;
            blockData = other.blockData;
            fenceLData = other.fenceLData;
            fenceRData = other.fenceRData;
            fenceUData = other.fenceUData;
            fenceDData = other.fenceDData;
            coverData = other.coverData;
            emitterData = other.emitterData;
        }

        /// <summary>
        /// A new ElementData has every layer null, so copying it empties the cell through the same
        /// field list that Set uses.
        /// </summary>
        public void Clear() => Set(new ElementData());

        /// <summary>
        /// Null layers compare equal to each other, so two empty cells are equal. The == operator
        /// between two ElementData variables is not overloaded and still compares references.
        /// </summary>
        public bool Equals(ElementData? other) =>
            other != null &&
            cellData == other.cellData && stoneData == other.stoneData && decorData == other.decorData &&
            stuffData == other.stuffData && blockData == other.blockData &&
            fenceLData == other.fenceLData && fenceRData == other.fenceRData &&
            fenceUData == other.fenceUData && fenceDData == other.fenceDData &&
            coverData == other.coverData && emitterData == other.emitterData;

        public override bool Equals(object? obj) => Equals(obj as ElementData);

        /// <summary>
        /// Decor and the four fences are left out. Equal elements still get equal hashes; two that
        /// differ only in a fence share a hash and are told apart by Equals. The fields are
        /// mutable, so an element must not change while it is a key in a hash collection.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(cellData, stoneData, stuffData, blockData, coverData, emitterData);

        /// <summary>The eleven layers in declaration order.</summary>
        public IEnumerable<BaseData?> Layers()
        {
            // Empty layers are yielded as null, so a position in the sequence always means the
            // same layer. The fields are read while the caller enumerates, not when Layers is
            // called.
            yield return cellData; yield return stoneData; yield return decorData; yield return stuffData;
            yield return blockData; yield return fenceLData; yield return fenceRData; yield return fenceUData;
            yield return fenceDData; yield return coverData; yield return emitterData;
        }
    }

    /// <summary>One level goal: an element definition and how many remain.</summary>
    public sealed class CollectTaskData
    {
        public BaseData? data;
        public int count;

        public CollectTaskData() { }
        public CollectTaskData(BaseData? data, int count) { this.data = data; this.count = count; }

        /// <summary>
        /// The clone has its own count, so counting one goal down leaves the other as it was.
        /// </summary>
        public CollectTaskData Clone() => new(data, count);
    }

    /// <summary>One scripted move: a cell and the only direction its stone may be moved.</summary>
    public sealed class BlockDirection
    {
        public Vector2Int pos;
        /// <summary>
        /// A new record points up, because up is 0 and unknown is 4. SubDirection numbers its
        /// values differently (Up is 1, Down is 2), so the two enums cannot be cast into each
        /// other.
        /// </summary>
        public Dir direction;

        /// <summary>Cycle up, right, unknown, down, left, up; other values stay.</summary>
        public void NextDirection()
        {
            // The cycle does not follow the numeric values, so adding 1 would not do: right (1)
            // goes to unknown (4), which goes to down (2). Five calls lead back to the start.
            direction = direction switch
            {
                Dir.up => Dir.right,
                Dir.right => Dir.unknown,
                Dir.unknown => Dir.down,
                Dir.down => Dir.left,
                Dir.left => Dir.up,
                _ => direction,
            };
        }
    }

    /// <summary>A stone that drops in: weight and cap.</summary>
    public sealed class EmitterSettings
    {
        public StoneData? stoneData;
        /// <summary>
        /// LevelValidator reports a fault when a level has entries but all of them have a chance of
        /// 0 or less.
        /// </summary>
        public int chance;
        public int count;

        public EmitterSettings(StoneData? stoneData, int chance, int count)
        {
            this.stoneData = stoneData; this.chance = chance; this.count = count;
        }
    }

    /// <summary>A teleport pair: entry and exit cell.</summary>
    public sealed class TeleportSettings
    {
        public Vector2Int pos;
        /// <summary>
        /// An exit on a hole is only a warning in LevelValidator, not a fault.
        /// </summary>
        public Vector2Int outPos;

        public TeleportSettings() { }
        public TeleportSettings(TeleportSettings other) { pos = other.pos; outPos = other.outPos; }
    }

    /// <summary>One totem of a level; the definition fields are given by the level's outer names.</summary>
    public sealed class TotemSettings
    {
        public string? name;
        /// <summary>
        /// JsonIgnore keeps System.Text.Json from filling this, so it stays null until other code
        /// resolves the definition.
        /// </summary>
        [JsonIgnore] public BaseTotemStuffData? stuffData;
        public Vector2Int pos;
        /// <summary>
        /// LevelValidator checks each position against the grid and takes a null array as no
        /// positions.
        /// </summary>
        public Vector2Int[] altPos = new Vector2Int[2];
        public int delayTotemWork = 1;
        public bool workOnlyByHit;
        public bool notWorkByHit;
        public int delayTotemWakeup = 2;
        public int lifeAfterWakeup = 4;
        public int life = 4;
        public bool canDie;
        /// <summary>
        /// Above 0, this is how many goal pieces LevelValidator expects from the totem. Otherwise
        /// it counts the totem as endless if deadlySpam is set, delayTotemWakeup is above 0 or
        /// canDie is false, and as 1 if none holds. A totem with deathNum 3 and one counted as 1
        /// serve a goal of 4, but not of 5.
        /// </summary>
        public int deathNum;
        public int hitPerOneLife = 1;
        public int restoreHealthPerStep;
        public int numStone = 1;
        [JsonIgnore] public BaseData? elementData;
        public bool bonusGenerator;
        [JsonIgnore] public List<BaseData?> bonusElementData = new();
        public bool deadlySpam;
        public bool deadlyBoardSpam;
        /// <summary>
        /// Ties the totem to a goal: LevelValidator counts it towards the goal whose data equals
        /// this definition.
        /// </summary>
        [JsonIgnore] public BaseData? deathElementData;
        [JsonIgnore] public List<BaseData?> boardElementData = new();
        public bool bigSize;
        public bool circle;
        public RectInt rect;
        public float radius = 2.0f;
        public bool multiHits;
        public bool shotKite;
    }

    /// <summary>A group of cells that moves along a track.</summary>
    public sealed class MovingPlatformSettings
    {
        public int delayStart = 1;
        public int delayMove = 1;
        public int delayMoveOnTurns = 1;
        public int speed = 1;
        public List<Vector2Int> cellPosition = new();
        public List<Dir> track = new();
        public bool circleMove = true;

        public MovingPlatformSettings() { }

        public MovingPlatformSettings(MovingPlatformSettings other)
        {
            delayStart = other.delayStart;
            delayMove = other.delayMove;
            delayMoveOnTurns = other.delayMoveOnTurns;
            speed = other.speed;
            circleMove = other.circleMove;
            // Fresh lists keep later edits of one platform's cells or track out of the other. A
            // null list in the source becomes an empty one.
            cellPosition = new List<Vector2Int>(other.cellPosition ?? new List<Vector2Int>());
            track = new List<Dir>(other.track ?? new List<Dir>());
        }
    }

    /// <summary>Extra stuff that element managers place (locusts).</summary>
    public sealed class StuffSettings
    {
        public string? name;
        [JsonIgnore] public StuffData? stuffData;
        public Vector2Int pos;
    }

    /// <summary>A dialogue record a level may name; play does not show it.</summary>
    public sealed class DialogData
    {
        public enum Side { left = 0, right = 1 }

        public sealed class Message
        {
            public string? npcName;
            public string? npcIcon;
            public string? text;
            public Side side;
        }

        public string name = "";
        /// <summary>
        /// Separate from the public name field: only the constructor with an argument sets it, and
        /// GetDialogName returns it.
        /// </summary>
        private string? dialogName;
        public List<Message> dialog = new();

        public DialogData() { }
        public DialogData(string? dialogName) { this.dialogName = dialogName; }

        public string? GetDialogName() => dialogName;
        /// <summary>
        /// Hands out the live list, so a caller that adds or removes messages changes this record.
        /// </summary>
        public List<Message> GetAllMessagesInDialog() => dialog;
    }

    /// <summary>An authored collection marker; nothing in play uses it.</summary>
    public sealed class CollectionsData
    {
    }

    /// <summary>A named object template for lists in authored content.</summary>
    public sealed class TemplateItem
    {
        public string? Name;
        public string? Template;
    }
}
