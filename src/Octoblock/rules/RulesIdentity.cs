namespace Octoblock.Rules;

/// <summary>
/// The number that names the rules a game is played under, kept in every replay. The same moves
/// on the same deals make the same game only under the same rules: how pieces fit, which lines
/// clear and when, the points and the combo, how a revive makes room and when a game is lost.
/// Whoever changes any of those so that a recorded game would come out otherwise raises this
/// number by one, so that replays of earlier builds are refused rather than played wrong.
/// A change of look, sound, timing of animations or of the dealer's draw leaves it as it is
/// (a replay brings its own deals).
/// </summary>
public static class RulesIdentity
{
    public const uint Current = 1;
}
