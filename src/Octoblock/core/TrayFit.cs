using System.Numerics;

namespace Octoblock.Core;

/// <summary>Where the tray rests and how large the tiles are on this screen; the screen's fit answers it.</summary>
public interface ITrayFit
{
    /// <summary>The world height of the tray row.</summary>
    float GetBlockY();
    /// <summary>The scale of a tile on the board.</summary>
    Vector3 GetBoardTileScale();
    /// <summary>The scale of a tile of a piece resting in the tray.</summary>
    Vector3 GetScaledBlockTileScale();
}
