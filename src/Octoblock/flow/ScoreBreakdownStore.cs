using Octoblock.Platform;
using Octoblock.Rules;
using Octoblock.Saves;

namespace Octoblock.Flow;

/// <summary>
/// The parts of the score of the game in hand in the store, kept with the game so that a resumed
/// game still knows them.
/// </summary>
public static class ScoreBreakdownStore
{
    /// <summary>Keeps the parts in the store.</summary>
    public static void Save(this ScoreBreakdown b, KeyValueStore store) => Save(store, b.TilesPlaced, b.LinesCleared, b.LinePoints, b.ComboBonus);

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
    public static void Load(this ScoreBreakdown b, KeyValueStore store, int score)
    {
        b.TilesPlaced = Math.Max(0, store.GetInt(StoreKeys.GameTilesPlaced));
        b.LinesCleared = Math.Max(0, store.GetInt(StoreKeys.GameLinesCleared));
        b.LinePoints = Math.Max(0, store.GetInt(StoreKeys.GameLinePoints));
        b.ComboBonus = Math.Max(0, store.GetInt(StoreKeys.GameComboBonus));
        b.Known = (long)b.TilesPlaced + b.LinePoints + b.ComboBonus == score;
    }
}
