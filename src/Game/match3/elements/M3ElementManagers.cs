/// <summary>
/// The managers of the special pieces, made once from the match-3 settings and plugged into the
/// element hooks of one session controller.
/// </summary>
public sealed class M3ElementManagers
{
    public CoonManager Coons { get; }
    public TotemManager Totems { get; }
    public FrogManager Frogs { get; }
    public SaranchaManager Locusts { get; }

    public M3ElementManagers(M3Config config)
    {
        Coons = new CoonManager(config.CoonConfigData);
        Totems = new TotemManager(config.TotemConfigData);
        Frogs = new FrogManager(config.FrogConfigData);
        Locusts = new SaranchaManager(config.SaranchaConfigData, Coons, Frogs);
    }

    /// <summary>Gives every manager the session and puts it behind its hook.</summary>
    public void Attach(Board board, M3ElementHooks hooks)
    {
        Coons.board = board;
        Totems.board = board;
        Frogs.board = board;
        Locusts.board = board;
        hooks.Coons = Coons;
        hooks.Totems = Totems;
        hooks.Frogs = Frogs;
        hooks.Locusts = Locusts;
    }
}
