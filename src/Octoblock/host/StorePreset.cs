using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Host;

/// <summary>
/// What a data folder's store holds before a launch, written in the store's own format: a way to
/// start the game in a chosen situation (past the guide, a game about to be lost, far on the journey).
/// </summary>
public sealed class StorePreset
{
    public readonly Dictionary<string, int> Ints = new();
    public readonly Dictionary<string, float> Floats = new();
    public readonly Dictionary<string, string> Strings = new();

    public StorePreset Int(string key, int value) { Ints[key] = value; return this; }
    public StorePreset Float(string key, float value) { Floats[key] = value; return this; }
    public StorePreset String(string key, string value) { Strings[key] = value; return this; }

    /// <summary>The history of finished games the data folder holds beside the store; none: no history file.</summary>
    public GameHistory? PresetHistory { get; private set; }

    public StorePreset History(GameHistory h) { PresetHistory = h; return this; }

    /// <summary>Files the data folder holds beside the store (kept replays), by name.</summary>
    public readonly Dictionary<string, byte[]> Files = new();

    public StorePreset WithFile(string name, byte[] bytes) { Files[name] = bytes; return this; }

    /// <summary>A player past the guide, with nothing else stored.</summary>
    public static StorePreset PastGuide() => new StorePreset().Int(StoreKeys.CurGuideStep, 4);

    /// <summary>A player who finished the guide long ago: the guide done and a best score of 500, nothing else stored.</summary>
    public static StorePreset Regular() => PastGuide().Int(StoreKeys.BestScore, 500);

    /// <summary>
    /// A saved game past the guide: the board (rows from the top, '.' free, a digit the tile's sprite
    /// index, every tile tinted white), the tray by slot (shape, colour; null for a placed piece),
    /// the score and a best score of at least 200.
    /// </summary>
    public static StorePreset SavedGame(string[] rows, (int shape, int colour)?[] tray, int score)
    {
        var p = PastGuide().Int(StoreKeys.Score, score).Int(StoreKeys.BestScore, Math.Max(score, 200));
        // How the score was made: a clear of one line for every 40 points, the rest from tiles.
        int lines = score / 40;
        p.Int(StoreKeys.GameLinesCleared, lines).Int(StoreKeys.GameLinePoints, 10 * lines)
            .Int(StoreKeys.GameTilesPlaced, score - 10 * lines).Int(StoreKeys.GameComboBonus, 0);
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                char ch = rows[7 - y][x];
                bool tile = ch != '.';
                string k = ProgressManager.GetBlockKey(x, y);
                p.Floats[k] = 0f;
                float[] c = tile ? new[] { 1f, 1f, 1f, 1f } : new[] { 0f, 0f, 0f, 1f };
                for (int i = 0; i < 4; i++) p.Floats[StoreKeys.Element(i, k)] = c[i];
                p.Ints[ProgressManager.GetBlockKey1(x, y)] = tile ? ch - '0' : -1;
            }
        }
        int left = 0;
        for (int i = 0; i < tray.Length; i++)
        {
            p.Ints[StoreKeys.Shape(i)] = tray[i]?.shape ?? 0;
            p.Ints[StoreKeys.TrayColour(i)] = tray[i]?.colour ?? 0;
            p.Strings[StoreKeys.Movable(i)] = tray[i] == null ? "false" : "true";
            if (tray[i] != null) left++;
        }
        p.Ints[StoreKeys.CurOptBlockCount] = left;
        return p;
    }

    /// <summary>A full board but for lonely free cells, two in every row and column: only single tiles fit.</summary>
    public static readonly string[] LonelyHoles =
    {
        "000.000.",
        "0.000.00",
        "00.000.0",
        ".000.000",
        "000.000.",
        "0.000.00",
        "00.000.0",
        ".000.000",
    };

    /// <summary>
    /// A board of lonely free cells (no line full, none next to another) and a tray of a single
    /// tile and two squares: the tile still fits at (0, 0), then nothing does. With
    /// <paramref name="clearing"/> the tile completes the bottom row first.
    /// </summary>
    public static StorePreset LosingGame(bool clearing, int score = 50)
    {
        var rows = (string[])LonelyHoles.Clone();
        if (clearing) rows[^1] = ".1111111";
        return SavedGame(rows, new (int, int)?[] { (Shapes.SingleTile, 2), (10, 3), (10, 4) }, score);
    }

    /// <summary>Writes the preset as the store file of a data folder, replacing what was there.</summary>
    public void WriteTo(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        foreach (var name in new[] { KeyValueStore.FileName, KeyValueStore.BackupName, KeyValueStore.TempName })
        {
            var f = Path.Combine(dataDir, name);
            if (File.Exists(f)) File.Delete(f);
        }
        var store = KeyValueStore.Open(dataDir, null);
        foreach (var kv in Ints) store.SetInt(kv.Key, kv.Value);
        foreach (var kv in Floats) store.SetFloat(kv.Key, kv.Value);
        foreach (var kv in Strings) store.SetString(kv.Key, kv.Value);
        store.Flush();
        store.Close();
        var historyPath = Path.Combine(dataDir, HistoryFile.FileName);
        if (File.Exists(historyPath)) File.Delete(historyPath);
        if (PresetHistory != null)
        {
            var bytes = new System.Buffers.ArrayBufferWriter<byte>();
            System.Text.Json.Utf8JsonWriter? w = null;
            PresetHistory.Serialize(bytes, ref w);
            File.WriteAllBytes(historyPath, bytes.WrittenSpan.ToArray());
        }
        foreach (var kv in Files) File.WriteAllBytes(Path.Combine(dataDir, kv.Key), kv.Value);
    }

    /// <summary>
    /// A history of <paramref name="games"/> games over the days before <paramref name="lastDay"/>
    /// (one day in the middle without a game), their scores spread the way a player's are.
    /// </summary>
    public static GameHistory SampleHistory(int games, DateTime lastDay, int seed = 3)
    {
        var rng = new Random(seed);
        var h = new GameHistory();
        int last = GameHistory.DayOf(lastDay);
        for (int i = 0; i < games; i++)
        {
            int day = last - (games - 1 - i) * 12 / Math.Max(1, games);
            if (day == last - 6) day--;
            int score = (int)(60 + 400 * Math.Pow(rng.NextDouble(), 2) + 10 * i + (rng.Next(20) == 0 ? 1500 : 0));
            h.Add(new GameRecord
            {
                EndedAt = (long)(lastDay.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds - (games - i) * 600L,
                Day = day,
                Score = score,
                Lines = score / 14,
                BestCombo = rng.Next(6),
                Placements = score / 6,
                Seconds = 90 + score / 3,
            }, sameGame: false);
            h.Close();
        }
        return h;
    }
}
