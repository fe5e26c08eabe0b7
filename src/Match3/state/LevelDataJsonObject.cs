/*
 * Turns the JSON text of a level into a checked record, that record into a runtime
 * LevelDataValueObject, and a level back into a record. LoadFromText parses into a separate
 * object, replaces null lists, checks structure and names, enlarges the grid, checks positions,
 * and only then copies the fields into this instance. An accepted read is handed to LevelAllData
 * under its name and text, and later loads share most of its lists. The grid is stored column by
 * column here, but row by row in the runtime record. LoadFromLevelData goes the opposite way,
 * without the checks.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Brindle.Platform.Logging;

namespace Data
{
    /// <summary>
    /// The in-memory image of one level file ("LevelsJson/NAME"). Field names are the JSON keys;
    /// a read overwrites the defaults below with the keys present. Definitions are asset names here
    /// and become definitions in <see cref="CopyToLevelDataValueObject"/>.
    /// </summary>
    public sealed class LevelDataJsonObject
    {
        /// <summary>
        /// The size a grid is enlarged towards after a read and after a conversion from a level. It
        /// is not an upper limit: a 14 x 10 board keeps its size.
        /// </summary>
        public const int TargetWidth = 12;
        public const int TargetHeight = 9;

        // Larger boards than this are not a level but a broken file; keeps allocations bounded.
        public const int MaxSide = 64;

        // Chains are a handful of boards; a longer one is broken content.
        public const int MaxChainLength = 32;

        /// <summary>
        /// One grid cell in the file, with an asset name for each layer. A null or empty name means
        /// the layer is absent there; Layers tells which folder each field is looked up in.
        /// </summary>
        public sealed class ElementData
        {
            public string? cellDataSO;
            public string? stoneDataSO;
            public string? decorDataSO;
            public string? stuffDataSO;
            public string? blockDataSO;
            public string? fenceLDataSO;
            public string? fenceRDataSO;
            public string? fenceUDataSO;
            public string? fenceDDataSO;
            public string? coverDataSO;
            public string? emitterDataSO;
        }

        /// <summary>
        /// Inside this class the bare names CollectTaskData, EmitterSettings, TotemSettings and
        /// StuffSettings mean these file forms; the runtime forms need the prefix "Data.".
        /// </summary>
        public sealed class CollectTaskData
        {
            /// <summary>
            /// May name a stone, block, stuff or cover, tried in that order by ResourcesLoad.
            /// </summary>
            public string? baseDataSO;
            public int count;
        }

        public sealed class EmitterSettings
        {
            public string? stoneDataSO;
            /// <summary>
            /// Checked as a weight, not as a percentage: it may not be below 0 and the sum over the
            /// entries must fit an int, but the sum need not be 100.
            /// </summary>
            public int chance;
            public int count;
        }

        public sealed class TotemSettings
        {
            /// <summary>
            /// Carries the plain values and positions. The definitions are named by the strings
            /// beside it, because CopyTotemValues leaves the definition fields of this object
            /// empty.
            /// </summary>
            public Data.TotemSettings? totemSettings;
            public string? stuffData;
            public string? elementData;
            public List<string?>? bonusElementData;
            public string? deathElementData;
            public List<string?>? boardElementData;
        }

        public sealed class StuffSettings
        {
            /// <summary>
            /// Only its name and position are used; the definition is resolved from the string
            /// below.
            /// </summary>
            public Data.StuffSettings? stuffSettings;
            public string? stuffData;
        }

        /// <summary>
        /// Must equal the name the level was asked for, case included, or the read is refused.
        /// </summary>
        public string? name;
        public string? id;
        public string? visualName;
        public int width = 9;
        public int height = 9;
        public int rndSeed;
        /// <summary>
        /// May stay null: Normalize does not replace it, and OwnRecordLists copies it only when it
        /// is present.
        /// </summary>
        public List<int>? seedList;
        /// <summary>
        /// Neighbours are held by level name. An empty string counts as no link, just like null.
        /// </summary>
        public string? nextLevel;
        public string? subNextLevel;
        public SubDirection subNextDirection;
        public string? subPrevLevel;
        public SubDirection subPrevDirection;
        public string? dialogDataSO;
        /// <summary>
        /// Runs column by column from x = 0, and within a column from y = 0: cell (2, 3) of a grid
        /// 9 high is entry 2 * 9 + 3 = 21. The count must be width * height, but a single entry may
        /// be null for an empty cell.
        /// </summary>
        public List<ElementData?> cells = new();
        public int reward = 10;
        public int rewardFood = 5;
        public int maxStep = 10;
        public List<CollectTaskData?> collectList = new();
        public List<EmitterSettings?> emitterSettings = new();
        public int petsEnergy;
        public List<string> pets = new();
        public string? petRecommended;
        public bool kiteBlock;
        public bool bombBlock;
        public bool rocketBlock;
        public bool ballBlock;
        /// <summary>
        /// Without an initializer, a file that lacks the frog keys gives 0 for these values, unlike
        /// the editor form with its own defaults.
        /// </summary>
        public int frogMaxCount;
        public int frogDelayInCreation;
        public int frogNumberToBeCreated;
        public int frogDelayBeforeMotion;
        public List<TeleportSettings?> teleportSettings = new();
        public List<TotemSettings?> totemSettings = new();
        public List<MovingPlatformSettings?> movingPlatformSettings = new();
        public List<StuffSettings?> stuffSettings = new();
        public int dirtChance = 40;
        public List<Vector2Int> dirtStones = new();
        public List<Vector2Int> dirtBlocks = new();
        public List<Vector2Int> noPregameList = new();
        public List<BlockDirection?> fixStepList = new();

        /// <summary>
        /// IncludeFields is needed because the record consists of public fields, which
        /// System.Text.Json skips by default. Reading and ToJson share these options, so the same
        /// converters handle positions and rectangles in both directions.
        /// </summary>
        private static readonly JsonSerializerOptions Options = new()
        {
            IncludeFields = true,
            Converters = { new Vector2IntJsonConverter(), new RectIntJsonConverter() },
            WriteIndented = true,
        };

        /// <summary>
        /// System.Text.Json creates the record through this constructor and then sets the keys it
        /// finds, which is why the field initializers act as defaults for absent keys.
        /// </summary>
        public LevelDataJsonObject() { }

        public LevelDataJsonObject(ILevelData levelData) => LoadFromLevelData(levelData);

        /// <summary>
        /// Names the file in log messages only; the resource path built in LoadFromJson goes
        /// without the extension.
        /// </summary>
        private static string FileOf(string? levelName) => "LevelsJson/" + levelName + ".json";

        /// <summary>
        /// Logs the fault and returns false, so that a check can report and leave in a single
        /// return statement.
        /// </summary>
        private static bool Refuse(string? levelName, string fault)
        {
            Log.Error($"[Levels] {FileOf(levelName)}: {fault}");
            return false;
        }

        /// <summary>Reads the file of a level, checks it and enlarges its grid towards 12 x 9.</summary>
        public bool LoadFromJson(string levelName, LevelAllData allData)
        {
            // Tested before anything else, because the name is about to become part of a resource
            // path.
            if (!LevelAllData.IsPlainName(levelName))
                return Refuse(levelName, "the level id is not a plain name");
            string path = "LevelsJson/" + levelName;
            // A missing file is an expected answer and is logged as information, whereas a file
            // that is present but faulty is logged as an error.
            if (!allData.Content.ResourceExists(path))
            {
                Log.Info("Файл уровня " + levelName + " не найден");
                return false;
            }
            // a file that is there but refused (too large, not a regular file) was logged with its cause
            string? text = allData.Content.LoadTextResource(path);
            // The null test comes first, so an unreadable file does not get a second message from
            // LoadFromText.
            return text != null && LoadFromText(levelName, text, allData);
        }

        /// <summary>The read of <see cref="LoadFromJson"/> from text already at hand.</summary>
        public bool LoadFromText(string levelName, string? text, LevelAllData allData)
        {
            // Catches only empty text and the exact object "{}". Something like "{ }" gets past
            // this line, parses to a record of defaults and is refused later for its missing name.
            if (string.IsNullOrWhiteSpace(text) || text.Trim() == "{}")
            {
                Log.Error(levelName + " проблема c json данными");
                return false;
            }
            // A level played again reads the same text: its checked read is taken again (a batch
            // of games would otherwise parse the file for every game).
            var kept = allData.LevelRead(levelName, text);
            if (kept != null)
            {
                // Takes over the kept record's list references, not copies. That record was
                // checked and enlarged before it was kept, so neither step is repeated. The cells,
                // goals, emitters, totems and platforms remain shared with it and must be treated
                // as read-only.
                CopyFieldsFrom(kept);
                OwnRecordLists();
                return true;
            }
            // A separate object receives the parse, so a refused text leaves the fields of this
            // instance as they were.
            LevelDataJsonObject? read;
            try
            {
                // Keys must match the field names in case, and keys without a field are skipped: a
                // file that writes "Width" instead of "width" keeps the default width of 9.
                read = JsonSerializer.Deserialize<LevelDataJsonObject>(text, Options);
            }
            catch (JsonException e)
            {
                return Refuse(levelName, $"invalid JSON ({e.Message})");
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
            {
                return Refuse(levelName, $"unreadable JSON ({e.Message})");
            }
            // The JSON text "null" is valid and deserializes to null, without an exception.
            if (read == null) return Refuse(levelName, "the text is not a level record");
            // Has to run before the checks, which read the counts of these lists and walk them
            // without testing the lists for null.
            read.Normalize();
            // The structure is checked first and, on a fault, the names are not looked up at all.
            // FindUnknownName divides by height, so it depends on the size having been accepted.
            string? fault = read.CheckStructure(levelName) ?? read.FindUnknownName(allData);
            if (fault != null) return Refuse(levelName, fault);
            // Growing indexes cells by width and height, so it may only follow the check that the
            // number of entries fits the size.
            read.IncreaseBoardSize(TargetWidth, TargetHeight);
            // Tested after growing, because positions move with the rows: in a 9 x 7 file two rows
            // go in at the bottom, so y = 6 becomes 8 and fits, while y = 7 becomes 9 and is
            // refused. An x of 10 fits, since the width is 12 by now.
            fault = read.FindPositionOutside();
            if (fault != null) return Refuse(levelName, fault);
            // Reached only when every check has passed. A refused text is not kept, so the next
            // attempt parses it and logs its fault again.
            allData.KeepLevelRead(levelName, text, read);
            CopyFieldsFrom(read);
            OwnRecordLists();
            // Works on the fields of this instance and so must follow the copy. Its findings do
            // not change the result: the level still counts as loaded.
            WarnAboutValues(levelName, allData);
            return true;
        }

        // Checked once per read of the file, on a record of its own: the values play as they are.
        private void WarnAboutValues(string levelName, LevelAllData allData)
        {
            var record = new LevelDataValueObject(levelName, allData);
            // Filling a runtime record gives the validator resolved definitions instead of names;
            // the record is dropped afterwards.
            CopyToLevelDataValueObject(record, allData);
            LevelValidator.Warn(record, FileOf(levelName));
        }

        // The lists a level record takes over as they are get copies of their own, so that the
        // kept read stays as the file gave it.
        private void OwnRecordLists()
        {
            seedList = seedList == null ? null : new List<int>(seedList);
            pets = new List<string>(pets);
            dirtStones = new List<Vector2Int>(dirtStones);
            dirtBlocks = new List<Vector2Int>(dirtBlocks);
            noPregameList = new List<Vector2Int>(noPregameList);
        }

        // Lists written as null in a file read as empty ones.
        private void Normalize()
        {
            // Needed in spite of the field initializers: an absent key leaves the initial list in
            // place, but a file with "cells": null overwrites it with null.
            cells ??= new();
            collectList ??= new();
            emitterSettings ??= new();
            pets ??= new();
            teleportSettings ??= new();
            totemSettings ??= new();
            movingPlatformSettings ??= new();
            stuffSettings ??= new();
            dirtStones ??= new();
            dirtBlocks ??= new();
            noPregameList ??= new();
            fixStepList ??= new();
        }

        /// <summary>
        /// Returns the first fault as text, or null when there is none. The order matters, since
        /// later tests rely on what earlier ones have established; CheckValues comes last.
        /// </summary>
        private string? CheckStructure(string levelName)
        {
            if (name == null) return "missing \"name\"";
            if (!string.Equals(name, levelName, StringComparison.Ordinal)) return $"\"name\" is \"{name}\", not the file's name \"{levelName}\"";
            // Must precede the count test. With both sides at most 64 the product is at most 4096
            // and cannot overflow, and a height of at least 1 keeps the divisions in
            // FindUnknownName valid.
            if (width < 1 || height < 1 || width > MaxSide || height > MaxSide) return $"the size {width} x {height} is outside 1..{MaxSide}";
            // Null entries count as cells too: a 9 x 9 file needs 81 entries, whether or not they
            // are filled.
            if (cells.Count != width * height) return $"\"cells\" holds {cells.Count} entries, {width} x {height} needs {width * height}";
            // A link may be absent or empty, but one that is given must be a plain name, the same
            // rule LoadFromJson applies to the level it opens.
            foreach (var link in new[] { ("nextLevel", nextLevel), ("subNextLevel", subNextLevel), ("subPrevLevel", subPrevLevel) })
                if (!string.IsNullOrEmpty(link.Item2) && !LevelAllData.IsPlainName(link.Item2))
                    return $"\"{link.Item1}\" is not a plain level name";
            // A single file can show only a link to itself; a loop over several levels cannot be
            // seen from here.
            if (subNextLevel == name) return "\"subNextLevel\" names the level itself, so its sub-level chain never ends";
            // an empty entry has no meaning: no place, no values
            for (int i = 0; i < totemSettings.Count; i++)
                if (totemSettings[i]?.totemSettings == null) return $"\"totemSettings\"[{i}] is empty";
            // Null platform and totem entries refuse the file, whereas null teleport and stuff
            // entries pass and are left out when the runtime record is built.
            for (int i = 0; i < movingPlatformSettings.Count; i++)
                if (movingPlatformSettings[i] == null) return $"\"movingPlatformSettings\"[{i}] is empty";
            // CopyTotemValues reads altPos[0] and altPos[1] without a test of its own, so two
            // positions are the least it can work with.
            foreach (var t in totemSettings)
                if (t?.totemSettings != null && (t.totemSettings.altPos == null || t.totemSettings.altPos.Length < 2))
                    return "a totem's \"altPos\" holds fewer than two positions";
            return CheckValues();
        }

        // Values the rules would play wrongly: a goal that can never be met or is met from the start,
        // a move count or reward below zero, a direction no rule knows, weights past the integer range.
        private string? CheckValues()
        {
            if (maxStep < 0) return $"\"maxStep\" is {maxStep}; moves are 1 or more, or 0 for unlimited";
            if (reward < 0) return $"\"reward\" is {reward}, below 0";
            if (rewardFood < 0) return $"\"rewardFood\" is {rewardFood}, below 0";
            for (int i = 0; i < collectList.Count; i++)
            {
                var g = collectList[i];
                if (g == null) return $"\"collectList\"[{i}] is empty";
                // A count of 0 passes; only a missing entry or a negative count refuses the file.
                if (g.count < 0) return $"\"collectList\"[{i}].\"count\" is {g.count}, below 0";
            }
            // Summed as long so that the total cannot wrap before it is compared: two chances of
            // 2,000,000,000 make 4,000,000,000, which is above the int limit of 2,147,483,647.
            long weights = 0;
            for (int i = 0; i < emitterSettings.Count; i++)
            {
                var e = emitterSettings[i];
                if (e == null) return $"\"emitterSettings\"[{i}] is empty";
                if (e.chance < 0) return $"\"emitterSettings\"[{i}].\"chance\" is {e.chance}, below 0";
                weights += e.chance;
            }
            if (weights > int.MaxValue) return $"the \"chance\" weights of \"emitterSettings\" add up to {weights}, more than {int.MaxValue}";
            // The JSON reader accepts any integer in range for an enum, so a number without a
            // matching direction has to be caught here.
            if (!Enum.IsDefined(subNextDirection)) return $"\"subNextDirection\" is {(int)subNextDirection}, not a direction";
            if (!Enum.IsDefined(subPrevDirection)) return $"\"subPrevDirection\" is {(int)subPrevDirection}, not a direction";
            for (int i = 0; i < fixStepList.Count; i++)
            {
                var f = fixStepList[i];
                if (f == null) return $"\"fixStepList\"[{i}] is empty";
                if (!Enum.IsDefined(f.direction)) return $"\"fixStepList\"[{i}].\"direction\" is {(int)f.direction}, not a direction";
            }
            // The steps later serve as indexes into StepMaker.directionVector2I, so only 0 to 3
            // may pass. A platform without a track is accepted.
            for (int i = 0; i < movingPlatformSettings.Count; i++)
                if (movingPlatformSettings[i]?.track is { } track && track.Any(d => (int)d is < 0 or > 3))
                    return $"\"movingPlatformSettings\"[{i}].\"track\" holds a step that is not up, right, down or left";
            // One named cell is enough. A null entry counts as not playable, the same as an entry
            // without a cell name.
            if (!cells.Any(c => !string.IsNullOrEmpty(c?.cellDataSO))) return "\"cells\" holds no playable cell";
            return null;
        }

        // Positions name cells of the grid as read and enlarged; one outside it would send the rules off the board.
        private string? FindPositionOutside()
        {
            // Both upper bounds are exclusive: on a 12 x 9 grid (11, 8) is the last cell inside,
            // and (12, 0) or (0, 9) is outside.
            bool Inside(Vector2Int p) => p.x >= 0 && p.y >= 0 && p.x < width && p.y < height;
            foreach (var t in teleportSettings)
                if (t != null && (!Inside(t.pos) || !Inside(t.outPos))) return $"a teleport pair {t.pos} -> {t.outPos} lies outside the {width} x {height} grid";
            foreach (var f in fixStepList)
                if (f != null && !Inside(f.pos)) return $"the fixed step at {f.pos} lies outside the grid";
            foreach (var (key, list) in new[] { ("dirtStones", dirtStones), ("dirtBlocks", dirtBlocks), ("noPregameList", noPregameList) })
                foreach (var p in list)
                    if (!Inside(p)) return $"\"{key}\" names {p}, outside the grid";
            foreach (var t in totemSettings)
                if (t?.totemSettings != null && !Inside(t.totemSettings.pos)) return $"a totem at {t.totemSettings.pos} lies outside the grid";
            foreach (var st in stuffSettings)
                if (st?.stuffSettings != null && !Inside(st.stuffSettings.pos)) return $"a stuff entry at {st.stuffSettings.pos} lies outside the grid";
            // Tests the platforms where they start; the loop after it only has to look at the
            // cells once they have moved.
            foreach (var m in movingPlatformSettings)
                if (m?.cellPosition != null && m.cellPosition.Any(p => !Inside(p))) return "a moving platform has a cell outside the grid";
            foreach (var m in movingPlatformSettings)
            {
                // With no cells or no track there is nothing to walk, so such a platform passes.
                if (m?.cellPosition == null || m.track == null) continue;
                // The track, walked cell by cell, must keep every cell of the platform on the grid.
                var offset = Vector2Int.zero;
                // The offset adds up over the steps and is tested after each one, so a track that
                // leaves the grid and comes back is refused too. A platform cell at (10, 4) with
                // an offset of (2, 0) would land on x = 12, past the last column 11.
                foreach (var d in m.track)
                {
                    if (d is not (StepMaker.StepDirection.up or StepMaker.StepDirection.right or StepMaker.StepDirection.down or StepMaker.StepDirection.left))
                        return $"a moving platform's track holds the direction {d}";
                    // The index is valid because CheckValues has already limited the steps to 0 to
                    // 3.
                    offset += StepMaker.directionVector2I[(int)d];
                    var o = offset;
                    if (m.cellPosition.Any(p => !Inside(p + o))) return $"a moving platform's track leaves the grid (offset {o})";
                }
            }
            return null;
        }

        /// <summary>
        /// Pairs each name field of a cell with its folder and with a loader for the right kind of
        /// definition; the four fence sides share a folder. A new layer needs an entry here for the
        /// name check, and matching lines in CopyToLevelDataValueObject and LoadFromLevelData.
        /// </summary>
        private static readonly (string Folder, Func<ElementData, string?> Name, Func<LevelAllData, string, BaseData?> Load)[] Layers =
        {
            ("Cells", e => e.cellDataSO, (a, n) => a.Load<CellData>("Cells", n)),
            ("Stones", e => e.stoneDataSO, (a, n) => a.Load<StoneData>("Stones", n)),
            ("Decor", e => e.decorDataSO, (a, n) => a.Load<DecorData>("Decor", n)),
            ("Stuff", e => e.stuffDataSO, (a, n) => a.Load<StuffData>("Stuff", n)),
            ("Blocks", e => e.blockDataSO, (a, n) => a.Load<BlockData>("Blocks", n)),
            ("Fences", e => e.fenceLDataSO, (a, n) => a.Load<FenceData>("Fences", n)),
            ("Fences", e => e.fenceRDataSO, (a, n) => a.Load<FenceData>("Fences", n)),
            ("Fences", e => e.fenceUDataSO, (a, n) => a.Load<FenceData>("Fences", n)),
            ("Fences", e => e.fenceDDataSO, (a, n) => a.Load<FenceData>("Fences", n)),
            ("Covers", e => e.coverDataSO, (a, n) => a.Load<CoverData>("Covers", n)),
            ("Emitter", e => e.emitterDataSO, (a, n) => a.Load<EmitterData>("Emitter", n)),
        };

        /// <summary>The first name in the record that resolves to no definition of its kind, as a fault text.</summary>
        public string? FindUnknownName(LevelAllData allData)
        {
            // The index is turned back into column and row for the message: with a height of 9,
            // entry 21 is reported as "2,3". During a read this runs before the grid grows, so the
            // numbers are those of the file.
            for (int i = 0; i < cells.Count; i++)
            {
                var e = cells[i];
                if (e == null) continue;
                foreach (var layer in Layers)
                {
                    string? n = layer.Name(e);
                    if (!string.IsNullOrEmpty(n) && layer.Load(allData, n) == null)
                        return $"cell {i / height},{i % height} names \"{n}\", which \"{layer.Folder}/\" does not hold";
                }
            }
            // ResourcesLoad also gives null for a name that is not plain, so such a goal is
            // reported as unknown as well. A goal without a name passes.
            foreach (var g in collectList)
                if (g != null && !string.IsNullOrEmpty(g.baseDataSO) && ResourcesLoad(g.baseDataSO, allData) == null)
                    return $"the goal \"{g.baseDataSO}\" names no stone, block, stuff or cover";
            foreach (var e in emitterSettings)
                if (e != null && !string.IsNullOrEmpty(e.stoneDataSO) && allData.Load<StoneData>("Stones", e.stoneDataSO) == null)
                    return $"the emitter entry \"{e.stoneDataSO}\" names no stone";
            if (!string.IsNullOrEmpty(dialogDataSO) && allData.LoadDialog(dialogDataSO) == null)
                return $"the dialogue \"{dialogDataSO}\" is not in \"Dialogs/\"";
            foreach (var t in totemSettings)
            {
                if (t == null) continue;
                // The type test fails on null too, so one condition covers both an unknown name
                // and a definition of another kind.
                if (!string.IsNullOrEmpty(t.stuffData) && ResourcesLoad(t.stuffData, allData) is not BaseTotemStuffData)
                    return $"the totem \"{t.stuffData}\" names no totem definition";
                // The two single names and both lists go through one loop, with a null list
                // standing for an empty one. Empty names inside the lists are skipped.
                foreach (string? n in new[] { t.elementData, t.deathElementData }.Concat(t.bonusElementData ?? new()).Concat(t.boardElementData ?? new()))
                    if (!string.IsNullOrEmpty(n) && ResourcesLoad(n, allData) == null)
                        return $"a totem names the unknown element \"{n}\"";
            }
            // The definition has to be a StuffData, because the conversion casts to that type and
            // would otherwise leave the entry without one.
            foreach (var s in stuffSettings)
                if (s != null && !string.IsNullOrEmpty(s.stuffData) && ResourcesLoad(s.stuffData, allData) is not StuffData)
                    return $"the stuff entry \"{s.stuffData}\" names no stuff";
            return null;
        }

        /// <summary>
        /// Copies references, so the lists are shared with the source afterwards. A field added to
        /// the class must be added here as well, or it keeps its default after a load.
        /// </summary>
        private void CopyFieldsFrom(LevelDataJsonObject o)
        {
            name = o.name; id = o.id; visualName = o.visualName; width = o.width; height = o.height;
            rndSeed = o.rndSeed; seedList = o.seedList; nextLevel = o.nextLevel; subNextLevel = o.subNextLevel;
            subNextDirection = o.subNextDirection; subPrevLevel = o.subPrevLevel; subPrevDirection = o.subPrevDirection;
            dialogDataSO = o.dialogDataSO; cells = o.cells; reward = o.reward; rewardFood = o.rewardFood;
            maxStep = o.maxStep; collectList = o.collectList; emitterSettings = o.emitterSettings;
            petsEnergy = o.petsEnergy; pets = o.pets; petRecommended = o.petRecommended; kiteBlock = o.kiteBlock;
            bombBlock = o.bombBlock; rocketBlock = o.rocketBlock; ballBlock = o.ballBlock;
            frogMaxCount = o.frogMaxCount; frogDelayInCreation = o.frogDelayInCreation;
            frogNumberToBeCreated = o.frogNumberToBeCreated; frogDelayBeforeMotion = o.frogDelayBeforeMotion;
            teleportSettings = o.teleportSettings; totemSettings = o.totemSettings;
            movingPlatformSettings = o.movingPlatformSettings; stuffSettings = o.stuffSettings;
            dirtChance = o.dirtChance; dirtStones = o.dirtStones; dirtBlocks = o.dirtBlocks;
            noPregameList = o.noPregameList; fixStepList = o.fixStepList;
        }

        public void IncreaseBoardSize(int x, int y) => IncreaseBoardSize(new Vector2Int(x, y));

        /// <summary>
        /// Grows the grid: empty rows go in at row 0 of every column (the old rows move up), empty
        /// columns on the right. A dimension grows only when the other is not larger than the new size.
        /// </summary>
        public void IncreaseBoardSize(Vector2Int newSize)
        {
            int nx = newSize.x, ny = newSize.y;
            // Height is handled first, so the width step below sees the new height. A 9 x 7 grid
            // becomes 9 x 9 here and 12 x 9 below; a 14 x 7 grid is wider than the target and
            // stays as it is.
            if (ny > height && nx >= width)
            {
                int add = ny - height;
                // Columns lie one after another, so new rows cannot simply be appended: the list
                // is rebuilt with the empty cells in front of each column. From 7 to 9 rows, cell
                // (1, 0) moves from entry 7 to entry 11, which is cell (1, 2).
                var grown = new List<ElementData?>(width * ny);
                for (int x = 0; x < width; x++)
                {
                    for (int i = 0; i < add; i++) grown.Add(new ElementData());
                    for (int yy = 0; yy < height; yy++) grown.Add(cells[x * height + yy]);
                }
                cells = grown;
                height = ny;
                // Cells and positions must move by the same number of rows, or teleports, totems
                // and the rest would point at other cells than before.
                ShiftPositionsUp(add);
            }
            if (nx > width && ny >= height)
            {
                // New columns belong at the end of a column-wise list, so appending is enough and
                // no position changes. From 9 to 12 columns at height 9 that is 27 entries.
                int add = height * (nx - width);
                cells.Capacity = Math.Max(cells.Capacity, cells.Count + add);
                for (int i = 0; i < add; i++) cells.Add(new ElementData());
                width = nx;
            }
        }

        // The cells moved up by the rows put in at the bottom; every position of the file moves with them.
        private void ShiftPositionsUp(int rows)
        {
            // New lists and records: a record built from a runtime level may share them with it.
            Vector2Int Up(Vector2Int p) => new(p.x, p.y + rows);
            List<Vector2Int> All(List<Vector2Int> list) => list.Select(Up).ToList();
            dirtStones = All(dirtStones);
            dirtBlocks = All(dirtBlocks);
            noPregameList = All(noPregameList);
            // Null entries keep their place here; they are left out only when the runtime record
            // is built.
            fixStepList = fixStepList.Select(f => f == null ? null : new BlockDirection { pos = Up(f.pos), direction = f.direction }).ToList();
            teleportSettings = teleportSettings.Select(t => t == null ? null : new TeleportSettings { pos = Up(t.pos), outPos = Up(t.outPos) }).ToList();
            foreach (var t in totemSettings)
            {
                var inner = t?.totemSettings;
                if (inner == null) continue;
                // Changed in place, unlike the lists above: the inner object comes from the parse
                // or from CopyTotemValues, so it is not one held by a runtime level.
                inner.pos = Up(inner.pos);
                if (inner.altPos != null) for (int i = 0; i < inner.altPos.Length; i++) inner.altPos[i] = Up(inner.altPos[i]);
                // A 0 x 0 rectangle stands for the whole board and stays as it is.
                if (inner.rect.width != 0 || inner.rect.height != 0) inner.rect.yMin += rows;
            }
            foreach (var st in stuffSettings) if (st?.stuffSettings != null) st.stuffSettings.pos = Up(st.stuffSettings.pos);
            // Only the cells move. The track holds steps relative to them and needs no change. A
            // missing cell list becomes an empty one.
            movingPlatformSettings = movingPlatformSettings.Select(m =>
            {
                if (m == null) return null;
                var moved = new MovingPlatformSettings(m);
                moved.cellPosition = All(m.cellPosition ?? new());
                return moved;
            }).ToList();
        }

        /// <summary>The goal search: "Stones/", "Blocks/", "Stuff/", then "Covers/".</summary>
        public static BaseData? ResourcesLoad(string? name, LevelAllData allData)
        {
            // Gives null for a name that is not plain, before any folder is searched.
            if (!LevelAllData.IsPlainName(name)) return null;
            // The first folder that has the name wins: a name found in both "Stones/" and "Stuff/"
            // gives the stone. Callers that need a certain kind test or cast the result.
            return allData.Load<BaseData>("Stones", name) ?? allData.Load<BaseData>("Blocks", name)
                ?? allData.Load<BaseData>("Stuff", name) ?? allData.Load<BaseData>("Covers", name);
        }

        /// <summary>Resolves the names and copies the whole record into a runtime record.</summary>
        public void CopyToLevelDataValueObject(LevelDataValueObject target, LevelAllData allData)
        {
            target.name_ = name;
            target.id_ = id;
            target.visualName_ = visualName;
            // An empty link gives null, so the record has no neighbour there. Otherwise the
            // neighbour is created from its name alone.
            target.nextLevel_ = string.IsNullOrEmpty(nextLevel) ? null : new LevelDataValueObject(nextLevel, allData);
            target.subNextLevel_ = string.IsNullOrEmpty(subNextLevel) ? null : new LevelDataValueObject(subNextLevel, allData);
            target.subPrevLevel_ = string.IsNullOrEmpty(subPrevLevel) ? null : new LevelDataValueObject(subPrevLevel, allData);
            target.subNextDirection_ = subNextDirection;
            target.subPrevDirection_ = subPrevDirection;
            target.width_ = width;
            target.height_ = height;
            target.rndSeed_ = rndSeed;
            // Handed over without a copy, as are the pets, dirt and noPregame lists further down;
            // after a load OwnRecordLists has made them separate from the kept read.
            target.seedList_ = seedList;
            target.dialogData_ = string.IsNullOrEmpty(dialogDataSO) ? null : allData.LoadDialog(dialogDataSO);

            var grid = new CellsArray();
            grid.Initialize(width, height);
            var arr = grid.array!;
            for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                // The two grids use different orders: the file is column by column, the runtime
                // array row by row. On a 12 x 9 board cell (2, 3) is read from 2 * 9 + 3 = 21 and
                // written to 2 + 3 * 12 = 38.
                var src = cells[x * height + y];
                // A null entry leaves the runtime cell as Initialize made it.
                if (src == null) continue;
                var e = arr[x + y * width];
                e.cellData = allData.Load<CellData>("Cells", src.cellDataSO);
                e.stoneData = allData.Load<StoneData>("Stones", src.stoneDataSO);
                e.decorData = allData.Load<DecorData>("Decor", src.decorDataSO);
                e.stuffData = allData.Load<StuffData>("Stuff", src.stuffDataSO);
                e.blockData = allData.Load<BlockData>("Blocks", src.blockDataSO);
                e.fenceLData = allData.Load<FenceData>("Fences", src.fenceLDataSO);
                e.fenceRData = allData.Load<FenceData>("Fences", src.fenceRDataSO);
                e.fenceUData = allData.Load<FenceData>("Fences", src.fenceUDataSO);
                e.fenceDData = allData.Load<FenceData>("Fences", src.fenceDDataSO);
                e.coverData = allData.Load<CoverData>("Covers", src.coverDataSO);
                e.emitterData = allData.Load<EmitterData>("Emitter", src.emitterDataSO);
            }
            target.cells_ = grid;

            target.reward_ = reward;
            target.rewardFood_ = rewardFood;
            target.maxStep_ = maxStep;

            // A goal whose name resolves to nothing is still added, with a null definition and its
            // count.
            Refill(target.collectList_, collectList, g => new Data.CollectTaskData(ResourcesLoad(g.baseDataSO, allData), g.count));
            Refill(target.emitterSettings_, emitterSettings, e => new Data.EmitterSettings(allData.Load<StoneData>("Stones", e.stoneDataSO), e.chance, e.count));

            target.petsEnergy_ = petsEnergy;
            target.pets_ = pets;
            target.petRecommended_ = petRecommended;
            target.kiteBlock_ = kiteBlock;
            target.bombBlock_ = bombBlock;
            target.rocketBlock_ = rocketBlock;
            target.ballBlock_ = ballBlock;
            target.frogMaxCount_ = frogMaxCount;
            target.frogDelayInCreation_ = frogDelayInCreation;
            target.frogNumberToBeCreated_ = frogNumberToBeCreated;
            target.frogDelayBeforeMotion_ = frogDelayBeforeMotion;

            // Builds new teleport objects, so a change to the runtime record does not reach this
            // one or the kept read.
            Refill(target.teleportSettings_, teleportSettings, t => new TeleportSettings(t));
            Refill(target.totemSettings_, totemSettings, t =>
            {
                // Starts from a copy of the plain values, which also gives the runtime totem an
                // altPos array of its own; the definitions are then resolved by name.
                var r = CopyTotemValues(t.totemSettings ?? new Data.TotemSettings());
                if (!string.IsNullOrEmpty(t.stuffData)) r.stuffData = ResourcesLoad(t.stuffData, allData) as BaseTotemStuffData;
                if (!string.IsNullOrEmpty(t.elementData)) r.elementData = ResourcesLoad(t.elementData, allData);
                if (!string.IsNullOrEmpty(t.deathElementData)) r.deathElementData = ResourcesLoad(t.deathElementData, allData);
                // A name that resolves to nothing adds null instead of being skipped, so the list
                // keeps its length and order.
                foreach (var n in t.bonusElementData ?? new()) r.bonusElementData.Add(ResourcesLoad(n, allData));
                foreach (var n in t.boardElementData ?? new()) r.boardElementData.Add(ResourcesLoad(n, allData));
                return r;
            });
            Refill(target.movingPlatformSettings_, movingPlatformSettings, p => new MovingPlatformSettings(p));
            Refill(target.stuffSettings_, stuffSettings, s => new Data.StuffSettings
            {
                name = s.stuffSettings?.name,
                pos = s.stuffSettings?.pos ?? default,
                stuffData = string.IsNullOrEmpty(s.stuffData) ? null : ResourcesLoad(s.stuffData, allData) as StuffData,
            });

            target.dirtChance_ = dirtChance;
            target.dirtStones_ = dirtStones;
            target.dirtBlocks_ = dirtBlocks;
            target.noPregameList_ = noPregameList;
            // The list is new, but its entries are the same objects as in this record, and after a
            // load the same as in the kept read.
            target.fixStepList_ = fixStepList.Where(f => f != null).Select(f => f!).ToList();
        }

        // Replaces a record list with the converted file entries; entries written as null are left out.
        private static void Refill<TFile, TRecord>(List<TRecord> into, List<TFile?> from, Func<TFile, TRecord> convert)
            where TFile : class
        {
            // The target's own list is emptied and filled again, so a holder of that list sees the
            // new entries. They keep the order of the file, but their indexes shift when a null
            // entry is left out.
            into.Clear();
            foreach (var entry in from)
                if (entry != null) into.Add(convert(entry));
        }

        // The totem's own values and its two alternative positions; the definition fields are left
        // empty, as each side names or resolves them its own way.
        private static Data.TotemSettings CopyTotemValues(Data.TotemSettings t) => new()
        {
            name = t.name, pos = t.pos, altPos = new[] { t.altPos[0], t.altPos[1] },
            delayTotemWork = t.delayTotemWork, workOnlyByHit = t.workOnlyByHit, notWorkByHit = t.notWorkByHit,
            delayTotemWakeup = t.delayTotemWakeup, lifeAfterWakeup = t.lifeAfterWakeup, life = t.life,
            canDie = t.canDie, deathNum = t.deathNum, hitPerOneLife = t.hitPerOneLife,
            restoreHealthPerStep = t.restoreHealthPerStep, numStone = t.numStone, bonusGenerator = t.bonusGenerator,
            deadlySpam = t.deadlySpam, deadlyBoardSpam = t.deadlyBoardSpam, bigSize = t.bigSize,
            circle = t.circle, rect = t.rect, radius = t.radius, multiHits = t.multiHits, shotKite = t.shotKite,
        };

        /// <summary>Builds the record from any level record; definitions become asset names.</summary>
        public bool LoadFromLevelData(ILevelData? level)
        {
            // Without a level this returns false and leaves the record unchanged.
            if (level == null) return false;
            name = level.name_; id = level.id_; visualName = level.visualName_;
            width = level.width_; height = level.height_; rndSeed = level.rndSeed_; seedList = level.seedList_;
            // Only the names of the neighbours are taken, so a chain of levels is not followed
            // from here.
            nextLevel = level.nextLevel_?.name_;
            subNextLevel = level.subNextLevel_?.name_;
            subPrevLevel = level.subPrevLevel_?.name_;
            subNextDirection = level.subNextDirection_;
            subPrevDirection = level.subPrevDirection_;
            dialogDataSO = level.dialogData_?.name;
            // The loops below must run x outside and y inside, because the rest of the class finds
            // a cell at x * height + y.
            cells = new List<ElementData?>(width * height);
            var grid = level.cells_;
            for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                var e = new ElementData();
                // When the level has no grid, or one smaller than its stated size, an empty entry
                // is written, so that the count still comes to width * height.
                if (grid.array != null && x < grid.size.x && y < grid.size.y)
                {
                    var c = grid.Get(x, y);
                    e.cellDataSO = c.cellData?.name; e.stoneDataSO = c.stoneData?.name; e.decorDataSO = c.decorData?.name;
                    e.stuffDataSO = c.stuffData?.name; e.blockDataSO = c.blockData?.name;
                    e.fenceLDataSO = c.fenceLData?.name; e.fenceRDataSO = c.fenceRData?.name;
                    e.fenceUDataSO = c.fenceUData?.name; e.fenceDDataSO = c.fenceDData?.name;
                    e.coverDataSO = c.coverData?.name; e.emitterDataSO = c.emitterData?.name;
                }
                cells.Add(e);
            }
            reward = level.reward_; rewardFood = level.rewardFood_; maxStep = level.maxStep_;
            collectList = level.collectList_.Select(g => (CollectTaskData?)new CollectTaskData { baseDataSO = g.data?.name, count = g.count }).ToList();
            emitterSettings = level.emitterSettings_.Select(e => (EmitterSettings?)new EmitterSettings { stoneDataSO = e.stoneData?.name, chance = e.chance, count = e.count }).ToList();
            petsEnergy = level.petsEnergy_; pets = level.pets_; petRecommended = level.petRecommended_;
            kiteBlock = level.kiteBlock_; bombBlock = level.bombBlock_; rocketBlock = level.rocketBlock_; ballBlock = level.ballBlock_;
            frogMaxCount = level.frogMaxCount_; frogDelayInCreation = level.frogDelayInCreation_;
            frogNumberToBeCreated = level.frogNumberToBeCreated_; frogDelayBeforeMotion = level.frogDelayBeforeMotion_;
            teleportSettings = level.teleportSettings_.Select(t => (TeleportSettings?)new TeleportSettings(t)).ToList();
            totemSettings = level.totemSettings_.Select(t => (TotemSettings?)new TotemSettings
            {
                // Definitions stay out of the copied values and are stored as names in the fields
                // that follow.
                totemSettings = CopyTotemValues(t),
                stuffData = t.stuffData?.name,
                elementData = t.elementData?.name,
                deathElementData = t.deathElementData?.name,
                bonusElementData = t.bonusElementData.Select(b => b?.name).ToList(),
                boardElementData = t.boardElementData.Select(b => b?.name).ToList(),
            }).ToList();
            movingPlatformSettings = level.movingPlatformSettings_.Select(p => (MovingPlatformSettings?)new MovingPlatformSettings(p)).ToList();
            stuffSettings = level.stuffSettings_.Select(s => (StuffSettings?)new StuffSettings
            {
                // A new object with name and position only, so that moving the position later does
                // not touch the level.
                stuffSettings = new Data.StuffSettings { name = s.name, pos = s.pos },
                stuffData = s.stuffData?.name,
            }).ToList();
            dirtChance = level.dirtChance_;
            // These lists are still the level's own at this point. If rows are added below,
            // ShiftPositionsUp replaces them with new lists and leaves the level unchanged.
            dirtStones = level.dirtStones_; dirtBlocks = level.dirtBlocks_;
            noPregameList = level.noPregameList_;
            fixStepList = level.fixStepList_.Select(f => (BlockDirection?)f).ToList();
            // Grown as after a read, so the record may be larger than the level it came from: a 9
            // x 7 level gives a 12 x 9 record with its positions moved up by 2.
            IncreaseBoardSize(TargetWidth, TargetHeight);
            return true;
        }

        public void SaveToJson() { }

        public void SaveToJson(ILevelData levelData) => LoadFromLevelData(levelData);

        /// <summary>The record as level-file JSON text (used by tools and tests).</summary>
        public string ToJson() => JsonSerializer.Serialize(this, Options);
    }
}
