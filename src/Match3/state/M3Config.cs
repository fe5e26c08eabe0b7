/*
 * Gathers the match-3 settings in eight nested records, each with defaults in its field
 * initialisers. FromText creates a fresh M3Config, lets LevelAllData.ReadObject overwrite fields
 * from the JSON and returns it; InstallBindings then hands out each record under its own type. The
 * records expose private fields through read-only properties, so consumers read values without
 * being able to assign them. Consumers share the same instances, so loading has to come before
 * binding.
 */
using System.Text.Json;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Data;

// The private fields are set from the settings file by the definition reader.
#pragma warning disable CS0649

/// <summary>
/// The match-3 settings: eight records, each shared by the classes that need it. Loaded from
/// content/settings/M3Config.json; a field the file does not set keeps the default below.
/// Definitions are named by resource path ("Blocks/fix-step"), templates by name.
/// </summary>
public sealed class M3Config
{
    public const string SettingsPath = "settings/M3Config.json";

    /// <summary>
    /// Pairs a name with an effect name. Despite the type's name it is a single entry: the settings
    /// below hold these in plain lists, which keep their order and do not rule out duplicate names.
    /// </summary>
    public sealed class Dict
    {
        public string? name;
        public string? fx;
    }

    /// <summary>
    /// Every name here starts as null and stays so if the settings file leaves it out, so users of
    /// these properties have to expect null.
    /// </summary>
    public sealed class BoardConfig
    {
        private string? _loaderTemplate;
        private string? _borderTemplate;
        private string? _cellTemplate;
        private string? _stoneTemplate;
        private string? _select;
        private string? _coin;
        private string? _gndBase;
        private string? _frontCanvas;
        private string? _previewTask;
        private string? _light;

        public string? LoaderTemplate => _loaderTemplate;
        public string? BorderTemplate => _borderTemplate;
        public string? CellTemplate => _cellTemplate;
        public string? StoneTemplate => _stoneTemplate;
        public string? Select => _select;
        public string? Coin => _coin;
        public string? GndBase => _gndBase;
        public string? FrontCanvas => _frontCanvas;
        /// <summary>
        /// Reads _previewTask; the property and its field differ in more than the underscore.
        /// </summary>
        public string? PreviewTaskPanel => _previewTask;
        public string? Light => _light;
    }

    /// <summary>
    /// The numbers have working defaults, so the game has timings and prices even without a
    /// settings file. The effect names further down have none and start as null.
    /// </summary>
    public sealed class StepMakerConfig
    {
        private float _emitterDelay = 0.5f;
        private float _startMoveDelay = 1f;
        private float _destroyDelay = 1f;
        private float _nextMoveTime = 0f;
        private float _removeListDelay = 0.1f;
        private float _lastBlowDelay = 0.5f;
        private float _lastBlowMakeStepDelay = 0.5f;
        private int _baseLevelPrice = 50;
        private int _baseLastBlowMovePrice = 2;
        private int _baseLastBlowSmallBoomPrice = 1;
        private int _baseLastBlowMiddleRocketPrice = 2;
        private int _baseLastBlowMedallionPrice = 3;
        private float _lastBlowBonusFlySpeed = 0.36f;
        private float _lastBlowBonusFlySpeedCut = 0.95f;
        private float _lastBlowStonesSpeed = 0.69f;
        private float _stonesSpeed = 0.75f;

        public float EmitterDelay => _emitterDelay;
        public float StartMoveDelay => _startMoveDelay;
        public float DestroyDelay => _destroyDelay;
        public float NextMoveTime => _nextMoveTime;
        public float RemoveListDelay => _removeListDelay;
        public float LastBlowDelay => _lastBlowDelay;
        public float LastBlowMakeStepDelay => _lastBlowMakeStepDelay;
        public int BaseLevelPrice => _baseLevelPrice;
        public int BaseLastBlowMovePrice => _baseLastBlowMovePrice;
        public int BaseLastBlowSmallBoomPrice => _baseLastBlowSmallBoomPrice;
        public int BaseLastBlowMiddleRocketPrice => _baseLastBlowMiddleRocketPrice;
        public int BaseLastBlowMedallionPrice => _baseLastBlowMedallionPrice;
        public float LastBlowBonusFlySpeed => _lastBlowBonusFlySpeed;
        public float LastBlowBonusFlySpeedCut => _lastBlowBonusFlySpeedCut;
        public float LastBlowStonesSpeed => _lastBlowStonesSpeed;
        public float StonesSpeed => _stonesSpeed;

        /// <summary>
        /// From here on the fields carry no underscore, and as C# allows no two members of one
        /// name, each property adds a 1 to its field's name. Renaming a field means checking how
        /// the definition reader and the settings file refer to it.
        /// </summary>
        private string? BonusSpawnFx;
        public string? BonusSpawnFx1 => BonusSpawnFx;
        private string? RemoveFx;
        public string? RemoveFx1 => RemoveFx;
        private string? LinkRemoveFx;
        public string? LinkRemoveFx1 => LinkRemoveFx;
        private string? FieldGlowFx;
        public string? FieldGlowFx1 => FieldGlowFx;
        private string? DirtRemoveFx;
        public string? DirtRemoveFx1 => DirtRemoveFx;
        private string? RainbowWorkFx;
        public string? RainbowWorkFx1 => RainbowWorkFx;
        private string? RainbowWorkFastFx;
        public string? RainbowWorkFastFx1 => RainbowWorkFastFx;
        private string? RainbowExplosionFx;
        public string? RainbowExplosionFx1 => RainbowExplosionFx;
        private string? RainbowDoubleFx;
        public string? RainbowDoubleFx1 => RainbowDoubleFx;
        private string? RainbowCellGlowFx;
        public string? RainbowCellGlowFx1 => RainbowCellGlowFx;
        /// <summary>
        /// Starts as an empty list rather than null. The property returns the list itself, so a
        /// change made by one consumer is seen by all the others.
        /// </summary>
        private List<Dict> RainbowCellGlowFxList = new();
        public List<Dict> RainbowCellGlowFxList1 => RainbowCellGlowFxList;
        private string? RainbowBeamFx;
        public string? RainbowBeamFx1 => RainbowBeamFx;
        private List<Dict> RainbowBeamFxList = new();
        public List<Dict> RainbowBeamFxList1 => RainbowBeamFxList;
        /// <summary>
        /// Holds bare effect names, unlike the Dict lists around it, and the element type allows
        /// null entries.
        /// </summary>
        private List<string?> MistFxList = new();
        public List<string?> MistFxList1 => MistFxList;
        private List<Dict> HelpGlowFxList = new();
        public List<Dict> HelpGlowFxList1 => HelpGlowFxList;
        private string? GlowTrailLastMoveFx;
        public string? GlowTrailLastMoveFx1 => GlowTrailLastMoveFx;
        private string? GlowTrailLastMoveExplosionFx;
        public string? GlowTrailLastMoveExplosionFx1 => GlowTrailLastMoveExplosionFx;
        private string? PetBonusUseGlowFx;
        public string? PetBonusUseGlowFx1 => PetBonusUseGlowFx;
        private string? RocketStartFx;
        public string? RocketStartFx1 => RocketStartFx;
        private string? RocketFlyFx;
        public string? RocketFlyFx1 => RocketFlyFx;
        private string? RocketExplosionFx;
        public string? RocketExplosionFx1 => RocketExplosionFx;
        private string? KiteStartFx;
        public string? KiteStartFx1 => KiteStartFx;
        private string? KiteFlyFx;
        public string? KiteFlyFx1 => KiteFlyFx;
        private string? KiteCellGlowFx;
        public string? KiteCellGlowFx1 => KiteCellGlowFx;
        private string? KiteExplosionFx;
        public string? KiteExplosionFx1 => KiteExplosionFx;
        private string? BombAndBombExplosionFx;
        public string? BombAndBombExplosionFx1 => BombAndBombExplosionFx;
        private string? RocketAndBombExplosionFx;
        public string? RocketAndBombExplosionFx1 => RocketAndBombExplosionFx;
        private string? RocketAndBombFlyFx;
        public string? RocketAndBombFlyFx1 => RocketAndBombFlyFx;
        private string? M3HintFx;
        public string? M3HintFx1 => M3HintFx;
        private string? PetEnergyFlyFx;
        public string? PetEnergyFlyFx1 => PetEnergyFlyFx;
        private string? PetEnergyEndFlyFx;
        public string? PetEnergyEndFlyFx1 => PetEnergyEndFlyFx;
        private string? PetEffectGlowFx;
        public string? PetEffectGlowFx1 => PetEffectGlowFx;
        private string? PetEffectGlowBombFx;
        public string? PetEffectGlowBombFx1 => PetEffectGlowBombFx;
        private string? WaterBottomFx;
        public string? WaterBottomFx1 => WaterBottomFx;
        private string? WaterUpperFx;
        public string? WaterUpperFx1 => WaterUpperFx;
        private string? SwapGlowFx;
        public string? SwapGlowFx1 => SwapGlowFx;

        /// <summary>
        /// A block definition, in spite of the name, and null until the settings file names one.
        /// </summary>
        private BlockData? fixStone;
        public BlockData? FixStone => fixStone;
    }

    public sealed class CoonConfig
    {
        private string? _coonTemplate;
        /// <summary>
        /// A stone definition, although the name speaks of a block; the actual block of this record
        /// is _indestructibleBlock.
        /// </summary>
        private StoneData? _coonAsBlock;
        private BlockData? _indestructibleBlock;
        /// <summary>
        /// Typed as the base class, as CollectTaskData.data is, so any kind of definition fits.
        /// LevelValidator does not read it: it recognises a raccoon goal by
        /// StepMaker.CoonTargetName, so a change of this setting does not change that check.
        /// </summary>
        private BaseData? _targetData;

        public string? CoonTemplate => _coonTemplate;
        public StoneData? CoonAsBlock => _coonAsBlock;
        public BlockData? IndestructibleBlock => _indestructibleBlock;
        public BaseData? TargetData => _targetData;
    }

    /// <summary>
    /// Three independent block definitions; none falls back to another, so each can be null on its
    /// own.
    /// </summary>
    public sealed class TotemConfig
    {
        private BlockData? _indestructibleBlock;
        private BlockData? _indestructibleIceBlock;
        private BlockData? _indestructibleIceBlockRocketBreak;

        public BlockData? IndestructibleBlock => _indestructibleBlock;
        public BlockData? IndestructibleIceBlock => _indestructibleIceBlock;
        public BlockData? IndestructibleIceBlockRocketBreak => _indestructibleIceBlockRocketBreak;
    }

    public sealed class FrogConfig
    {
        private string? frogTemplate;
        private string? frogTemplateDirt;
        private BlockData? blockData;
        private BlockData? IndestructibleBlock;
        /// <summary>
        /// A StuffData, not the EmitterData type that ElementData uses for its emitter layer.
        /// </summary>
        private StuffData? emitterData;

        public string? FrogTemplate => frogTemplate;
        public string? FrogTemplateDirt => frogTemplateDirt;
        /// <summary>
        /// The property shares its name with its type. C# resolves this from the context, so
        /// BlockData can still be used as a type name inside this class.
        /// </summary>
        public BlockData? BlockData => blockData;
        public BlockData? IndestructibleBlock1 => IndestructibleBlock;
        public StuffData? EmitterData => emitterData;
    }

    public sealed class BoardMoveHelperData
    {
        private int _timeoutMoveHelp = 7;
        public int TimeoutMoveHelp => _timeoutMoveHelp;
    }

    public sealed class PetsConfig
    {
        public sealed class EnergyElement
        {
            public StoneData? stoneData;
            /// <summary>
            /// None (0) unless set. Such an entry gives its energy only to a caller that asks for
            /// None.
            /// </summary>
            public PetData.TypeCharge typeCharge;
            public int energy;
        }

        /// <summary>
        /// A value of its own: ChargeEnergyElement neither reads it nor adds it to its result.
        /// </summary>
        private int _chargeEnergyStep = 1;
        /// <summary>
        /// The 13 is only reserved capacity; the list has a Count of 0 until it is filled. Entries
        /// may be null, which ChargeEnergyElement allows for.
        /// </summary>
        private List<EnergyElement?> _chargeEnergyElements = new(13);

        public int ChargeEnergyStep => _chargeEnergyStep;
        public List<EnergyElement?> ChargeEnergyElements => _chargeEnergyElements;

        /// <summary>Energy for a destroyed stone: the first entry of that stone name decides.</summary>
        public int ChargeEnergyElement(PetData.TypeCharge typeCharge, string? stoneId)
        {
            // The search goes by stone first and looks at the charge kind only on the entry it
            // finds. With entries (stone A, RedCharge, 3) and (stone A, BlueCharge, 5), asking for
            // RedCharge gives 3 but asking for BlueCharge gives 0, because the second entry is
            // never reached. The order of the list therefore matters.
            foreach (var e in _chargeEnergyElements)
            {
                // Passes over null entries and entries without a stone. Names must match exactly,
                // including case; a null stoneId matches only a stone whose own name is null.
                if (e?.stoneData == null || e.stoneData.name != stoneId) continue;
                // Returns even when the charge kind differs, which is what makes the first entry
                // of a stone final.
                return e.typeCharge == typeCharge ? e.energy : 0;
            }
            return 0;
        }
    }

    public sealed class SaranchaConfig
    {
        private string? saranchaTemplate;
        private CoverData? fixCover;
        private CoverData? fixCoverPrev;
        /// <summary>
        /// LevelValidator recognises a locust goal by the Sarancha sub type of the goal's stuff,
        /// not by this setting.
        /// </summary>
        private BaseData? targetData;

        public string? SaranchaTemplate => saranchaTemplate;
        public CoverData? FixCover => fixCover;
        public CoverData? FixCoverPrev => fixCoverPrev;
        public BaseData? TargetData => targetData;
    }

    /// <summary>
    /// All eight records exist from construction on, so an M3Config that was never loaded can be
    /// read and bound.
    /// </summary>
    public BoardConfig BoardConfigData = new();
    public StepMakerConfig StepMakerConfigData = new();
    public CoonConfig CoonConfigData = new();
    public TotemConfig TotemConfigData = new();
    public FrogConfig FrogConfigData = new();
    public BoardMoveHelperData BoardMoveHelperDataCongig = new();
    public PetsConfig PetsConfigData = new();
    public SaranchaConfig SaranchaConfigData = new();

    /// <summary>Hands the eight records to a binder, in declaration order, each as itself.</summary>
    public void InstallBindings(Action<Type, object> bind)
    {
        // The binder receives the instances held now. Replacing one of these fields afterwards
        // does not reach what was already handed over, though changes inside a record do. A new
        // record needs both a field above and a line here, or no consumer can get it from the
        // binder.
        bind(typeof(BoardConfig), BoardConfigData);
        bind(typeof(StepMakerConfig), StepMakerConfigData);
        bind(typeof(CoonConfig), CoonConfigData);
        bind(typeof(TotemConfig), TotemConfigData);
        bind(typeof(FrogConfig), FrogConfigData);
        bind(typeof(BoardMoveHelperData), BoardMoveHelperDataCongig);
        bind(typeof(PetsConfig), PetsConfigData);
        bind(typeof(SaranchaConfig), SaranchaConfigData);
    }

    /// <summary>Reads the settings file; a missing or broken file gives the defaults with a log line.</summary>
    public static M3Config Load(LevelAllData allData) => FromText(allData.Content.ReadText(SettingsPath), allData, SettingsPath);

    /// <summary>
    /// The source argument does not choose what is read; it only names the text in log lines and
    /// for ReadObject.
    /// </summary>
    public static M3Config FromText(string? text, LevelAllData allData, string source = SettingsPath)
    {
        var config = new M3Config();
        // Only null counts as a missing file. Empty text goes on to the parser, which rejects it,
        // so it is logged as invalid JSON.
        if (text == null)
        {
            Log.Warning($"[Content] {source} not found; match-3 settings keep their defaults");
            return config;
        }
        try
        {
            // The document is disposed when the try block ends, so anything kept from it has to be
            // copied out during ReadObject.
            using var doc = JsonDocument.Parse(text);
            // Fills the config in place. The kind of the root element is not checked here, and an
            // exception other than JsonException goes on to the caller.
            allData.ReadObject(config, doc.RootElement, source);
        }
        catch (JsonException e)
        {
            Log.Error($"[Content] {source}: invalid JSON ({e.Message}); match-3 settings keep their defaults");
            // Returns a new object instead of config, because ReadObject may have set some fields
            // before a JsonException; this way the result is the defaults throughout and not a
            // mixture.
            return new M3Config();
        }
        return config;
    }
}
