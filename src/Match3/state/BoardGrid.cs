using System.Runtime.CompilerServices;

/// <summary>
/// One layer of the board stored flat, column by column: the entry of (x, y) is at x * height + y,
/// the cell index every flat search of the rules uses. Indexed [x, y] like a two-dimensional
/// array, with the same range check on each coordinate.
/// </summary>
public sealed class BoardGrid<T>
{
    /// <summary>The entries by cell index.</summary>
    public readonly T[] Flat;
    public readonly int Width;
    public readonly int Height;

    public BoardGrid(int width, int height)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        Flat = new T[Width * Height];
    }

    public int Length => Flat.Length;

    /// <summary>Columns (0) or rows (1), as a two-dimensional array answers.</summary>
    public int GetLength(int dimension) => dimension == 0 ? Width : dimension == 1 ? Height : throw new IndexOutOfRangeException();

    public T this[int x, int y]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) Throw();
            return Flat[x * Height + y];
        }
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set
        {
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) Throw();
            Flat[x * Height + y] = value;
        }
    }

    public bool SameSize(int width, int height) => Width == width && Height == height;

    public void Clear() => Array.Clear(Flat);

    public void CopyFrom(BoardGrid<T> source) => Array.Copy(source.Flat, Flat, Flat.Length);

    private static void Throw() => throw new IndexOutOfRangeException();
}
