using Vela.Brindle.UserProfile;

namespace Vela.Brindle.Models.Installers;

// Signals of the player profile and the application events it listens to.

public class UserProfileUpdated
{
    public VelaUserProfile UserProfile = null!;
}

public class PreSaveSignal { }

public class ReloadLocationSignal { }

public class LocationGuiMediatorReady { }

public class WinM3SessionSignal { }

public class OnMetaMap { }

public class OnAppQuitSignal { }

public class OnAppPauseSignal
{
    public bool PauseStatus;
}

public class OnAppFocusSignal
{
    public bool HasFocus;
}
