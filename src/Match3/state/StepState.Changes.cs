using System.Runtime.CompilerServices;

// Which cells changed since a rule last looked at the board: every write of a cell or stone slot
// marks its cell in one bit set per feed, so a rule that keeps something it worked out from the board
// (the figure view, the falling rules' free cells) brings only those cells up to date. A copy, a
// resize or a new grid marks every cell. Each feed has one owner at a time: the owner that took it
// last; anyone else must look at the whole board and then takes it.
public partial class StepState
{
    /// <summary>The rules that follow the board's changes, each with a feed of its own.</summary>
    internal enum ChangeFeed { Figures = 0, Falling = 1, Moves = 2, PlainFall = 3 }

    private const int FeedCount = 4;

    // Bit i of feed f: word (i >> 6) * FeedCount + f, so that marking a cell writes one cache line.
    private ulong[] _changed = Array.Empty<ulong>();
    private int _changeWords;
    // Per feed: every cell counts as changed (a copy, a new grid), and who took the feed last.
    private readonly bool[] _allChanged = { true, true, true, true };
    private readonly object?[] _changeOwner = new object?[FeedCount];

    /// <summary>Marks a cell changed in every feed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void MarkChanged(int i)
    {
        var changed = _changed;
        int w = (i >> 6) * FeedCount;
        if ((uint)(w + FeedCount - 1) >= (uint)changed.Length) return;
        ulong bit = 1UL << (i & 63);
        changed[w] |= bit;
        changed[w + 1] |= bit;
        changed[w + 2] |= bit;
        changed[w + 3] |= bit;
    }

    /// <summary>Every cell counts as changed in every feed.</summary>
    internal void MarkAllChanged()
    {
        for (int f = 0; f < FeedCount; f++) _allChanged[f] = true;
    }

    // A new grid: the feeds fit it, every cell changed.
    private void SizeChanges(int cells)
    {
        _changeWords = (cells + 63) >> 6;
        if (_changed.Length != _changeWords * FeedCount) _changed = new ulong[_changeWords * FeedCount];
        MarkAllChanged();
    }

    /// <summary>
    /// Whether <paramref name="owner"/> may bring what it keeps of this board up to date from the changed
    /// cells of the feed alone: it took the feed last and no copy or new grid has marked every cell since.
    /// </summary>
    internal bool ChangesKnown(ChangeFeed feed, object owner) =>
        !_allChanged[(int)feed] && ReferenceEquals(_changeOwner[(int)feed], owner);

    /// <summary>Whether no cell has changed in the feed since it was last taken (says nothing of who took it).</summary>
    internal bool NoChanges(ChangeFeed feed)
    {
        if (_allChanged[(int)feed]) return false;
        var changed = _changed;
        for (int w = (int)feed; w < changed.Length; w += FeedCount)
            if (changed[w] != 0) return false;
        return true;
    }

    /// <summary>The changed-cell bits of the feed, word k for cells 64k to 64k + 63 (valid while <see cref="ChangesKnown"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ulong ChangedWord(ChangeFeed feed, int k) => _changed[k * FeedCount + (int)feed];

    /// <summary>The number of 64-cell words of the feeds.</summary>
    internal int ChangeWords => _changeWords;

    /// <summary>
    /// Empties the feed and gives it to <paramref name="owner"/>: from now on the changed cells of the
    /// feed are those written after this call. The owner calls it once what it keeps is right for the board.
    /// </summary>
    internal void TakeChanges(ChangeFeed feed, object owner)
    {
        var changed = _changed;
        for (int w = (int)feed; w < changed.Length; w += FeedCount) changed[w] = 0;
        _allChanged[(int)feed] = false;
        _changeOwner[(int)feed] = owner;
    }
}
