namespace Octoblock.Rules;

/// <summary>
/// The points of a placement and the score they make: a point for every tile placed, and for l
/// lines cleared at once 5·l·(l+1), or during a combo of count c 10·c·l! instead. Sums of points
/// never wrap round: they stop at the largest number there is.
/// </summary>
public static class Scoring
{
    /// <summary>The points of a placement of <paramref name="tiles"/> tiles that cleared <paramref name="lines"/> lines, in a combo of count <paramref name="combo"/>.</summary>
    public static int PointsFor(int tiles, int lines, int combo)
    {
        if (combo <= 1) return tiles + LinesOwnPoints(lines);
        if (lines >= 1) return tiles + 10 * combo * Factorial(lines);
        return tiles;
    }

    /// <summary>The points of <paramref name="lines"/> lines cleared at once outside a combo: 5·l·(l+1).</summary>
    public static int LinesOwnPoints(int lines) => lines >= 1 ? 5 * lines * (lines + 1) : 0;

    /// <summary>What a combo added to a placement's points, beyond its tiles and its lines' own points.</summary>
    public static int ComboBonus(int tiles, int lines, int points) => points - tiles - LinesOwnPoints(lines);

    /// <summary>The combo factor: n! for n ≥ 1, 1 otherwise.</summary>
    public static int Factorial(int n)
    {
        int r = 1;
        for (int i = 2; i <= n; i++) r *= i;
        return r;
    }

    /// <summary>A sum that stops at the ends of the range instead of wrapping round: a score never turns negative.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
