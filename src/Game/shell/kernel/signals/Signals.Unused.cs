namespace Vela.Brindle.Models.Installers;

// Records kept for the saved vocabulary: declared but never fired nor heard, or never declared.

public class BuyBtnPressedInBankSignal
{
    public int price;
}

public class BuyLifeBtnPressedSignal
{
    public int price;
}

public class OnM3GameFinished
{
    public bool IsWin;
}

/// <summary>Never declared on the bus.</summary>
public class AddQuestStar { }

/// <summary>Never declared on the bus.</summary>
public class M3StartLoading { }
