namespace Octoblock.Rules;

/// <summary>The score of the game in hand and how it was made.</summary>
public sealed class ScoreSheet
{
    /// <summary>The score of the game in hand.</summary>
    public int Score;

    /// <summary>How <see cref="Score"/> was made.</summary>
    public readonly ScoreBreakdown Breakdown = new();

    /// <summary>A placement of <paramref name="tiles"/> tiles that cleared <paramref name="lines"/> lines scored <paramref name="points"/>: the score and its parts take them.</summary>
    public void Record(int tiles, int lines, int points)
    {
        Score = Scoring.SaturatingAdd(Score, points);
        Breakdown.Add(tiles, lines, points);
    }
}

/// <summary>
/// How the score of the game in hand was made: a point for every tile placed, the points of the
/// lines cleared as they score outside a combo, and what a combo adds on top of those. The three
/// parts add up to the score. (The game keeps them in its store with the game in hand, so that a
/// resumed game still knows them.)
/// </summary>
public sealed class ScoreBreakdown
{
    /// <summary>Tiles placed this game; each is a point.</summary>
    public int TilesPlaced;
    /// <summary>Lines cleared this game.</summary>
    public int LinesCleared;
    /// <summary>The points of those lines as they score outside a combo: 5·l·(l+1) for l lines at once.</summary>
    public int LinePoints;
    /// <summary>What combos added on top of the lines' own points.</summary>
    public int ComboBonus;
    /// <summary>False when the parts of a resumed game were not kept (a game saved by an older version, a damaged store): the card then leaves them out.</summary>
    public bool Known = true;

    public int Total => Scoring.SaturatingAdd(Scoring.SaturatingAdd(TilesPlaced, LinePoints), ComboBonus);

    public void Reset()
    {
        TilesPlaced = LinesCleared = LinePoints = ComboBonus = 0;
        Known = true;
    }

    /// <summary>A placement of <paramref name="tiles"/> tiles that cleared <paramref name="lines"/> lines and scored <paramref name="points"/> in all.</summary>
    public void Add(int tiles, int lines, int points)
    {
        int own = Scoring.LinesOwnPoints(lines);
        TilesPlaced = Scoring.SaturatingAdd(TilesPlaced, tiles);
        LinesCleared = Scoring.SaturatingAdd(LinesCleared, lines);
        LinePoints = Scoring.SaturatingAdd(LinePoints, own);
        ComboBonus = Scoring.SaturatingAdd(ComboBonus, Scoring.ComboBonus(tiles, lines, points));
    }
}
