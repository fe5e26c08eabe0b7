/*
 * Holds one level in its editor form: public fields with defaults, neighbours linked as direct
 * LevelData references, and goals, emitters and obstacles kept in lists. The fields are the
 * storage; the explicit ILevelData members at the end pass reads and writes through to them, so
 * code working on the interface sees the same values. OnEnable supplies drop weights when the
 * emitter list is empty. Conversion to asset names is left to LevelDataJsonObject, which reads the
 * level through the interface. Chain walks follow subPrevLevel and subNextLevel through the two
 * GetSub methods.
 */
namespace Data
{
    /// <summary>
    /// The editor form of a level: the same data with definitions as direct references. Always
    /// ready; it cannot load files, and play takes it only by converting it into a runtime record.
    /// </summary>
    public sealed class LevelData : ILevelData
    {
        /// <summary>The asset's own name.</summary>
        public string name;

        public string? id;
        public List<int>? seedList_;
        public string? visualName;
        public LevelData? nextLevel;
        public LevelData? subNextLevel;
        public SubDirection subNextDirection;
        public LevelData? subPrevLevel;
        public SubDirection subPrevDirection;
        /// <summary>
        /// Width and height should agree with the size of cells: LevelDataJsonObject walks x and y
        /// within these two numbers and writes an empty cell wherever the grid is smaller.
        /// </summary>
        public int width = 9;
        public int height = 9;
        public int rndSeed;
        public DialogData? dialogData;
        public CellsArray cells = new();
        public int reward = 10;
        public int rewardFood = 5;
        public int maxStep = 10;
        /// <summary>
        /// The list object is fixed for the life of the asset, and ILevelData offers it without a
        /// setter; change its contents instead of replacing it.
        /// </summary>
        public readonly List<CollectTaskData> collectList = new();
        public readonly List<EmitterSettings> emitterSettings = new();
        public int petsEnergy;
        public List<string> pets = new();
        public string? petRecommended = "";
        public bool kiteBlock;
        public bool bombBlock;
        public bool rocketBlock;
        public bool ballBlock;
        public int frogMaxCount = 5;
        public int frogDelayInCreation = 2;
        public int frogNumberToBeCreated = 3;
        public int frogDelayBeforeMotion = 1;
        public readonly List<TeleportSettings> teleportSettings = new();
        public readonly List<TotemSettings> totemSettings = new();
        public readonly List<MovingPlatformSettings> movingPlatformSettings = new();
        public readonly List<StuffSettings> stuffSettings = new();
        public int dirtChance = 40;
        public List<Vector2Int> dirtStones = new();
        public List<Vector2Int> dirtBlocks = new();
        public List<Vector2Int> noPregameList = new();
        public List<BlockDirection> fixStepList = new();

        public LevelData(string name = "") => this.name = name;

        /// <summary>When the asset is enabled without emitter entries, every plain stone of the catalogue drops in with an equal share.</summary>
        public void OnEnable(LevelAllData allData)
        {
            // Entries already present are kept, which also makes a second call change nothing once
            // the list has been filled.
            if (emitterSettings.Count > 0) return;
            foreach (var s in allData.allStoneData)
                if (s != null && s.type == StoneData.Type.Normal) emitterSettings.Add(new EmitterSettings(s, 0, 0));
            // Without a plain stone in the catalogue the list is still empty, and the division
            // below would be by zero.
            if (emitterSettings.Count == 0) return;
            // Integer division drops the remainder but keeps the shares equal: 6 stones get 16
            // each, 96 in total, and 3 stones get 33 each, 99 in total.
            int share = 100 / emitterSettings.Count;
            foreach (var e in emitterSettings) e.chance = share;
        }

        public LevelDataType type_ => LevelDataType.EditorAsset;
        public bool ready_ => true;

        public bool LoadFromJson() => false;
        public bool LoadAllSubLevelsFromJson() => false;
        public bool LoadFromLevelData(ILevelData? level) => false;
        /// <summary>
        /// Compares the two dimensions only, so two different levels of 9 x 9 match.
        /// </summary>
        public bool CompSize(ILevelData rh) => width == rh.width_ && height == rh.height_;
        public ILevelData? GetSubPrevLevel() => subPrevLevel;
        public ILevelData? GetSubNextLevel() => subNextLevel;
        /// <summary>
        /// The step to take is passed as a function, so one shared walk serves both directions:
        /// previous links here, next links in GetEndLevel.
        /// </summary>
        public ILevelData GetBaseLevel() => LevelDataValueObject.WalkChain(this, l => l.GetSubPrevLevel());
        public ILevelData GetEndLevel() => LevelDataValueObject.WalkChain(this, l => l.GetSubNextLevel());

        public void SaveToJson() => new LevelDataJsonObject().LoadFromLevelData(this);

        public void SaveAllSubLevelsToJson()
        {
            // Visited levels are compared by identity, as LevelData defines no equality of its
            // own.
            var seen = new HashSet<ILevelData>();
            // Starts at the base so that a call on a later board covers the boards before it too.
            // Add returns false for a board already seen, which ends a chain that loops: A, B,
            // back to A stops after two boards.
            for (ILevelData? l = GetBaseLevel(); l != null && seen.Add(l); l = l.GetSubNextLevel()) l.SaveToJson();
        }

        /// <summary>
        /// The name changes only through the field; a write through the interface is accepted and
        /// dropped.
        /// </summary>
        string? ILevelData.name_ { get => name; set { } }
        string? ILevelData.id_ { get => id; set => id = value; }
        string? ILevelData.visualName_ { get => visualName; set => visualName = value; }
        List<int>? ILevelData.seedList_ { get => seedList_; set => seedList_ = value; }
        /// <summary>
        /// The field can hold only a LevelData. Assigning another kind of ILevelData makes the cast
        /// give null and so clears the link.
        /// </summary>
        ILevelData? ILevelData.nextLevel_ { get => nextLevel; set => nextLevel = value as LevelData; }
        ILevelData? ILevelData.subNextLevel_ { get => subNextLevel; set => subNextLevel = value as LevelData; }
        SubDirection ILevelData.subNextDirection_ { get => subNextDirection; set => subNextDirection = value; }
        ILevelData? ILevelData.subPrevLevel_ { get => subPrevLevel; set => subPrevLevel = value as LevelData; }
        SubDirection ILevelData.subPrevDirection_ { get => subPrevDirection; set => subPrevDirection = value; }
        int ILevelData.width_ { get => width; set => width = value; }
        int ILevelData.height_ { get => height; set => height = value; }
        int ILevelData.rndSeed_ { get => rndSeed; set => rndSeed = value; }
        DialogData? ILevelData.dialogData_ { get => dialogData; set => dialogData = value; }
        CellsArray ILevelData.cells_ => cells;
        int ILevelData.reward_ { get => reward; set => reward = value; }
        int ILevelData.rewardFood_ { get => rewardFood; set => rewardFood = value; }
        int ILevelData.maxStep_ { get => maxStep; set => maxStep = value; }
        /// <summary>
        /// Returns the list itself, so a caller that adds or clears entries changes the asset.
        /// </summary>
        List<CollectTaskData> ILevelData.collectList_ => collectList;
        List<EmitterSettings> ILevelData.emitterSettings_ => emitterSettings;
        int ILevelData.petsEnergy_ { get => petsEnergy; set => petsEnergy = value; }
        List<string> ILevelData.pets_ { get => pets; set => pets = value; }
        string? ILevelData.petRecommended_ { get => petRecommended; set => petRecommended = value; }
        bool ILevelData.kiteBlock_ { get => kiteBlock; set => kiteBlock = value; }
        bool ILevelData.bombBlock_ { get => bombBlock; set => bombBlock = value; }
        bool ILevelData.rocketBlock_ { get => rocketBlock; set => rocketBlock = value; }
        bool ILevelData.ballBlock_ { get => ballBlock; set => ballBlock = value; }
        int ILevelData.dirtChance_ { get => dirtChance; set => dirtChance = value; }
        /// <summary>
        /// The setter keeps the list it is given, not a copy, so later edits by the caller show
        /// here too.
        /// </summary>
        List<Vector2Int> ILevelData.dirtStones_ { get => dirtStones; set => dirtStones = value; }
        List<Vector2Int> ILevelData.dirtBlocks_ { get => dirtBlocks; set => dirtBlocks = value; }
        int ILevelData.frogMaxCount_ { get => frogMaxCount; set => frogMaxCount = value; }
        int ILevelData.frogDelayInCreation_ { get => frogDelayInCreation; set => frogDelayInCreation = value; }
        int ILevelData.frogNumberToBeCreated_ { get => frogNumberToBeCreated; set => frogNumberToBeCreated = value; }
        int ILevelData.frogDelayBeforeMotion_ { get => frogDelayBeforeMotion; set => frogDelayBeforeMotion = value; }
        List<Vector2Int> ILevelData.noPregameList_ { get => noPregameList; set => noPregameList = value; }
        List<BlockDirection> ILevelData.fixStepList_ { get => fixStepList; set => fixStepList = value; }
        List<TeleportSettings> ILevelData.teleportSettings_ => teleportSettings;
        List<TotemSettings> ILevelData.totemSettings_ => totemSettings;
        List<MovingPlatformSettings> ILevelData.movingPlatformSettings_ => movingPlatformSettings;
        List<StuffSettings> ILevelData.stuffSettings_ => stuffSettings;
    }
}
