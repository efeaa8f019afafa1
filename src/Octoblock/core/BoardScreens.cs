namespace Octoblock.Core;

/// <summary>
/// What the board and its input ask of the screens: whether the board may take the finger or the
/// keys now, the scenery that goes behind a piece in hand, and the revive offer at the end of a
/// game. The screens' manager answers it.
/// </summary>
public interface IBoardScreens
{
    /// <summary>The book lies over everything.</summary>
    bool BookOpen { get; }
    /// <summary>The game screen is up and no flight banner lies over it: touches reach the board.</summary>
    bool BoardTakesTouches { get; }
    /// <summary>The game screen is up, settled, and nothing lies over it: the keys may play the pieces.</summary>
    bool BoardTakesKeys { get; }
    /// <summary>The scenery by the board goes in front of the pieces again.</summary>
    void SceneryInFront();
    /// <summary>The scenery by the board goes behind the pieces, while one is in hand.</summary>
    void SceneryBehind();
    /// <summary>The game in hand may still be offered a revive.</summary>
    bool ReviveOfferDue { get; }
    /// <summary>The wait for the revive offer and the offer, to be run.</summary>
    IEnumerator<float> ShowReviveOffer();
}
