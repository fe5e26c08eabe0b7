/*
 * Walks the content directory found above the test binaries and fails when a definition, a setting
 * or a level in it does not load or could not be finished. The tests build a LevelAllData over
 * that directory, and those that load under a log capture also require the capture to stay empty.
 * The level test loads each listed id, follows its chain through subNextLevel_ and hands each
 * board to CheckBoard. CheckBoard runs the level validator, calls CheckPieces for the special
 * pieces and adds ServedByPieces to its own count when it decides whether a goal can be met.
 */
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Data;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Match3.State;

/// <summary>Checks the shipped content pack: every name resolves and every level loads and ends.</summary>
public class ContentPackLintTests
{
    /// <summary>
    /// Climbs from the test binaries towards the file system root and takes the first ancestor with
    /// content/resources. Testing for the inner directory keeps an unrelated directory named
    /// content from being chosen. The store is rooted at content, not at resources. Past the root
    /// Parent is null, so the loop ends and the exception names the starting point.
    /// </summary>
    private static ContentStore RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "resources"))) return new ContentStore(candidate);
        }
        throw new DirectoryNotFoundException("no content/resources above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Pairs a resource folder with the class its definitions must have. The definition test visits
    /// only the folders in this table, so a new folder needs a row here to be checked; Dialogs are
    /// read separately through LoadDialog.
    /// </summary>
    private static readonly (string Folder, Type Kind)[] Folders =
    {
        ("Cells", typeof(CellData)), ("Stones", typeof(StoneData)), ("Decor", typeof(DecorData)), ("Stuff", typeof(StuffData)),
        ("Blocks", typeof(BlockData)), ("Fences", typeof(FenceData)), ("Covers", typeof(CoverData)), ("Emitter", typeof(EmitterData)),
        ("Boosters", typeof(BoosterData)), ("Pets", typeof(PetData)),
    };

    private static string Lines(LogCapture log) => string.Join("\n", log.Lines.Select(l => $"{l.Level}: {l.Message}"));

    [Fact]
    public void EveryDefinitionLoadsAsItsFolderKindWithAllReferencesResolved()
    {
        var content = RepoContent();
        var all = new LevelAllData(content);
        using var log = Log.Capture();
        foreach (var (folder, kind) in Folders)
        {
            // An empty folder would let the inner loop pass without checking anything, so at least
            // one name is required.
            var names = content.ListResources(folder);
            Assert.NotEmpty(names);
            foreach (var name in names)
            {
                // Loads by path without asking for a type, so the class the file really produced
                // can be compared with the folder's class. IsInstanceOfType also accepts
                // subclasses.
                var def = all.Load(folder + "/" + name);
                Assert.True(def != null && kind.IsInstanceOfType(def), $"{folder}/{name} is not a {kind.Name}");
                // Add returns false on the second visit to a definition, so a prevData chain that
                // loops fails here instead of running for ever. A chain of three states adds three
                // entries and ends on null.
                var seen = new HashSet<BaseData>();
                for (var d = def; d != null; d = d.prevData)
                    Assert.True(seen.Add(d), $"{folder}/{name}: the damage chain loops");
            }
        }
        foreach (var name in content.ListResources("Dialogs")) Assert.NotNull(all.LoadDialog(name));
        // The checks above look at the definition, not at its links. Links are covered by
        // demanding an empty log at every level, and the captured lines become the failure text.
        Assert.True(log.Lines.Count == 0, Lines(log));
    }

    [Fact]
    public void PackCoversEveryKindTheBoardKnows()
    {
        var all = new LevelAllData(RepoContent());
        // The catalogue keeps a null for a file that did not load, and the ! only quiets the
        // compiler: such an entry makes the predicates below throw, so the test still fails.
        var stones = all.allStoneData.Select(s => s!).ToList();
        // Exactly the six colours are plain: every plain stone of the catalogue may drop in.
        Assert.Equal(6, stones.Count(s => s.type == StoneData.Type.Normal));
        Assert.DoesNotContain(stones, s => s.type == StoneData.Type.Normal && (s.dirtTask || s.allBonusTask));
        // Runs over the enum itself, so a value added to StoneData.Type fails until the pack has a
        // stone of that type. The block check below works the same way.
        foreach (StoneData.Type t in Enum.GetValues<StoneData.Type>()) Assert.Contains(stones, s => s.type == t);
        // Bug stones can be looked up by direction, so each of the four real directions needs its
        // own definition; unknown is not asked for.
        foreach (var dir in new[] { StepMaker.StepDirection.up, StepMaker.StepDirection.right, StepMaker.StepDirection.down, StepMaker.StepDirection.left })
            Assert.Contains(stones, s => s.type == StoneData.Type.Bug && s.direction == dir);
        var blocks = all.allBlockData.Select(b => b!).ToList();
        foreach (BlockData.Type t in Enum.GetValues<BlockData.Type>()) Assert.Contains(blocks, b => b.type == t);
        // GetDepth counts the prevData links below a definition, so depth 2 asks for an ice block
        // at the top of three states.
        Assert.Contains(blocks, b => b.type == BlockData.Type.Ice && b.GetDepth() == 2);
        Assert.Contains(blocks, b => b.falling);
        Assert.Contains(blocks, b => b.mist);
        Assert.Contains(blocks, b => b.subType == BlockData.SubType.PipeBegin);
        Assert.Contains(blocks, b => b.subType == BlockData.SubType.IndestructibleIce);
        var stuff = all.allStuffData.Select(s => s!).ToList();
        Assert.Contains(stuff, s => s.type == StuffData.Type.Tile && s.GetDepth() == 1);
        Assert.Contains(stuff, s => s.subType == StuffData.SubType.Water);
        Assert.Contains(stuff, s => s.subType == StuffData.SubType.Ground);
        var cells = all.allCellData.Select(c => c!).ToList();
        Assert.Contains(cells, c => c.teleport);
        Assert.Contains(cells, c => c.teleportOut);
        Assert.Contains(cells, c => c.dropPoint);
        Assert.Contains(cells, c => c.moveDirection == StepMaker.StepDirection.down);
        Assert.Contains(all.allDecorData, d => d!.type == DecorData.Type.Trail);
        Assert.Contains(all.allCoverData, c => c!.type == CoverData.Type.Stick && c.direction.Count > 0);
        Assert.Contains(all.allFenceData, f => f!.type == FenceData.Type.Indestructible);
    }

    [Fact]
    public void SettingsResolveEveryDefinitionTheyName()
    {
        var all = new LevelAllData(RepoContent());
        using var log = Log.Capture();
        // The capture is opened before the settings are read, so a complaint logged while names
        // are resolved fails the test before single links are looked at.
        var config = M3Config.Load(all);
        Assert.True(log.Lines.Count == 0, Lines(log));
        Assert.Equal(BlockData.Type.FixStep, config.StepMakerConfigData.FixStone!.type);
        Assert.All(config.PetsConfigData.ChargeEnergyElements, e => Assert.NotNull(e!.stoneData));
        Assert.NotNull(config.FrogConfigData.BlockData);
        Assert.NotNull(config.SaranchaConfigData.FixCover);
        Assert.NotNull(config.CoonConfigData.CoonAsBlock);
        Assert.NotNull(config.TotemConfigData.IndestructibleIceBlock);
        Assert.Equal(50, config.StepMakerConfigData.BaseLevelPrice);
    }

    [Fact]
    public void EveryListedLevelLoadsWithItsWholeChainAndIsPlayable()
    {
        var content = RepoContent();
        var all = new LevelAllData(content);
        var list = LevelsConfig.Load(content).levelDataConfig.level;
        // Guards against a truncated list, which would pass the loop below with little checked.
        Assert.True(list.Length >= 12);
        Assert.Equal(list.Length, list.Distinct().Count());
        // Gathers board names across all chains and serves twice: Add refuses a board reached by
        // two chains or by a chain that loops, and the full set is compared with the level
        // directory at the end.
        var reached = new HashSet<string>();
        using var log = Log.Capture();
        foreach (var id in list)
        {
            Assert.True(LevelAllData.IsPlainName(id), id);
            var level = new LevelDataValueObject(id, all);
            Assert.True(level.LoadAllSubLevelsFromJson(), $"{id}: {Lines(log)}");
            // A listed level must be the head of its chain. If it had a previous board, the walk
            // below would start in the middle and miss the boards before it.
            Assert.Null(level.subPrevLevel_);
            for (ILevelData? board = level; board != null; board = board.subNextLevel_)
            {
                Assert.True(reached.Add(board.name_!), $"{board.name_} is reached twice");
                CheckBoard(board);
            }
        }
        // A level can load and still log something, so success of the load calls alone is not
        // enough.
        Assert.True(log.Lines.Count == 0, Lines(log));
        // Every level file belongs to the list or to a listed chain.
        Assert.Equal(content.ListResources("LevelsJson").OrderBy(n => n, StringComparer.Ordinal), reached.OrderBy(n => n, StringComparer.Ordinal));
    }

    /// <summary>
    /// Stands for a supply without limit. It is a finite number so that it can be summed with the
    /// other counts; a goal above 1000 would not be covered by one such piece.
    /// </summary>
    private const int Endless = 1000;

    /// <summary>How many of a goal's element the level's special pieces can bring (deaths, catches, arrivals).</summary>
    private static int ServedByPieces(ILevelData board, BaseData goal)
    {
        // Starts at zero and adds independent sources: totem deaths, frogs, stuff entries and the
        // coon's arrival. CheckBoard adds the result to the pieces that already lie on the board.
        int served = 0;
        foreach (var t in board.totemSettings_)
        {
            if (t.deathElementData != goal) continue;
            // A totem that can act again counts as endless, but a positive deathNum wins over
            // that. deathNum 3 gives 3; deathNum 0 with delayTotemWakeup 2 gives 1000; deathNum 0
            // on a totem that dies for good gives 1.
            bool returns = t.deadlySpam || t.delayTotemWakeup > 0 || !t.canDie;
            served += t.deathNum > 0 ? t.deathNum : returns ? Endless : 1;
        }
        var grid = board.cells_.Get()!;
        // One frog present as stuff covers any number of frogs. Only without one are the blocks of
        // subtype Frog counted singly, so three such blocks give 3.
        if (goal is StuffData { type: StuffData.Type.Frog })
            served += grid.Any(e => e.cellData != null && (e.stuffData?.type == StuffData.Type.Frog)) ? Endless
                : grid.Count(e => e.cellData != null && e.blockData?.subType == BlockData.SubType.Frog);
        served += board.stuffSettings_.Count(st => st.stuffData == goal);
        // The coon goal is recognised by its name, and a finishing trail adds 1 however many trail
        // ends the board has.
        if (goal is StoneData { name: StepMaker.CoonTargetName })
            served += grid.Any(e => e.cellData != null && e.stuffData is { type: StuffData.Type.CoonTrail, coonTrailFinish: true }) ? 1 : 0;
        return served;
    }

    /// <summary>The entries of the special pieces name what they need and stay on the board.</summary>
    private static void CheckPieces(ILevelData board)
    {
        string n = board.name_!;
        var grid = board.cells_;
        // True for a position that is on the grid and has cell data. The range tests must stay
        // first: && then stops before grid.Get is asked for a position outside the board.
        bool IsCell(Vector2Int p) => p.x >= 0 && p.y >= 0 && p.x < board.width_ && p.y < board.height_ && grid.Get(p).cellData != null;
        foreach (var t in board.totemSettings_)
        {
            // A totem definition lying in the cell takes precedence; the one in the settings entry
            // is used only when the cell holds none.
            var stuff = grid.Get(t.pos).stuffData as BaseTotemStuffData ?? t.stuffData;
            Assert.True(IsCell(t.pos) && stuff != null && stuff.blockTotemData != null, $"{n}: totem at {t.pos} has no cell or no definition");
            Assert.True(t.life >= 1 && t.hitPerOneLife >= 1 && t.numStone >= 0 && t.delayTotemWork >= 0, $"{n}: totem at {t.pos} values");
            // A big totem covers 2 x 2 cells with pos as the upper left one, because y grows
            // upwards. At (4, 5) it also needs (5, 5), (4, 4) and (5, 4).
            if (stuff!.bigSize)
                Assert.True(IsCell(t.pos + Vector2Int.right) && IsCell(t.pos + Vector2Int.down) && IsCell(t.pos + new Vector2Int(1, -1)),
                    $"{n}: big totem at {t.pos} does not fit");
            // A totem with a working delay must have some outcome: an element, a bonus, multiple
            // hits or a kite. With a delay of 0 nothing is demanded.
            Assert.True(t.delayTotemWork == 0 || t.elementData != null || t.bonusElementData.Count > 0 || t.multiHits || t.shotKite,
                $"{n}: totem at {t.pos} works but puts nothing");
            Assert.All(t.bonusElementData, b => Assert.True(b is StoneData sd && StoneData.IsBonusType(sd.type), $"{n}: totem bonus"));
        }
        foreach (var st in board.stuffSettings_)
            Assert.True(IsCell(st.pos) && st.stuffData is { type: StuffData.Type.Invisible, subType: StuffData.SubType.Sarancha },
                $"{n}: stuff entry at {st.pos}");
        // Covers frogs as stuff and as blocks. The positive limits further down are demanded only
        // for stuff frogs, while a board with neither kind must keep frogMaxCount_ at 0, the value
        // a loaded file has when it gives none.
        bool frogs = grid.Get()!.Any(e => e.cellData != null && (e.stuffData?.type == StuffData.Type.Frog || e.blockData?.subType == BlockData.SubType.Frog));
        Assert.True(board.frogMaxCount_ >= 0 && board.frogDelayInCreation_ >= 0 && board.frogNumberToBeCreated_ >= 0 && board.frogDelayBeforeMotion_ >= 0,
            $"{n}: frog values");
        if (grid.Get()!.Any(e => e.cellData != null && e.stuffData?.type == StuffData.Type.Frog))
            Assert.True(board.frogMaxCount_ > 0 && board.frogNumberToBeCreated_ > 0, $"{n}: frog emitters that never make a frog");
        Assert.True(frogs || board.frogMaxCount_ == 0, $"{n}: frog values without frogs");
        foreach (var m in board.movingPlatformSettings_)
        {
            // All is true for an empty list, so the Count tests are needed to catch a platform
            // without cells or without a track.
            Assert.True(m.cellPosition.Count > 0 && m.cellPosition.All(IsCell), $"{n}: platform cells");
            Assert.True(m.track.Count > 0 && m.track.All(d => d != StepMaker.StepDirection.unknown), $"{n}: platform track");
            Assert.True(m.speed >= 1 && m.delayMove >= 0 && m.delayStart >= 0 && m.delayMoveOnTurns >= 0, $"{n}: platform values");
        }
    }

    private static void CheckBoard(ILevelData board)
    {
        string n = board.name_!;
        // values that play as "never" and goals the board cannot serve refuse shipped content
        Assert.Empty(LevelValidator.Check(board).Where(i => i.Fault).Select(i => $"{n}: {i.Message}"));
        CheckPieces(board);
        Assert.True(board.rndSeed_ > 0, $"{n}: rndSeed");
        Assert.True(board.maxStep_ >= 0, $"{n}: maxStep");
        Assert.NotEmpty(board.collectList_);
        Assert.All(board.collectList_, g => Assert.True(g.data != null && g.count > 0, $"{n}: goal"));
        Assert.NotEmpty(board.emitterSettings_);
        // The ?. makes an emitter without a stone compare unequal to Normal, so it fails with the
        // board's name instead of throwing.
        Assert.All(board.emitterSettings_, e => Assert.True(e.stoneData?.type == StoneData.Type.Normal && e.chance > 0, $"{n}: emitter"));
        var grid = board.cells_;
        // The coordinate loops below run to width_ and height_, so these must agree with the
        // grid's real size.
        Assert.Equal(board.width_ * board.height_, grid.IntSize());
        int emitters = 0, cells = 0;
        foreach (var e in grid.Get()!)
        {
            // Entries without cell data are gaps, such as those added when a small grid is
            // enlarged. An emitter in a gap does not count.
            if (e.cellData == null) continue;
            cells++;
            if (e.emitterData != null) emitters++;
        }
        Assert.True(emitters > 0 && cells > 0, $"{n}: no cell or no emitter");
        // A teleport needs both ends on cells with the matching flag. Comparing with true turns a
        // missing cell into a failure that names the position.
        foreach (var t in board.teleportSettings_)
        {
            Assert.True(grid.Get(t.pos).cellData?.teleport == true, $"{n}: teleport entry {t.pos}");
            Assert.True(grid.Get(t.outPos).cellData?.teleportOut == true, $"{n}: teleport exit {t.outPos}");
        }
        foreach (var f in board.fixStepList_)
            Assert.NotNull(grid.Get(f.pos).stoneData);
        // A fence blocks the side its definition names: it must sit in that side's slot, or it would block another edge than the one drawn.
        for (int x = 0; x < board.width_; x++)
            for (int y = 0; y < board.height_; y++)
            {
                var e = grid.Get(x, y);
                if (e.cellData == null) continue;
                foreach (var (fence, side) in new[] { (e.fenceLData, StepMaker.StepDirection.left), (e.fenceRData, StepMaker.StepDirection.right),
                             (e.fenceUData, StepMaker.StepDirection.up), (e.fenceDData, StepMaker.StepDirection.down) })
                    Assert.True(fence == null || fence.direction == side,
                        $"{n}: the fence {fence?.name} at ({x}, {y}) sits on the {side} side but blocks {fence?.direction}");
            }
        // The goals can be met: every goal that names a board piece has enough of it on the board
        // (colours and bonuses are made in play).
        foreach (var g in board.collectList_)
        {
            if (g.data is StoneData sd && (sd.type is StoneData.Type.Normal or StoneData.Type.AllBonus || StoneData.IsBonusType(sd.type))) continue;
            // Counts cells, not layers: a cell adds 1 even if several of its layers match.
            // GetBaseData leads a layer to the last state of its damage chain, so a block in its
            // third state counts for a goal that names the base block.
            int onBoard = grid.Get()!.Count(e => e.cellData != null && e.Layers().Any(l => l != null && l.GetBaseData() == g.data))
                + ServedByPieces(board, g.data!);
            // Goals on mist blocks and on PipeBegin blocks are accepted whatever the count on the
            // board.
            Assert.True(onBoard >= g.count || (g.data as BlockData)?.mist == true || g.data is BlockData { subType: BlockData.SubType.PipeBegin },
                $"{n}: goal {g.data!.name} {g.count} but {onBoard} on the board");
        }
    }
}
