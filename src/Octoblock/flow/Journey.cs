using Octoblock.Platform;

namespace Octoblock.Flow;

/// <summary>
/// What the game's flow asks of the journey: whether its arrival or its flight is on (the
/// game-over screen waits for them), whether a new game may start, its screens over the game, and
/// its strip on the game screen. The journey answers it; the scene hands it to the managers.
/// </summary>
public interface IJourney
{
    /// <summary>The celebration of an arrival, before the flight to the next leg, is on.</summary>
    bool CelebratingArrival { get; }
    /// <summary>The flight to the next leg is on.</summary>
    bool Flying { get; }
    /// <summary>A new game may start now (the game-over screen's Play again).</summary>
    bool CanPlayAgain { get; }
    /// <summary>The flight's screen, when there is one.</summary>
    SceneObject? FlightScreen { get; }
    /// <summary>The pop-up of each leg's postcard.</summary>
    IReadOnlyList<SceneObject?> Postcards { get; }
    /// <summary>Closes postcard k's pop-up as its own Close button does.</summary>
    void ClosePostcard(int k);
    /// <summary>Shows or hides the journey's strip on the game screen, as far as the guide has come.</summary>
    void ShowStrip();
    /// <summary>The book's list of found items, which the keys scroll.</summary>
    ScrollRect? BookItems { get; }
}
