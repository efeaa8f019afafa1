using Octoblock.Platform;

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

    public int total => GameManager.SaturatingAdd(GameManager.SaturatingAdd(tilesPlaced, linePoints), comboBonus);

    public void Reset()
    {
        tilesPlaced = linesCleared = linePoints = comboBonus = 0;
        known = true;
    }

    /// <summary>A placement of <paramref name="tiles"/> tiles that cleared <paramref name="lines"/> lines and scored <paramref name="points"/> in all.</summary>
    public void Add(int tiles, int lines, int points)
    {
        int own = lines >= 1 ? 5 * lines * (lines + 1) : 0;
        tilesPlaced = GameManager.SaturatingAdd(tilesPlaced, tiles);
        linesCleared = GameManager.SaturatingAdd(linesCleared, lines);
        linePoints = GameManager.SaturatingAdd(linePoints, own);
        comboBonus = GameManager.SaturatingAdd(comboBonus, points - tiles - own);
    }

    public void Save(KeyValueStore store) => Save(store, tilesPlaced, linesCleared, linePoints, comboBonus);

    /// <summary>The parts of a fresh game: all 0.</summary>
    public static void SaveEmpty(KeyValueStore store) => Save(store, 0, 0, 0, 0);

    static void Save(KeyValueStore store, int tiles, int lines, int linePoints, int comboBonus)
    {
        store.SetInt(StoreKeys.GameTilesPlaced, tiles);
        store.SetInt(StoreKeys.GameLinesCleared, lines);
        store.SetInt(StoreKeys.GameLinePoints, linePoints);
        store.SetInt(StoreKeys.GameComboBonus, comboBonus);
    }

    /// <summary>The parts of a resumed game of <paramref name="score"/> points; parts that do not add up to it are not shown.</summary>
    public void Load(KeyValueStore store, int score)
    {
        tilesPlaced = Math.Max(0, store.GetInt(StoreKeys.GameTilesPlaced));
        linesCleared = Math.Max(0, store.GetInt(StoreKeys.GameLinesCleared));
        linePoints = Math.Max(0, store.GetInt(StoreKeys.GameLinePoints));
        comboBonus = Math.Max(0, store.GetInt(StoreKeys.GameComboBonus));
        known = (long)tilesPlaced + linePoints + comboBonus == score;
    }
}
