/*
 * Keeps a level's grid as one flat array of elements, with a size that turns column and row into
 * an index. Initialize supplies both; while the array is null, the whole-grid operations change
 * nothing and the counts are 0. Writes go through the Set of the element already in the slot,
 * whereas Initialize and Move put a new array in place, so a reference taken earlier through Get()
 * no longer follows the grid.
 */
using Dir = StepMaker.StepDirection;

namespace Data
{
    /// <summary>The level grid of element definitions, stored row by row (index x + y * width).</summary>
    public sealed class CellsArray
    {
        public ElementData[]? array;
        public Vector2Int size;

        public void Initialize(int x, int y)
        {
            array = new ElementData[Math.Max(0, x) * Math.Max(0, y)];
            for (int i = 0; i < array.Length; i++) array[i] = new ElementData();
            size = new Vector2Int(x, y);
        }

        public void Initialize(Vector2Int s) => Initialize(s.x, s.y);

        /// <summary>
        /// Tests for a missing array, not a length of 0: after Initialize(0, 5) this is false and
        /// IntSize is 0.
        /// </summary>
        public bool Empty() => array == null;
        public Vector2Int Size() => size;
        public int IntSize() => array?.Length ?? 0;
        public ElementData[]? Get() => array;
        /// <summary>
        /// With width 9, (2, 1) is index 11. Callers keep x below the width, since (9, 0) lands on
        /// (0, 1).
        /// </summary>
        public ElementData Get(int x, int y) => array![x + y * size.x];
        public ElementData Get(Vector2Int p) => Get(p.x, p.y);
        public void Set(int x, int y, ElementData e) => array![x + y * size.x].Set(e);
        public void Set(Vector2Int p, ElementData e) => Set(p.x, p.y, e);

        public bool Set(ElementData[] elements)
        {
            // Only lengths are compared, so a 4 by 6 source fits a 6 by 4 grid; a mismatch writes
            // nothing.
            if (array == null || elements.Length != array.Length) return false;
            for (int i = 0; i < array.Length; i++) array[i].Set(elements[i]);
            return true;
        }

        public void Fill(ElementData e)
        {
            if (array == null) return;
            foreach (var a in array) a.Set(e);
        }

        /// <summary>Asset name of the base of a definition's damage chain.</summary>
        public static string? BaseName(BaseData? d) => d?.GetBaseData().name;

        /// <summary>Number of elements in which some layer carries the name; each element counts once.</summary>
        public int Exist(string name)
        {
            if (array == null) return 0;
            int n = 0;
            foreach (var e in array)
            {
                // These four layers match by the end of their prevData chain, so a damaged state
                // counts under its base's name; the others match by their own name.
                if (BaseName(e.stoneData) == name || BaseName(e.stuffData) == name ||
                    BaseName(e.blockData) == name || BaseName(e.coverData) == name ||
                    e.cellData?.name == name || e.decorData?.name == name ||
                    e.fenceLData?.name == name || e.fenceRData?.name == name ||
                    e.fenceUData?.name == name || e.fenceDData?.name == name ||
                    e.emitterData?.name == name)
                    n++;
            }
            return n;
        }

        /// <summary>Shifts the grid by one cell, wrapping around; the result is a new array of new elements.</summary>
        public void Move(Dir dir)
        {
            if (array == null || dir == Dir.unknown) return;
            int w = size.x, h = size.y;
            var moved = new ElementData[array.Length];
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int nx = x, ny = y;
                switch (dir)
                {
                    case Dir.up: ny = (y + 1) % h; break;
                    // Adding h keeps the remainder from going negative: with h = 3, row 0 moves to
                    // (0 - 1 + 3) % 3 = 2.
                    case Dir.down: ny = (y - 1 + h) % h; break;
                    case Dir.right: nx = (x + 1) % w; break;
                    case Dir.left: nx = (x - 1 + w) % w; break;
                }
                var e = new ElementData();
                e.Set(array[x + y * w]);
                moved[nx + ny * w] = e;
            }
            array = moved;
        }
    }
}
