using Octoblock.Platform;

namespace Octoblock.Core;

/// <summary>
/// What the board and its input ask of the game in hand: its score and state, the points of a
/// placement or a clear, the life its timed work belongs to, and the effects it owns. The game
/// manager answers it; the scene hands it to the board's managers.
/// </summary>
public interface IGameInHand
{
    /// <summary>The life of the game in hand: the timed work the board starts for it ends with it.</summary>
    WorkScope GameScope { get; }
    /// <summary>The score of the game in hand.</summary>
    int Score { get; }
    /// <summary>The game is paused.</summary>
    bool Paused { get; }
    /// <summary>The game in hand is over.</summary>
    bool Over { get; }
    /// <summary>Scores the board with <paramref name="emptyCells"/> free cells after <paramref name="lines"/> cleared lines, and shows it.</summary>
    void ChangePoints(int emptyCells, int lines);
    /// <summary>The board has been emptied: the game marks it and hands back the words that greet it, to be run.</summary>
    IEnumerator<float> BoardEmptied();
    /// <summary>A fresh game takes the place of the one in hand.</summary>
    void RestartGame();
    /// <summary>The guide's last lesson has been placed: its clear scores nothing.</summary>
    void GuideLessonPlaced();
    /// <summary>Shows or hides the pointing hand of each of the guide's first two lessons.</summary>
    void ShowHandTips(bool first, bool second);
    /// <summary>The sparkle of a newly dealt piece, if any.</summary>
    Template? DealSparkle { get; }
    /// <summary>The sparkle of a piece taken in hand, if any.</summary>
    Template? PickUpSparkle { get; }
    /// <summary>How far a dragged piece lags behind the finger, from the debug slider (0 without one).</summary>
    float DragLag { get; }
}
