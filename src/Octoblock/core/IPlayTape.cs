namespace Octoblock.Core;

/// <summary>
/// What the board tells of a game as it is played, for keeping it as a replay; in a game played
/// back, the tape also hands the board its recorded deals (<see cref="TrayDealt"/> replaces the
/// tray just dealt).
/// </summary>
public interface IPlayTape
{
    /// <summary>The tray of three stands as dealt.</summary>
    void TrayDealt();

    /// <summary>The piece of tray slot <paramref name="slot"/> went down with its first tile on cell (x, y).</summary>
    void Placed(int slot, int x, int y);

    /// <summary>The guide's last lesson is laid out, its board and its one piece: the player's first game goes on from here.</summary>
    void GuideLastLessonLaidOut();
}
