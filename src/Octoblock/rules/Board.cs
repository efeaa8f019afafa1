using System.Numerics;

namespace Octoblock.Rules;

/// <summary>
/// The board as the rules see it: which of its cells hold a tile, and which of those tiles are
/// loose (laid by a resumed or a guide board, not part of a placed piece). Cell (x, y) is bit
/// x * 8 + y of a mask (see <see cref="AreaMasks"/>); x counts columns from the left, y rows from
/// the bottom. Nothing here allocates.
/// </summary>
public sealed class Board
{
    /// <summary>Cells on each side of the board.</summary>
    public const int BoardSize = 8;

    /// <summary>Cells of the whole board.</summary>
    public const int CellCount = BoardSize * BoardSize;

    /// <summary>Every cell of the board.</summary>
    public const ulong AllCells = ~0UL;

    ulong filled, loose;

    /// <summary>The cells that hold a tile.</summary>
    public ulong Filled => filled;

    /// <summary>The cells that hold a loose tile.</summary>
    public ulong Loose => loose;

    /// <summary>The cells the dealer's analysis counts as free: empty, or holding a loose tile.</summary>
    public ulong FreeForAnalysis => ~filled | loose;

    public static ulong Bit(int x, int y) => 1UL << (x * BoardSize + y);

    public static bool Inside(int x, int y) => (uint)x < BoardSize && (uint)y < BoardSize;

    public bool IsFilled(int x, int y) => (filled & Bit(x, y)) != 0;

    public bool IsLoose(int x, int y) => (loose & Bit(x, y)) != 0;

    /// <summary>Puts a tile on the cell (a loose one, or one of a placed piece), or frees it.</summary>
    public void Set(int x, int y, bool tile, bool looseTile = false)
    {
        ulong bit = Bit(x, y);
        filled = tile ? filled | bit : filled & ~bit;
        loose = tile && looseTile ? loose | bit : loose & ~bit;
    }

    /// <summary>Frees every cell.</summary>
    public void Clear() => filled = loose = 0;

    /// <summary>Takes the cells of another board, to try moves on without touching it.</summary>
    public void CopyFrom(Board other)
    {
        filled = other.filled;
        loose = other.loose;
    }

    /// <summary>Frees the given cells.</summary>
    public void Clear(ulong cells)
    {
        filled &= ~cells;
        loose &= ~cells;
    }

    public int EmptyCount => CellCount - BitOperations.PopCount(filled);

    /// <summary>Whether every one of the cells is free.</summary>
    public bool AreFree(ulong cells) => (filled & cells) == 0;

    /// <summary>Whether a piece fits with the lower-left corner of its box on cell (x, y): on the board, on free cells.</summary>
    public bool Fits(PieceShape piece, int x, int y) =>
        x >= 0 && y >= 0 && x + piece.Width <= BoardSize && y + piece.Height <= BoardSize && AreFree(piece.At(x, y));

    /// <summary>
    /// Whether a piece fits anywhere its whole box lies inside <paramref name="allowed"/> (the
    /// board, or the part of it a lesson of the guide opens), trying rows from the bottom, each
    /// from the left.
    /// </summary>
    public bool FitsAnywhere(PieceShape piece, CellRect allowed)
    {
        for (int y = allowed.Bottom; y + piece.Height - 1 <= allowed.Top; y++)
            for (int x = allowed.Left; x + piece.Width - 1 <= allowed.Right; x++)
                if (AreFree(piece.At(x, y))) return true;
        return false;
    }

    /// <summary>Places a piece that fits there: its cells hold tiles of a placed piece.</summary>
    public void Place(PieceShape piece, int x, int y)
    {
        ulong cells = piece.At(x, y);
        filled |= cells;
        loose &= ~cells;
    }

    public bool IsColumnFull(int x) => (filled & AreaMasks.Columns(x, 1)) == AreaMasks.Columns(x, 1);

    public bool IsRowFull(int y) => (filled & AreaMasks.Rows(y, 1)) == AreaMasks.Rows(y, 1);

    /// <summary>The full columns and rows.</summary>
    public FullLines FindFullLines() => FullLinesOf(filled);

    /// <summary>The full columns and rows of a board whose filled cells are <paramref name="cells"/>.</summary>
    public static FullLines FullLinesOf(ulong cells)
    {
        int columns = 0, rows = 0;
        for (int i = 0; i < BoardSize; i++)
        {
            ulong column = AreaMasks.Columns(i, 1), row = AreaMasks.Rows(i, 1);
            if ((cells & column) == column) columns |= 1 << i;
            if ((cells & row) == row) rows |= 1 << i;
        }
        return new FullLines((byte)columns, (byte)rows);
    }

    /// <summary>Frees every cell of the lines; a cell where a column crosses a row is freed once.</summary>
    public void ClearLines(FullLines lines) => Clear(lines.Cells);

    /// <summary>The board drawn as rows from the top (y = 7) down: '#' a tile of a placed piece, 'o' a loose tile, '.' a free cell.</summary>
    public void SetRows(ReadOnlySpan<string> rows)
    {
        if (rows.Length != BoardSize) throw new ArgumentException($"a board has {BoardSize} rows, not {rows.Length}");
        Clear();
        for (int r = 0; r < BoardSize; r++)
        {
            string row = rows[r];
            if (row.Length != BoardSize) throw new ArgumentException($"a row has {BoardSize} cells: \"{row}\"");
            int y = BoardSize - 1 - r;
            for (int x = 0; x < BoardSize; x++)
            {
                switch (row[x])
                {
                    case '#': Set(x, y, true); break;
                    case 'o': Set(x, y, true, looseTile: true); break;
                    case '.': break;
                    default: throw new ArgumentException($"unknown cell '{row[x]}'");
                }
            }
        }
    }

    /// <summary>The board as rows from the top down, as <see cref="SetRows"/> reads them.</summary>
    public string[] Rows()
    {
        var rows = new string[BoardSize];
        Span<char> row = stackalloc char[BoardSize];
        for (int r = 0; r < BoardSize; r++)
        {
            int y = BoardSize - 1 - r;
            for (int x = 0; x < BoardSize; x++) row[x] = !IsFilled(x, y) ? '.' : IsLoose(x, y) ? 'o' : '#';
            rows[r] = new string(row);
        }
        return rows;
    }
}

/// <summary>The full lines of a board: bit i of <see cref="Columns"/> is column i, of <see cref="Rows"/> row i.</summary>
public readonly record struct FullLines(byte Columns, byte Rows)
{
    public int Count => BitOperations.PopCount(Columns) + BitOperations.PopCount(Rows);

    public bool HasColumn(int x) => (Columns & (1 << x)) != 0;

    public bool HasRow(int y) => (Rows & (1 << y)) != 0;

    /// <summary>Every cell of the lines.</summary>
    public ulong Cells
    {
        get
        {
            ulong cells = 0;
            for (int i = 0; i < Board.BoardSize; i++)
            {
                if (HasColumn(i)) cells |= AreaMasks.Columns(i, 1);
                if (HasRow(i)) cells |= AreaMasks.Rows(i, 1);
            }
            return cells;
        }
    }
}

/// <summary>A rectangle of cells, its edges included.</summary>
public readonly record struct CellRect(int Left, int Bottom, int Right, int Top)
{
    /// <summary>The whole board.</summary>
    public static CellRect Whole => new(0, 0, Board.BoardSize - 1, Board.BoardSize - 1);

    /// <summary>Whether a box of the given size with its lower-left corner on (x, y) lies inside.</summary>
    public bool Holds(int x, int y, int width, int height) => x >= Left && y >= Bottom && x + width - 1 <= Right && y + height - 1 <= Top;
}

/// <summary>
/// A piece's shape: its cells as a mask with the lower-left corner of its box on cell (0, 0), and
/// the size of that box.
/// </summary>
public readonly record struct PieceShape(ulong Cells, int Width, int Height)
{
    /// <summary>The shape of a set of cells at or right of and above (0, 0).</summary>
    public static PieceShape Of(ulong cells)
    {
        if (cells == 0) return default;
        ulong shape = AreaMasks.Normalise(cells);
        int width = 0, height = 0;
        for (ulong rest = shape; rest != 0; rest &= rest - 1)
        {
            int bit = BitOperations.TrailingZeroCount(rest);
            width = Math.Max(width, bit / Board.BoardSize + 1);
            height = Math.Max(height, bit % Board.BoardSize + 1);
        }
        return new PieceShape(shape, width, height);
    }

    /// <summary>A shape drawn as rows from the top down, '#' a tile, '.' an empty cell, rows parted by '/'.</summary>
    public static PieceShape Parse(string picture)
    {
        var rows = picture.Split('/');
        ulong cells = 0;
        for (int r = 0; r < rows.Length; r++)
            for (int x = 0; x < rows[r].Length; x++)
                if (rows[r][x] == '#') cells |= Board.Bit(x, rows.Length - 1 - r);
        return Of(cells);
    }

    public int TileCount => BitOperations.PopCount(Cells);

    /// <summary>Its cells with the lower-left corner of its box on (x, y), which must leave the box on the board.</summary>
    public ulong At(int x, int y) => Cells << (x * Board.BoardSize + y);
}
