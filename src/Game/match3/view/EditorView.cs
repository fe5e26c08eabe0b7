/*
 * Serves as a lookup table of scene references for the level editor and contains no behaviour of
 * its own. Each control is a public nullable field with a getter of the same name in upper case,
 * and the getter returns whatever the field holds at that moment. A reference the template leaves
 * unset therefore reads as null, and callers have to check for it.
 */
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

/// <summary>
/// The level editor's panel: it only holds the editor's controls, set on the panel's template, and
/// hands them out read-only. Play never reads it. Toggles are buttons here and text fields are
/// labels, the nearest controls the UI has. The template's refs fill the lower-case fields; the
/// rest of the editor reads the properties.
/// </summary>
public sealed class EditorView : Component
{
    // Palettes
    public GameObject? normalList, bonusList, targetList, cellList, blockList, generatorList, animalList, emitterList;

    // Level buttons
    public UIButton? generateSeedBtn, clearSeedBtn, saveBtn, openBtn, newBtn, deleteBtn;
    public UIButton? moveUpBtn, moveDownBtn, moveLeftBtn, moveRightBtn, addUpBtn, addDownBtn, addLeftBtn, addRightBtn;
    public UIButton? selectionModeBtn;
    /// <summary>
    /// Labels, so level names can be shown here but this class offers no way to type them.
    /// </summary>
    public UIText? levelNameField, levelVisualNameField;

    // Emitters
    public GameObject? emitterObjs;
    public UIButton? emitterAddBtn, emitterDirt;

    // Goals
    public GameObject? taskSettings;
    public UIText? taskMoves;
    /// <summary>
    /// The one private field of the panel, reached from outside through Tasks alone.
    /// </summary>
    private readonly List<GameObject> tasks = new();

    // Frogs
    public GameObject? frogSettings;
    public UIText? frogMaxCount, frogDelayInCreation, frogNumberToBeCreated, frogDelayBeforeMotion;

    // Totems
    public GameObject? totemSettings;
    /// <summary>
    /// Totem settings are kept as labels, numbers included; this class neither parses nor checks
    /// their text.
    /// </summary>
    public UIText? totemName, delayTotemWork, delayTotemWakeup, lifeAfterWakeup, life, hitPerOneLife,
        restoreHealthPerStep, deathNum, radius, numberStones;
    /// <summary>
    /// These on/off settings are plain buttons, so the class stores no state for them; bigSize is a
    /// control here and has no link to the property of that name on a cell view.
    /// </summary>
    public UIButton? workOnlyByHit, notWorkByHit, canDie, bigSize, circle, deadlySpam, deadlyBoardSpam, bonusGenerator;
    public UIButton? elementData, deathElementData, boardElementAdd, bonusElementAdd;
    /// <summary>
    /// Objects rather than single controls, so their contents have to be reached through the object
    /// itself.
    /// </summary>
    public GameObject? boardElementObjs, bonusElementDatas, bonusElementObjs;

    // Pets
    public GameObject? petSettings, petObjs;
    public UIText? petsEnergy, petsFood;

    /// <summary>
    /// The getters protect only the reference: a caller cannot swap the control, but can still
    /// change the object it gets.
    /// </summary>
    public GameObject? NormalList => normalList;
    public GameObject? BonusList => bonusList;
    public GameObject? TargetList => targetList;
    public GameObject? CellList => cellList;
    public GameObject? BlockList => blockList;
    public GameObject? GeneratorList => generatorList;
    public GameObject? AnimalList => animalList;
    public GameObject? EmitterList => emitterList;

    /// <summary>
    /// Field and property differ only in the case of the first letter, so a slip in case still
    /// compiles inside this class, and a renamed field must be renamed in the template's refs as
    /// well.
    /// </summary>
    public UIButton? GenerateSeedBtn => generateSeedBtn;
    public UIButton? ClearSeedBtn => clearSeedBtn;
    public UIButton? SaveBtn => saveBtn;
    public UIButton? OpenBtn => openBtn;
    public UIButton? NewBtn => newBtn;
    public UIButton? DeleteBtn => deleteBtn;
    public UIButton? MoveUpBtn => moveUpBtn;
    public UIButton? MoveDownBtn => moveDownBtn;
    public UIButton? MoveLeftBtn => moveLeftBtn;
    public UIButton? MoveRightBtn => moveRightBtn;
    public UIButton? AddUpBtn => addUpBtn;
    public UIButton? AddDownBtn => addDownBtn;
    public UIButton? AddLeftBtn => addLeftBtn;
    public UIButton? AddRightBtn => addRightBtn;
    public UIButton? SelectionModeBtn => selectionModeBtn;
    public UIText? LevelNameField => levelNameField;
    public UIText? LevelVisualNameField => levelVisualNameField;

    public GameObject? EmitterObjs => emitterObjs;
    public UIButton? EmitterAddBtn => emitterAddBtn;
    public UIButton? EmitterDirt => emitterDirt;

    public GameObject? TaskSettings => taskSettings;
    public UIText? TaskMoves => taskMoves;
    /// <summary>
    /// Exposes the live list under a read-only interface, not a copy, so a reference held by a
    /// caller shows later changes.
    /// </summary>
    public IReadOnlyList<GameObject> Tasks => tasks;

    public GameObject? FrogSettings => frogSettings;
    public UIText? FrogMaxCount => frogMaxCount;
    public UIText? FrogDelayInCreation => frogDelayInCreation;
    public UIText? FrogNumberToBeCreated => frogNumberToBeCreated;
    public UIText? FrogDelayBeforeMotion => frogDelayBeforeMotion;

    /// <summary>
    /// A new totem setting needs both a field for the template to fill and a getter here, or the
    /// rest of the editor has no read-only way to it.
    /// </summary>
    public GameObject? TotemSettings => totemSettings;
    public UIText? TotemName => totemName;
    public UIText? DelayTotemWork => delayTotemWork;
    public UIText? DelayTotemWakeup => delayTotemWakeup;
    public UIText? LifeAfterWakeup => lifeAfterWakeup;
    public UIText? Life => life;
    public UIText? HitPerOneLife => hitPerOneLife;
    public UIText? RestoreHealthPerStep => restoreHealthPerStep;
    public UIText? DeathNum => deathNum;
    public UIText? Radius => radius;
    public UIText? NumberStones => numberStones;
    public UIButton? WorkOnlyByHit => workOnlyByHit;
    public UIButton? NotWorkByHit => notWorkByHit;
    public UIButton? CanDie => canDie;
    public UIButton? BigSize => bigSize;
    public UIButton? Circle => circle;
    public UIButton? DeadlySpam => deadlySpam;
    public UIButton? DeadlyBoardSpam => deadlyBoardSpam;
    public UIButton? BonusGenerator => bonusGenerator;
    public UIButton? ElementData => elementData;
    public UIButton? DeathElementData => deathElementData;
    public UIButton? BoardElementAdd => boardElementAdd;
    public UIButton? BonusElementAdd => bonusElementAdd;
    public GameObject? BoardElementObjs => boardElementObjs;
    public GameObject? BonusElementDatas => bonusElementDatas;
    public GameObject? BonusElementObjs => bonusElementObjs;

    public GameObject? PetSettings => petSettings;
    public UIText? PetsEnergy => petsEnergy;
    public UIText? PetsFood => petsFood;
    public GameObject? PetObjs => petObjs;
}
