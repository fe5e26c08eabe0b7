/*
 * Describes a board's full setup: its grid, goals, limits and per-cell settings, together with
 * loading, saving and links to other levels. Sub-levels form a chain through the previous and next
 * links, each with a direction.
 */
using Data;

/// <summary>One match-3 board as the game reads it.</summary>
public interface ILevelData
{
    void SaveToJson();
    void SaveAllSubLevelsToJson();
    bool LoadFromJson();
    bool LoadAllSubLevelsFromJson();
    bool LoadFromLevelData(ILevelData? level);
    bool CompSize(ILevelData rh);
    /// <summary>
    /// Either neighbour can be null, at an end of the chain, while the base and end levels are
    /// declared non-null.
    /// </summary>
    ILevelData? GetSubPrevLevel();
    ILevelData? GetSubNextLevel();
    ILevelData GetBaseLevel();
    ILevelData GetEndLevel();

    LevelDataType type_ { get; }
    bool ready_ { get; }

    string? name_ { get; set; }
    string? id_ { get; set; }
    string? visualName_ { get; set; }
    List<int>? seedList_ { get; set; }
    ILevelData? nextLevel_ { get; set; }
    ILevelData? subNextLevel_ { get; set; }
    SubDirection subNextDirection_ { get; set; }
    ILevelData? subPrevLevel_ { get; set; }
    SubDirection subPrevDirection_ { get; set; }
    int width_ { get; set; }
    int height_ { get; set; }
    int rndSeed_ { get; set; }
    DialogData? dialogData_ { get; set; }
    /// <summary>
    /// The grid indexes by its own size, not by width_ and height_, so the two must agree.
    /// </summary>
    CellsArray cells_ { get; }
    int reward_ { get; set; }
    int rewardFood_ { get; set; }
    int maxStep_ { get; set; }
    List<CollectTaskData> collectList_ { get; }
    List<EmitterSettings> emitterSettings_ { get; }
    int petsEnergy_ { get; set; }
    List<string> pets_ { get; set; }
    string? petRecommended_ { get; set; }
    bool kiteBlock_ { get; set; }
    bool bombBlock_ { get; set; }
    bool rocketBlock_ { get; set; }
    bool ballBlock_ { get; set; }
    int dirtChance_ { get; set; }
    List<Vector2Int> dirtStones_ { get; set; }
    List<Vector2Int> dirtBlocks_ { get; set; }
    int frogMaxCount_ { get; set; }
    int frogDelayInCreation_ { get; set; }
    int frogNumberToBeCreated_ { get; set; }
    int frogDelayBeforeMotion_ { get; set; }
    List<Vector2Int> noPregameList_ { get; set; }
    List<BlockDirection> fixStepList_ { get; set; }
    /// <summary>
    /// Lists without a setter can be changed through this interface only by editing their contents;
    /// those with one, such as fixStepList_, can also be replaced whole.
    /// </summary>
    List<TeleportSettings> teleportSettings_ { get; }
    List<TotemSettings> totemSettings_ { get; }
    List<MovingPlatformSettings> movingPlatformSettings_ { get; }
    List<StuffSettings> stuffSettings_ { get; }
}
