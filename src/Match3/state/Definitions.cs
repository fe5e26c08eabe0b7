using Dir = StepMaker.StepDirection;
using Layers = ELayers;

namespace Data
{
    /// <summary>
    /// Base of every element definition. Definitions are shared, named assets: the board
    /// changes which definition a cell refers to, never the definition. Sprites and engine
    /// objects are referred to by name.
    /// </summary>
    public class BaseData
    {
        /// <summary>Asset name: the resource's file name ("red" for "Stones/red").</summary>
        public string name = "";

        public bool editorInvisible;
        public string? taskIcon;
        public BaseData? prevData;
        public BaseData? nextData;
        public List<BaseData?>? directionData;
        public bool sandwich = true;

        // Guards the damage-chain walks against authored loops; real chains are a few states long.
        internal const int MaxChainLength = 64;

        /// <summary>The last state of the damage chain (itself when it has no prevData).</summary>
        public BaseData GetBaseData()
        {
            BaseData current = this;
            for (int i = 0; i < MaxChainLength && current.prevData != null; i++) current = current.prevData;
            return current;
        }

        /// <summary>Number of prevData links below this state.</summary>
        public int GetDepth()
        {
            int depth = 0;
            for (var d = prevData; d != null && depth < MaxChainLength; d = d.prevData) depth++;
            return depth;
        }

        /// <summary>A run-time copy: same fields, same links, its own identity.</summary>
        public BaseData CloneDefinition() => (BaseData)MemberwiseClone();

        public override string ToString() => $"{GetType().Name}:{name}";
    }

    /// <summary>The ground of a cell.</summary>
    public class CellData : BaseData
    {
        public enum Type { Normal = 0, Tile = 1, Frog = 2, Totem = 3 }

        public Type type = Type.Normal;
        public Layers visualLayer = Layers.Cell;
        public string? imageEven;
        public string? imageOdd;
        public string? stateImage;
        public string? stateObject;
        public string? effectObject;
        public Dir moveDirection = Dir.down;
        public bool teleport;
        public bool teleportOut;
        public bool movingPlatform;
        public bool dropPoint;
    }

    /// <summary>A stone, a bonus or a stone-like piece.</summary>
    public class StoneData : BaseData
    {
        public enum Type
        {
            Normal = 0,
            Bug = 1,
            BigBoom = 2,
            MiddleBoom = 3,
            SmallBoom = 4,
            Medallion = 5,
            AsBlock = 6,
            Dropdown = 7,
            Random = 8,
            AllBonus = 9,
            Static = 10,
        }

        public enum SubType { Default = 0, AsBlockOnlyBonus = 1 }

        public class DirectionImages
        {
            public string? upImg;
            public string? downImg;
            public string? rightImg;
            public string? leftImg;
        }

        public Type type = Type.Normal;
        public SubType subType = SubType.Default;
        public Dir direction = Dir.unknown;
        public Layers visualLayer = Layers.Stone;
        public bool rocketBreaker;
        public bool allBonusTask;
        public bool dirtTask;
        public bool noPregame;
        public bool onlyDirection;
        public string? image;
        public string? animationImage;
        public string? imageDirt;
        public string? animationImageDirt;
        public DirectionImages? directionImages;
        public string? glow;
        public string? shadow;
        public string? removeFx;
        public string? flyToUIFx;

        /// <summary>True for the five bonus kinds.</summary>
        public static bool IsBonusType(Type t) => t is Type.Bug or Type.BigBoom or Type.MiddleBoom or Type.SmallBoom or Type.Medallion;

        /// <summary>Turns the stone; a set sprite of that facing becomes the stone's image.</summary>
        public void SetDirection(Dir dir)
        {
            direction = dir;
            if (directionImages == null) return;
            string? img = dir switch
            {
                Dir.up => directionImages.upImg,
                Dir.down => directionImages.downImg,
                Dir.right => directionImages.rightImg,
                Dir.left => directionImages.leftImg,
                _ => null,
            };
            if (!string.IsNullOrEmpty(img)) image = img;
        }

        /// <summary>A run-time copy whose name drops a "(...)" suffix, so name-based rules see the original.</summary>
        public StoneData CloneStone()
        {
            var copy = (StoneData)MemberwiseClone();
            int cut = copy.name.IndexOf('(');
            if (cut > 0) copy.name = copy.name.Substring(0, cut);
            return copy;
        }
    }

    /// <summary>Decor under the stones; raccoon trails.</summary>
    public class DecorData : BaseData
    {
        public enum Type { Normal = 0, Trail = 1, TrailEnd = 2 }

        public Type type = Type.Normal;
        public bool turn;
        public Layers visualLayer = Layers.Decor;
        public string? stateImage;
        public string? stateObject;
        public bool noTail;
        public List<Dir> direction = new();
    }

    /// <summary>The layer between ground and stone: tiles, water, ground, frog and totem markers.</summary>
    public class StuffData : BaseData
    {
        public enum Type { Tile = 0, Frog = 1, Totem = 2, CoonTrail = 3, Invisible = 4 }
        public enum SubType { Default = 0, Ground = 1, Water = 2, Octopus = 3, Sarancha = 4 }

        public Type type = Type.Tile;
        public SubType subType = SubType.Default;
        public bool coonTrailStart;
        public bool coonTrailFinish;
        public Layers visualLayer = Layers.Stuff;
        public string? stateImage;
        public string? stateObject;
        public string? removeFx;
        public List<string?>? borderSprites;
    }

    /// <summary>An obstacle over a stone: ice, chains, sand, mist, pipes and the fixed-step pin.</summary>
    public class BlockData : BaseData
    {
        public enum Type { Normal = 0, Chain = 1, Ice = 2, FixStep = 3, Indestructible = 4 }
        public enum SubType { None = 0, Frog = 1, Totem = 2, IndestructibleIce = 3, Iron = 4, Pipe = 5, PipeBegin = 6 }

        public Type type = Type.Normal;
        public SubType subType = SubType.None;
        public Layers visualLayer = Layers.Block;
        public bool falling;
        public bool mist;
        public bool rocketBreaker;
        public StoneData? targetElement;
        public StoneData? targetForDamage;
        public string? stateImage;
        public string? stateObject;
        public string? imageDirt;
        public string? animationObjectDirt;
        public List<BaseData?> extData = new();
        public string? removeFx;
        public List<Dir> direction = new();
    }

    /// <summary>A fence on one side of a cell.</summary>
    public class FenceData : BaseData
    {
        public enum Type { Normal = 0, Indestructible = 1 }

        public Type type = Type.Normal;
        public Layers visualLayer = Layers.Fence;
        public Dir direction = Dir.down;
        public string? stateImage;
        public string? stateObject;
        public string? removeFx;
    }

    /// <summary>A cover over a whole cell.</summary>
    public class CoverData : BaseData
    {
        public enum Type { Stick = 0, Single = 1 }

        public Type type = Type.Stick;
        public bool main;
        public Layers visualLayer = Layers.Cover;
        public bool rocketBreaker;
        public StoneData? targetForDamage;
        public int countForDamage;
        public string? stateImage;
        public string? stateObject;
        public List<BaseData?> extData = new();
        public string? removeFx;
        public List<Dir> direction = new();
        public List<string?>? borderSprites;
    }

    /// <summary>The stone source of a cell: new stones enter the board there.</summary>
    public class EmitterData : BaseData
    {
    }

    public class BaseTotemCellData : CellData
    {
        public BlockData? blockTotemData;
        public bool bigSize;
        public int DelayTotemWork = 1;
        public bool WorkOnlyByHit;
        public bool NotWorkByHit;
        public int DelayTotemWakeup = 2;
        public int lifeAfterWakeup = 4;
        public int life = 4;
        public bool canDie;
        public int HitPerOneLife = 1;
        public int RestoreHealthPerStep;
        public int numStone = 1;
        public BaseData? elementData;
        public BaseData? deathElementData;
        public List<BaseData?>? boardElementData;
        public bool circle;
        public float radius = 2.0f;
        public RectInt rect;
    }

    public class TotemCellData : BaseTotemCellData
    {
        public TotemCellData() { type = Type.Totem; }
    }

    public class TotemCD_radius : BaseTotemCellData
    {
        public TotemCD_radius() { type = Type.Totem; }
    }

    public class TotemCD_rect : BaseTotemCellData
    {
        public TotemCD_rect() { type = Type.Totem; }
    }

    public class BaseTotemStuffData : StuffData
    {
        public BlockData? blockTotemData;
        public string? prefSticker;
        public bool bigSize;
        public bool bigSizeScale = true;
        public int DelayTotemWork = 1;
        public bool WorkOnlyByHit;
        public bool NotWorkByHit;
        public int DelayTotemWakeup = 2;
        public int lifeAfterWakeup = 4;
        public int life = 4;
        public bool canDie;
        public int deathNum;
        public int HitPerOneLife = 1;
        public int RestoreHealthPerStep;
        public int numStone = 1;
        public BaseData? elementData;
        public bool bonusGenerator;
        public List<BaseData?> bonusElementData = new();
        public BaseData? deathElementData;
        public bool deadlySpam;
        public bool deadlyBoardSpam;
        public List<BaseData?>? boardElementData;
        public bool circle;
        public float radius = 2.0f;
        public RectInt rect;
        public bool multiHits;
        public bool shotKite;
    }

    public class TotemStuffData : BaseTotemStuffData
    {
        public TotemStuffData() { type = Type.Totem; }
    }
}
