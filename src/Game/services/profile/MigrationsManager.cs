using Brindle.Platform.Logging;

namespace Vela.Brindle.UserProfile;

/// <summary>
/// Brings a loaded profile up to the current save version. Index i of the migration list
/// upgrades from version i. Migration 0 replaces a blank or version-0 save by the initial
/// profile; the steps from versions 1 to 3 and the quest-object replay work on quest and
/// location content and are filled in by those subsystems (override the virtual steps).
/// </summary>
public class MigrationsManager
{
    protected UserProfileManager _userProfileManager = null!;
    private readonly List<Action> _migrations = new();

    public void Init(UserProfileManager userProfileManager)
    {
        _userProfileManager = userProfileManager;
        _migrations.Clear();
        _migrations.Add(Migration0);
        _migrations.Add(Migration1);
        _migrations.Add(Migration2);
        _migrations.Add(Migration3);
    }

    public void RunMigrations()
    {
        int version = Math.Max(0, _userProfileManager.SaveVersion);
        for (int index = version; index < _userProfileManager.CurrentSaveVersion && index < _migrations.Count; index++)
        {
            Log.Info("[Migrations] Start migration " + index);
            _migrations[index]();
        }
        UpdateQuestObjectsState();
    }

    /// <summary>From version 0: the initial profile, saved.</summary>
    protected virtual void Migration0()
    {
        if (!_userProfileManager.UseInitialUserProfile()) throw new InitialProfileMissingException();
        _userProfileManager.SaveProfile();
    }

    /// <summary>From version 1: opens the second location for players who finished the first.</summary>
    protected virtual void Migration1() { }

    /// <summary>From version 2: marks the play-button tutorial done for players past it.</summary>
    protected virtual void Migration2() { }

    /// <summary>From version 3: moves players who finished the second location back home.</summary>
    protected virtual void Migration3() { }

    /// <summary>Rebuilds the quests' object changes of every location, then stamps the current version and saves.</summary>
    protected virtual void UpdateQuestObjectsState()
    {
        _userProfileManager.UpdateSaveVersion();
        _userProfileManager.SaveProfile();
    }
}
