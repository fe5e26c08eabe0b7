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

    /// <summary>Driven from the level's platform entries; the composition root binds no service for it.</summary>
    public MovingPlatformManager Platforms { get; }

    public M3ElementManagers(M3Config config)
    {
        Coons = new CoonManager(config.CoonConfigData);
        Totems = new TotemManager(config.TotemConfigData);
        Frogs = new FrogManager(config.FrogConfigData);
        Locusts = new SaranchaManager(config.SaranchaConfigData, Coons, Frogs);
        Platforms = new MovingPlatformManager(this);
    }

    /// <summary>Gives every manager the session and puts it behind its hook.</summary>
    public void Attach(Board board, M3ElementHooks hooks)
    {
        Coons.board = board;
        Totems.board = board;
        Frogs.board = board;
        Locusts.board = board;
        Platforms.board = board;
        hooks.Coons = Coons;
        hooks.Totems = Totems;
        hooks.Frogs = Frogs;
        hooks.Locusts = Locusts;
        hooks.Platforms = Platforms;
    }

    /// <summary>
    /// A platform carried a cell: every piece standing on it goes along, whether or not a hook sits
    /// on that cell, so a raccoon, a frog or a locust keeps its identity after a move.
    /// </summary>
    public void CellMoved(Vector2Int from, Vector2Int to)
    {
        Totems.CellMoved(from, to);
        Coons.CellMoved(from, to);
        Frogs.CellMoved(from, to);
        Locusts.CellMoved(from, to);
    }
}
