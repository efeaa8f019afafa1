namespace Octoblock.Core;

/// <summary>
/// What the board and its input ask of the player's progress: how far the guide has come, its next
/// step, piece and board, and saving the game in hand. The progress manager answers it.
/// </summary>
public interface IPlayProgress
{
    /// <summary>The guide's step: 0 before it, 1 to 3 its lessons, 4 past it.</summary>
    int GuideStep { get; }
    /// <summary>Advances the guide by one step.</summary>
    void AdvanceGuide();
    /// <summary>Deals the guide piece of the current step.</summary>
    void DealGuidePiece();
    /// <summary>Lays out the board of the current guide step, or the saved board after the guide.</summary>
    void LayOutGuideBoard();
    /// <summary>Saves the game in hand.</summary>
    void SaveProgress();
}
