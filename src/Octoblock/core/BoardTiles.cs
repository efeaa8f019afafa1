using Octoblock.Platform;
using Octoblock.Rules;

namespace Octoblock.Core;

/// <summary>
/// The tile shown on each cell of the board. Putting a tile on a cell or taking it away also
/// tells the board's rules (<see cref="Board"/>), so that what is shown and what the rules see
/// never part.
/// </summary>
public sealed class BoardTiles
{
    readonly BlockTile?[,] tiles = new BlockTile?[Board.BoardSize, Board.BoardSize];
    readonly Board board;

    public BoardTiles(Board board) { this.board = board; }

    public BlockTile? this[int x, int y]
    {
        get => tiles[x, y];
        set
        {
            tiles[x, y] = value;
            board.Set(x, y, value != null, value != null && !IsPiece(value.Obj.Parent));
        }
    }

    /// <summary>Whether an object is a piece: it carries a <see cref="Block"/>. (The same as a tile's <see cref="BlockTile.Piece"/>.)</summary>
    static bool IsPiece(SceneObject? o)
    {
        if (o == null) return false;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Block) return true;
        return false;
    }

    /// <summary>Every cell's tile (or null), column by column from the left, each from the bottom.</summary>
    public Enumerator GetEnumerator() => new(tiles);

    public struct Enumerator
    {
        readonly BlockTile?[,] tiles;
        int index;

        internal Enumerator(BlockTile?[,] tiles)
        {
            this.tiles = tiles;
            index = -1;
        }

        public bool MoveNext() => ++index < Board.CellCount;

        public BlockTile? Current => tiles[index / Board.BoardSize, index % Board.BoardSize];
    }
}
