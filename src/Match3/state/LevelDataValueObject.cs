/*
 * Holds one board's content and its links to neighbouring boards behind ILevelData. Each load
 * reads into a temporary LevelDataJsonObject first, then copies the result into the record and
 * raises ready, so a failed read changes nothing here. Loading by name or from text needs allData
 * set beforehand. Sub-level links may be records that carry only a name: GetSubNextLevel and
 * GetSubPrevLevel load them on demand, while LoadAllSubLevelsFromJson loads the forward chain in
 * one go. Methods that follow chains remember the boards they have met, because links can form a
 * ring. Copy duplicates a whole linked group of records.
 */
using Brindle.Platform.Logging;

namespace Data
{
    /// <summary>
    /// The runtime level record: made for a level name, filled from that level's file. The
    /// defaults below are what a never-loaded record (a placeholder) shows; a load replaces them all.
    /// </summary>
    public sealed class LevelDataValueObject : ILevelData
    {
        /// <summary>
        /// Raised as the last step of each load and carried over by CopyLinked; nothing in this
        /// class lowers it. LoadLink and the save walk use it to tell a filled record from one that
        /// is only a name, so setting it by hand stops a linked board from being loaded.
        /// </summary>
        public bool ready;
        /// <summary>
        /// Doubles as the key of the record: LoadFromJson reads the level under this name, and the
        /// chain walks compare it to detect a ring. Two boards of one chain therefore need
        /// different names; a null name counts as the empty string.
        /// </summary>
        public string? name_;
        public string? id_;
        public string? visualName_;
        public List<int>? seedList_;
        /// <summary>
        /// Unlike the two sub-level links, this one is not resolved on demand here; it is only
        /// stored and followed by CopyLinked.
        /// </summary>
        public ILevelData? nextLevel_;
        /// <summary>
        /// May hold a board that has a name and no content yet. Go through GetSubNextLevel when the
        /// content is needed; reading the field directly gives whatever is there.
        /// </summary>
        public ILevelData? subNextLevel_;
        public SubDirection subNextDirection_ = SubDirection.Unknown;
        public ILevelData? subPrevLevel_;
        public SubDirection subPrevDirection_ = SubDirection.Unknown;
        public int width_ = 9;
        public int height_ = 9;
        public int rndSeed_;
        public DialogData? dialogData_;
        /// <summary>
        /// The grid inside is separate from width_ and height_: its array can still be null while
        /// those already show 9 by 9, which is why CopyLinked tests it before copying cells.
        /// </summary>
        public CellsArray cells_ = new();
        public int reward_ = 10;
        public int rewardFood_ = 5;
        public int maxStep_ = 10;
        /// <summary>
        /// Readonly lists such as this one must be filled in place, so code that reloads or copies
        /// a record changes their items and cannot swap the list object. Lists without readonly,
        /// such as pets_, can be replaced whole.
        /// </summary>
        public readonly List<CollectTaskData> collectList_ = new();
        public readonly List<EmitterSettings> emitterSettings_ = new();
        public int petsEnergy_;
        public List<string> pets_ = new();
        public string? petRecommended_ = "";
        public bool kiteBlock_;
        public bool bombBlock_;
        public bool rocketBlock_;
        public bool ballBlock_;
        public int frogMaxCount_ = 5;
        public int frogDelayInCreation_ = 2;
        public int frogNumberToBeCreated_ = 3;
        public int frogDelayBeforeMotion_ = 1;
        public readonly List<TeleportSettings> teleportSettings_ = new();
        public readonly List<TotemSettings> totemSettings_ = new();
        public readonly List<MovingPlatformSettings> movingPlatformSettings_ = new();
        public readonly List<StuffSettings> stuffSettings_ = new();
        public int dirtChance_ = 40;
        public List<Vector2Int> dirtStones_ = new();
        public List<Vector2Int> dirtBlocks_ = new();
        public List<Vector2Int> noPregameList_ = new();
        public List<BlockDirection> fixStepList_ = new();

        /// <summary>Where this record and the boards it links to are read from.</summary>
        public LevelAllData? allData;

        public LevelDataValueObject() { }

        /// <summary>
        /// Gives a record with a name but no allData, so LoadFromJson returns false until allData
        /// is assigned or LoadFromLevelData takes it over from another record.
        /// </summary>
        public LevelDataValueObject(string? levelName) => name_ = levelName;

        public LevelDataValueObject(string? levelName, LevelAllData? allData)
        {
            name_ = levelName;
            this.allData = allData;
        }

        public LevelDataType type_ => LevelDataType.ValueObject;
        public bool ready_ => ready;

        /// <summary>
        /// A public field cannot implement an interface property, so each one is forwarded
        /// explicitly under the same name. Code holding the class and code holding ILevelData thus
        /// share one value; a new interface member needs both the field and a forwarder here.
        /// </summary>
        string? ILevelData.name_ { get => name_; set => name_ = value; }
        string? ILevelData.id_ { get => id_; set => id_ = value; }
        string? ILevelData.visualName_ { get => visualName_; set => visualName_ = value; }
        List<int>? ILevelData.seedList_ { get => seedList_; set => seedList_ = value; }
        ILevelData? ILevelData.nextLevel_ { get => nextLevel_; set => nextLevel_ = value; }
        ILevelData? ILevelData.subNextLevel_ { get => subNextLevel_; set => subNextLevel_ = value; }
        SubDirection ILevelData.subNextDirection_ { get => subNextDirection_; set => subNextDirection_ = value; }
        ILevelData? ILevelData.subPrevLevel_ { get => subPrevLevel_; set => subPrevLevel_ = value; }
        SubDirection ILevelData.subPrevDirection_ { get => subPrevDirection_; set => subPrevDirection_ = value; }
        int ILevelData.width_ { get => width_; set => width_ = value; }
        int ILevelData.height_ { get => height_; set => height_ = value; }
        int ILevelData.rndSeed_ { get => rndSeed_; set => rndSeed_ = value; }
        DialogData? ILevelData.dialogData_ { get => dialogData_; set => dialogData_ = value; }
        int ILevelData.reward_ { get => reward_; set => reward_ = value; }
        int ILevelData.rewardFood_ { get => rewardFood_; set => rewardFood_ = value; }
        int ILevelData.maxStep_ { get => maxStep_; set => maxStep_ = value; }
        int ILevelData.petsEnergy_ { get => petsEnergy_; set => petsEnergy_ = value; }
        List<string> ILevelData.pets_ { get => pets_; set => pets_ = value; }
        string? ILevelData.petRecommended_ { get => petRecommended_; set => petRecommended_ = value; }
        bool ILevelData.kiteBlock_ { get => kiteBlock_; set => kiteBlock_ = value; }
        bool ILevelData.bombBlock_ { get => bombBlock_; set => bombBlock_ = value; }
        bool ILevelData.rocketBlock_ { get => rocketBlock_; set => rocketBlock_ = value; }
        bool ILevelData.ballBlock_ { get => ballBlock_; set => ballBlock_ = value; }
        int ILevelData.dirtChance_ { get => dirtChance_; set => dirtChance_ = value; }
        List<Vector2Int> ILevelData.dirtStones_ { get => dirtStones_; set => dirtStones_ = value; }
        List<Vector2Int> ILevelData.dirtBlocks_ { get => dirtBlocks_; set => dirtBlocks_ = value; }
        int ILevelData.frogMaxCount_ { get => frogMaxCount_; set => frogMaxCount_ = value; }
        int ILevelData.frogDelayInCreation_ { get => frogDelayInCreation_; set => frogDelayInCreation_ = value; }
        int ILevelData.frogNumberToBeCreated_ { get => frogNumberToBeCreated_; set => frogNumberToBeCreated_ = value; }
        int ILevelData.frogDelayBeforeMotion_ { get => frogDelayBeforeMotion_; set => frogDelayBeforeMotion_ = value; }
        List<Vector2Int> ILevelData.noPregameList_ { get => noPregameList_; set => noPregameList_ = value; }
        List<BlockDirection> ILevelData.fixStepList_ { get => fixStepList_; set => fixStepList_ = value; }
        /// <summary>
        /// From here on the forwarders only have a getter: through the interface the contents can
        /// be changed, but the object itself cannot be exchanged.
        /// </summary>
        CellsArray ILevelData.cells_ => cells_;
        List<CollectTaskData> ILevelData.collectList_ => collectList_;
        List<EmitterSettings> ILevelData.emitterSettings_ => emitterSettings_;
        List<TeleportSettings> ILevelData.teleportSettings_ => teleportSettings_;
        List<TotemSettings> ILevelData.totemSettings_ => totemSettings_;
        List<MovingPlatformSettings> ILevelData.movingPlatformSettings_ => movingPlatformSettings_;
        List<StuffSettings> ILevelData.stuffSettings_ => stuffSettings_;

        /// <summary>
        /// Reads the level called name_ from allData. On false the fields keep their earlier
        /// values, including ready, so a record loaded before still counts as ready after a failed
        /// reload; check the result and not just the flag.
        /// </summary>
        public bool LoadFromJson()
        {
            if (allData == null)
            {
                Log.Error($"[Levels] {name_}: no content to read the level from");
                return false;
            }
            var file = new LevelDataJsonObject();
            if (!file.LoadFromJson(name_ ?? "", allData)) return false;
            file.CopyToLevelDataValueObject(this, allData);
            // Set only after the copy has finished, so a record interrupted by an exception in the
            // copy is not marked as filled by this load.
            ready = true;
            return true;
        }

        /// <summary>Fills the record from the text of a level file (the read step of <see cref="LoadFromJson"/>).</summary>
        public bool LoadFromText(string levelName, string text)
        {
            // The text is given, yet allData is still required, because both the reading and the
            // copy step take it. The level name comes from the argument; name_ is not consulted.
            if (allData == null) return false;
            var file = new LevelDataJsonObject();
            if (!file.LoadFromText(levelName, text, allData)) return false;
            file.CopyToLevelDataValueObject(this, allData);
            ready = true;
            return true;
        }

        /// <summary>
        /// Fills this record from another level object instead of stored text, passing through the
        /// same intermediate form as the other loads.
        /// </summary>
        public bool LoadFromLevelData(ILevelData? level)
        {
            var file = new LevelDataJsonObject();
            if (!file.LoadFromLevelData(level)) return false;
            // The record's own allData wins; the source's is used only when this record has none
            // and the source is a LevelDataValueObject. For any other kind of source, allData must
            // have been set here already.
            var from = allData ?? (level as LevelDataValueObject)?.allData;
            if (from == null)
            {
                Log.Error($"[Levels] {level!.name_}: no content to resolve the level's definitions");
                return false;
            }
            // Kept so that boards linked to this record can be loaded later, since LoadLink and
            // LoadAllSubLevelsFromJson hand this same object on.
            allData = from;
            file.CopyToLevelDataValueObject(this, from);
            ready = true;
            return true;
        }

        /// <summary>Loads this board and every later board of its chain; refuses a chain that comes back to a board.</summary>
        public bool LoadAllSubLevelsFromJson()
        {
            if (!LoadFromJson()) return false;
            // The starting name goes in first so that a link back to this board is caught. With A
            // to B to A, B is added and loaded, then adding A fails and the method returns false.
            var seen = new HashSet<string>(StringComparer.Ordinal) { name_ ?? "" };
            LevelDataValueObject current = this;
            while (current.subNextLevel_ != null)
            {
                string? nextName = current.subNextLevel_.name_;
                // The count includes the starting board, so a chain of exactly MaxChainLength
                // boards passes and one more is refused. On this or a failed read, the boards
                // joined so far stay linked.
                if (!seen.Add(nextName ?? "") || seen.Count > LevelDataJsonObject.MaxChainLength)
                {
                    Log.Error($"[Levels] LevelsJson/{current.name_}.json: the sub-level chain of {name_} returns to {nextName} or never ends");
                    return false;
                }
                var next = new LevelDataValueObject(nextName, allData);
                if (!next.LoadFromJson()) return false;
                // Both links are set after the load, because loading next fills its fields and
                // would overwrite a back link set earlier. Afterwards neighbours point at each
                // other's loaded records and not at name-only ones.
                current.subNextLevel_ = next;
                next.subPrevLevel_ = current;
                current = next;
            }
            return true;
        }

        /// <summary>
        /// A record of its own with the same content, and with copies of the boards it links to:
        /// everything play may change (the grid, goals, lists and settings records) is new, the
        /// definitions are shared. A level read once can so be played many times.
        /// </summary>
        public LevelDataValueObject Copy() => CopyLinked(new Dictionary<LevelDataValueObject, LevelDataValueObject>(ReferenceEqualityComparer.Instance));

        /// <summary>
        /// The dictionary maps each source record to its copy, compared by reference, so two
        /// separate records with equal names get separate copies and a record reached by two routes
        /// gets just one.
        /// </summary>
        private LevelDataValueObject CopyLinked(Dictionary<LevelDataValueObject, LevelDataValueObject> copies)
        {
            if (copies.TryGetValue(this, out var done)) return done;
            var c = new LevelDataValueObject(name_, allData);
            // Must come before any link is followed. If A's next is B and B's previous is A,
            // copying A reaches B, which asks for A again and finds the unfinished copy here;
            // registered later, the recursion would not end.
            copies[this] = c;
            c.ready = ready;
            c.id_ = id_;
            c.visualName_ = visualName_;
            c.seedList_ = seedList_ == null ? null : new List<int>(seedList_);
            c.nextLevel_ = Linked(nextLevel_, copies);
            c.subNextLevel_ = Linked(subNextLevel_, copies);
            c.subNextDirection_ = subNextDirection_;
            c.subPrevLevel_ = Linked(subPrevLevel_, copies);
            c.subPrevDirection_ = subPrevDirection_;
            c.width_ = width_;
            c.height_ = height_;
            c.rndSeed_ = rndSeed_;
            c.dialogData_ = dialogData_;
            // Initialize builds fresh cells of the same size, then Set carries each value across,
            // so the two grids share no array. Without a source array the copy keeps its new,
            // unfilled CellsArray.
            if (cells_.array != null)
            {
                c.cells_.Initialize(cells_.size);
                var from = cells_.array;
                var to = c.cells_.array!;
                for (int i = 0; i < from.Length && i < to.Length; i++) to[i].Set(from[i]);
            }
            c.reward_ = reward_;
            c.rewardFood_ = rewardFood_;
            c.maxStep_ = maxStep_;
            foreach (var g in collectList_) c.collectList_.Add(g.Clone());
            // New settings objects are made, while stoneData is passed on as the same reference. A
            // field added to a record or settings type has to be added to this method too, or
            // copies will silently show its default.
            foreach (var e in emitterSettings_) c.emitterSettings_.Add(new EmitterSettings(e.stoneData, e.chance, e.count));
            c.petsEnergy_ = petsEnergy_;
            c.pets_ = new List<string>(pets_);
            c.petRecommended_ = petRecommended_;
            c.kiteBlock_ = kiteBlock_;
            c.bombBlock_ = bombBlock_;
            c.rocketBlock_ = rocketBlock_;
            c.ballBlock_ = ballBlock_;
            c.frogMaxCount_ = frogMaxCount_;
            c.frogDelayInCreation_ = frogDelayInCreation_;
            c.frogNumberToBeCreated_ = frogNumberToBeCreated_;
            c.frogDelayBeforeMotion_ = frogDelayBeforeMotion_;
            foreach (var t in teleportSettings_) c.teleportSettings_.Add(new TeleportSettings(t));
            foreach (var t in totemSettings_) c.totemSettings_.Add(CopyTotem(t));
            foreach (var m in movingPlatformSettings_) c.movingPlatformSettings_.Add(new MovingPlatformSettings(m));
            foreach (var st in stuffSettings_) c.stuffSettings_.Add(new StuffSettings { name = st.name, stuffData = st.stuffData, pos = st.pos });
            c.dirtChance_ = dirtChance_;
            c.dirtStones_ = new List<Vector2Int>(dirtStones_);
            c.dirtBlocks_ = new List<Vector2Int>(dirtBlocks_);
            c.noPregameList_ = new List<Vector2Int>(noPregameList_);
            c.fixStepList_ = fixStepList_.Select(f => new BlockDirection { pos = f.pos, direction = f.direction }).ToList();
            return c;
        }

        /// <summary>
        /// Only LevelDataValueObject links are duplicated; null and other ILevelData kinds are
        /// returned as they are and stay shared between the original and the copy.
        /// </summary>
        private static ILevelData? Linked(ILevelData? link, Dictionary<LevelDataValueObject, LevelDataValueObject> copies) =>
            link is LevelDataValueObject record ? record.CopyLinked(copies) : link;

        /// <summary>
        /// The position array and the two element lists are new, but the BaseData entries inside
        /// them are shared. All three must be non-null, since cloning or copying a null one throws.
        /// </summary>
        private static TotemSettings CopyTotem(TotemSettings t) => new()
        {
            name = t.name, stuffData = t.stuffData, pos = t.pos, altPos = (Vector2Int[])t.altPos.Clone(),
            delayTotemWork = t.delayTotemWork, workOnlyByHit = t.workOnlyByHit, notWorkByHit = t.notWorkByHit,
            delayTotemWakeup = t.delayTotemWakeup, lifeAfterWakeup = t.lifeAfterWakeup, life = t.life,
            canDie = t.canDie, deathNum = t.deathNum, hitPerOneLife = t.hitPerOneLife,
            restoreHealthPerStep = t.restoreHealthPerStep, numStone = t.numStone, elementData = t.elementData,
            bonusGenerator = t.bonusGenerator, bonusElementData = new List<BaseData?>(t.bonusElementData),
            deadlySpam = t.deadlySpam, deadlyBoardSpam = t.deadlyBoardSpam, deathElementData = t.deathElementData,
            boardElementData = new List<BaseData?>(t.boardElementData), bigSize = t.bigSize, circle = t.circle,
            rect = t.rect, radius = t.radius, multiHits = t.multiHits, shotKite = t.shotKite,
        };

        /// <summary>
        /// Compares the declared dimensions only; the cells are not looked at, and rh must not be
        /// null.
        /// </summary>
        public bool CompSize(ILevelData rh) => width_ == rh.width_ && height_ == rh.height_;

        public ILevelData? GetSubPrevLevel() => LoadLink(ref subPrevLevel_);

        public ILevelData? GetSubNextLevel() => LoadLink(ref subNextLevel_);

        // A linked board that is only a name is replaced by a loaded record; null when it cannot be read.
        private ILevelData? LoadLink(ref ILevelData? link)
        {
            // The link is passed by ref so the loaded record replaces the name-only one in the
            // caller's field, and the next call returns that same object. The replacement happens
            // before the load, so after a failure the field holds an unready record and a later
            // call tries again.
            if (link == null) return null;
            if (link.ready_) return link;
            var loaded = new LevelDataValueObject(link.name_, allData);
            link = loaded;
            return loaded.LoadFromJson() ? loaded : null;
        }

        /// <summary>
        /// Returns this record itself when it has no previous board. Walking loads boards on the
        /// way, and one that cannot be read ends the walk, so the result is then the last board
        /// reached and not necessarily the first of the chain.
        /// </summary>
        public ILevelData GetBaseLevel() => WalkChain(this, l => l.subPrevLevel_ == null ? null : l.GetSubPrevLevel());

        public ILevelData GetEndLevel() => WalkChain(this, l => l.subNextLevel_ == null ? null : l.GetSubNextLevel());

        // Follows a chain to its end; a chain that returns to a board stops there with a log line.
        internal static ILevelData WalkChain(ILevelData start, Func<ILevelData, ILevelData?> step)
        {
            // Runtime boards are reloaded as new records, so they are told apart by name; editor assets by identity.
            static object Key(ILevelData l) => l is LevelDataValueObject ? l.name_ ?? "" : l;
            var seen = new HashSet<object> { Key(start) };
            ILevelData current = start;
            while (step(current) is { } next)
            {
                // Stops without entering the repeated board: for A to B to A, starting at A, the
                // result is B. Callers thus get a board even from a ring, unlike
                // LoadAllSubLevelsFromJson, which reports failure.
                if (!seen.Add(Key(next)) || seen.Count > LevelDataJsonObject.MaxChainLength)
                {
                    Log.Error($"[Levels] the sub-level chain of {start.name_} returns to {next.name_} or never ends");
                    break;
                }
                current = next;
            }
            return current;
        }

        public void SaveToJson() => new LevelDataJsonObject().LoadFromLevelData(this);

        public void SaveAllSubLevelsToJson()
        {
            SaveToJson();
            Log.Info("Save " + name_ + ".json");
            // Shared by the forward and backward passes, so a board is handled once even if both
            // directions reach it. In a ring of A and B started at A, the forward pass handles B
            // and the backward pass stops at once.
            var seen = new HashSet<string>(StringComparer.Ordinal) { name_ ?? "" };
            void SaveAlong(ILevelData? first, Func<ILevelData, ILevelData?> step)
            {
                for (var l = first; l != null && seen.Add(l.name_ ?? ""); l = step(l))
                {
                    // A board that is only a name is loaded here instead of being saved. Loading
                    // it in place also fills its own links, which the step function reads next, so
                    // the walk can continue past it.
                    if (l.ready_) { l.SaveToJson(); Log.Info("Save " + l.name_ + ".json"); }
                    else l.LoadFromJson();
                }
            }
            SaveAlong(subNextLevel_, l => l.subNextLevel_);
            SaveAlong(subPrevLevel_, l => l.subPrevLevel_);
        }
    }
}
