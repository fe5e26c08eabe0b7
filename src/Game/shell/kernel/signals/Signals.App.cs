/*
 * Declares bus messages whose type alone is the message, except BankPurchaseSygnal, which carries
 * a purchase outcome in public fields.
 */
namespace Vela.Brindle.Models.Installers;

// Start-up, location and store signals.

public class StartGameSignal { }

public class SkipVideoSignal { }

public class StartTaleSignal { }

public class ToGlobalMapSignal { }

public class LocationLoadedSignal { }

public class BankPurchaseSygnal
{
    public bool success;
    public string? id;
    public string? error;
    public int offerId;
}
