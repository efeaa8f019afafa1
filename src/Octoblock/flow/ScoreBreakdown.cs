using Octoblock.Platform;
using Octoblock.Rules;

namespace Octoblock.Flow;

/// <summary>
/// How the score of the game in hand was made: a point for every tile placed, the points of the
/// lines cleared as they score outside a combo, and what a combo adds on top of those. The three
/// parts add up to the score; they are kept with the game in the store, so that a resumed game
/// still knows them.
/// </summary>
public sealed class ScoreBreakdown
{
    /// <summary>Tiles placed this game; each is a point.</summary>
    public int tilesPlaced;
    /// <summary>Lines cleared this game.</summary>
    public int linesCleared;
    /// <summary>The points of those lines as they score outside a combo: 5·l·(l+1) for l lines at once.</summary>
    public int linePoints;
    /// <summary>What combos added on top of the lines' own points.</summary>
    public int comboBonus;
    /// <summary>False when the parts of a resumed game were not kept (a game saved by an older version, a damaged store): the card then leaves them out.</summary>
    public bool known = true;

    public int total => Scoring.SaturatingAdd(Scoring.SaturatingAdd(tilesPlaced, linePoints), comboBonus);

    public void Reset()
    {
        tilesPlaced = linesCleared = linePoints = comboBonus = 0;
        known = true;
    }

    /// <summary>A placement of <paramref name="tiles"/> tiles that cleared <paramref name="lines"/> lines and scored <paramref name="points"/> in all.</summary>
    public void Add(int tiles, int lines, int points)
    {
        int own = Scoring.LinesOwnPoints(lines);
        tilesPlaced = Scoring.SaturatingAdd(tilesPlaced, tiles);
        linesCleared = Scoring.SaturatingAdd(linesCleared, lines);
        linePoints = Scoring.SaturatingAdd(linePoints, own);
        comboBonus = Scoring.SaturatingAdd(comboBonus, Scoring.ComboBonus(tiles, lines, points));
    }

    public void Save() => Save(tilesPlaced, linesCleared, linePoints, comboBonus);

    /// <summary>The parts of a fresh game: all 0.</summary>
    public static void SaveEmpty() => Save(0, 0, 0, 0);

    static void Save(int tiles, int lines, int linePoints, int comboBonus)
    {
        Prefs.SetInt(StoreKeys.GameTilesPlaced, tiles);
        Prefs.SetInt(StoreKeys.GameLinesCleared, lines);
        Prefs.SetInt(StoreKeys.GameLinePoints, linePoints);
        Prefs.SetInt(StoreKeys.GameComboBonus, comboBonus);
    }

    /// <summary>The parts of a resumed game of <paramref name="score"/> points; parts that do not add up to it are not shown.</summary>
    public void Load(int score)
    {
        tilesPlaced = Math.Max(0, Prefs.GetInt(StoreKeys.GameTilesPlaced));
        linesCleared = Math.Max(0, Prefs.GetInt(StoreKeys.GameLinesCleared));
        linePoints = Math.Max(0, Prefs.GetInt(StoreKeys.GameLinePoints));
        comboBonus = Math.Max(0, Prefs.GetInt(StoreKeys.GameComboBonus));
        known = (long)tilesPlaced + linePoints + comboBonus == score;
    }
}
