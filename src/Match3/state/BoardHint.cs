/// <summary>Kind of board hint; the bubble looks the same for both.</summary>
public enum TypeHint { HintBoosterError = 0, HintPetCharge = 1 }

/// <summary>
/// A state that shows the board's hint bubble. The live state with views implements it; plain
/// copies and the headless live state do not, so the rules show nothing there.
/// </summary>
public interface IBoardHint
{
    /// <summary>Shows the localization term <paramref name="message"/> at board height <paramref name="posY"/>, built from the template <paramref name="fxKey"/>.</summary>
    void ShowHint(string? fxKey, string message, float posY, TypeHint typeHint);
}
