using Octoblock.Rules;

namespace Octoblock.Saves;

/// <summary>
/// Every key the game keeps in the store, spelled once. The strings are what saved games hold,
/// so none of them may change; code names a key by its constant here and nowhere by its text.
/// The families of keys (per board cell, per tray slot, per postcard) are made once, so that
/// saving a game builds no strings.
/// </summary>
public static class StoreKeys
{
    // ------------------------------------------------------------------ the game and the board

    /// <summary>int: the best score ever.</summary>
    public const string BestScore = "bestScore";
    /// <summary>int: the score with which a game first beat the best; not 0 once a record has been set.</summary>
    public const string NewScore = "newScore";
    /// <summary>int: the score of the game in progress, 0 after a game over.</summary>
    public const string Score = "score";
    /// <summary>int 0/1 (absent reads as 1): the game in progress has not yet beaten the best.</summary>
    public const string FirstBeatenScore = "firstBeatenScore";
    /// <summary>int 0/1 (absent reads as 1): the game in progress may still continue once.</summary>
    public const string ContinueGame = "continueGame";
    /// <summary>int 0/1 (absent reads as 1): the game in progress may still be revived.</summary>
    public const string IsFirstShowAdUI = "isFirstShowAdUI";
    /// <summary>int 1..3: pieces of the tray not yet placed.</summary>
    public const string CurOptBlockCount = "curOptBlockCount";
    /// <summary>int: the combo count of the game in progress.</summary>
    public const string ComboCount = "comboCount";
    /// <summary>int 0/1: the last game ended with no piece fitting and was neither revived nor replaced.</summary>
    public const string FailState = "FailState";
    /// <summary>int: tiles placed in the game in progress (each a point of its score).</summary>
    public const string GameTilesPlaced = "gameTilesPlaced";
    /// <summary>int: lines cleared in the game in progress.</summary>
    public const string GameLinesCleared = "gameLinesCleared";
    /// <summary>int: the points of the game in progress from its lines, outside combos.</summary>
    public const string GameLinePoints = "gameLinePoints";
    /// <summary>int: what combos added to the score of the game in progress.</summary>
    public const string GameComboBonus = "gameComboBonus";
    /// <summary>int 0..4: the first-game guide's step, 4 when it is finished.</summary>
    public const string CurGuideStep = "curGuideStep";
    /// <summary>int 0/1: a game has been started from the menu before.</summary>
    public const string FirstGame = "first_Game";
    /// <summary>int: launches so far.</summary>
    public const string PlayGameCount = "playGameCount";
    /// <summary>int: the running time over all launches, in whole seconds.</summary>
    public const string CurGameTime = "curGameTime";
    /// <summary>string: seconds since 1970 (UTC) at the first opening of the travel screen.</summary>
    public const string StartTimeStamp = "startTimeStamp";

    // ------------------------------------------------------------------ the game in progress, for its record in the history

    /// <summary>int: lines cleared so far in the game in progress.</summary>
    public const string GameLines = "gameLines";
    /// <summary>int: pieces placed so far in the game in progress.</summary>
    public const string GamePlacements = "gamePlacements";
    /// <summary>int: the highest combo shown so far in the game in progress.</summary>
    public const string GameBestCombo = "gameBestCombo";
    /// <summary>int: whole seconds played so far in the game in progress.</summary>
    public const string GameSeconds = "gameSeconds";

    // ------------------------------------------------------------------ sound and motion

    /// <summary>int 0/1: the music is muted.</summary>
    public const string MusicMute = "musicMute";
    /// <summary>int 0/1: the sound effects are muted.</summary>
    public const string SoundMute = "soundMute";
    /// <summary>float: the music volume (written, never read: volumes start at 1).</summary>
    public const string MusicVolume = "musicVolume";
    /// <summary>float: the sound volume (written, never read: volumes start at 1).</summary>
    public const string SoundVolume = "soundVolume";
    /// <summary>float 0..1: the music volume chosen on the settings slider; absent reads as 1.</summary>
    public const string MusicLevel = "musicLevel";
    /// <summary>float 0..1: the sound effects' volume chosen on the settings slider; absent reads as 1.</summary>
    public const string SoundLevel = "soundLevel";
    /// <summary>int 0/1: the player chose less motion; absent until the player chooses.</summary>
    public const string ReduceMotion = "reduceMotion";
    /// <summary>int 0/1: the tiles are drawn in their high-contrast look.</summary>
    public const string HighContrast = "highContrast";

    // ------------------------------------------------------------------ the journey

    /// <summary>int 0..15: the journey step.</summary>
    public const string CurTargetState = "curTargeState";
    /// <summary>int: metres left to the current target; 0 means not set.</summary>
    public const string CurTargetScore = "curTargetScore";
    /// <summary>int: collect points left.</summary>
    public const string CurCollectScore = "curCollectScore";
    /// <summary>string: only "false" is ever written.</summary>
    public const string CanCollect = "isCanCollect";
    /// <summary>string "true"/"false": the book button's news dot.</summary>
    public const string IsRedPoint = "isRedPoint";
    /// <summary>string "true"/"false": the book opens on its postcard page.</summary>
    public const string IsCardShow = "isCardShow";

    // ------------------------------------------------------------------ ads

    /// <summary>int 0/1: the app is away from the foreground.</summary>
    public const string Background = "background";
    /// <summary>int 0/1: the first rewarded-video impression has been reported.</summary>
    public const string FirstRewardedImpression = "first_rwdimp";
    /// <summary>int 0/1: the first interstitial impression has been reported.</summary>
    public const string FirstInterstitialImpression = "first_itlimp";
    /// <summary>int 0/1: the first banner impression has been reported.</summary>
    public const string FirstBannerImpression = "first_bannerimp";

    // ------------------------------------------------------------------ the daily game

    /// <summary>What the daily game's own copy of a key of the game in progress starts with.</summary>
    public const string DailyPrefix = "daily.";
    /// <summary>string "yyyy-MM-dd": the date whose deals the saved daily game has; absent before the first.</summary>
    public const string DailyDate = "daily.date";
    /// <summary>int: what the saved daily game started as (0 the day's game, 1 again, 2 practice).</summary>
    public const string DailyKind = "daily.kind";
    /// <summary>int: draws the saved daily game's deals have taken from the date's stream, and from its colour stream.</summary>
    public const string DailyDraws = "daily.draws", DailyColourDraws = "daily.colourDraws";
    /// <summary>int: the dealer's spell counters in the saved daily game (deals into the spell, its two lengths, 1 in a generous spell).</summary>
    public const string DailyRefreshCount = "daily.refreshCount", DailyNormalRefreshCount = "daily.normalRefreshCount",
        DailyBestRefreshCount = "daily.bestRefreshCount", DailyIsBestRefresh = "daily.isBestRefresh";

    /// <summary>
    /// Every key of the game in progress (score, flags, board, tray, the breakdown and the history
    /// counts) and the spelling of its daily copy: the prefix and the key. The journey's best score,
    /// the guide, the sound and the journey itself are shared.
    /// </summary>
    public static IReadOnlyDictionary<string, string> DailySlot => dailySlot ??= MakeDailySlot();
    static Dictionary<string, string>? dailySlot;

    static Dictionary<string, string> MakeDailySlot()
    {
        var keys = new List<string>
        {
            Score, FirstBeatenScore, ContinueGame, IsFirstShowAdUI, CurOptBlockCount, ComboCount, FailState,
            GameTilesPlaced, GameLinesCleared, GameLinePoints, GameComboBonus,
            GameLines, GamePlacements, GameBestCombo, GameSeconds,
        };
        foreach (var k in cellColour) { keys.Add(k); for (int i = 0; i < 4; i++) keys.Add(Element(i, k)); }
        foreach (var k in cellSprite) keys.Add(k);
        for (int i = 0; i < 3; i++) { keys.Add(Shape(i)); keys.Add(Movable(i)); keys.Add(TrayColour(i)); }
        var d = new Dictionary<string, string>(keys.Count);
        foreach (var k in keys) d[k] = DailyPrefix + k;
        return d;
    }

    // ------------------------------------------------------------------ families

    static readonly string[,] cellColour = CellKeys(closing: false);
    static readonly string[,] cellSprite = CellKeys(closing: true);
    static readonly Dictionary<string, string[]> cellColourElements = CellColourElements();

    static string[,] CellKeys(bool closing)
    {
        var k = new string[Board.BoardSize, Board.BoardSize];
        for (int x = 0; x < Board.BoardSize; x++)
            for (int y = 0; y < Board.BoardSize; y++)
                k[x, y] = "block[" + x + ", " + y + (closing ? "]" : "");
        return k;
    }

    static Dictionary<string, string[]> CellColourElements()
    {
        var d = new Dictionary<string, string[]>(64);
        foreach (var k in cellColour) d[k] = new[] { "0" + k, "1" + k, "2" + k, "3" + k };
        return d;
    }

    /// <summary>The colour key of board cell (x, y): "block[x, y", without the closing bracket; a colour under it is a float array.</summary>
    public static string CellColour(int x, int y) => cellColour[x, y];

    /// <summary>The sprite key of board cell (x, y): "block[x, y]", int: the tile's colour index, −1 for none.</summary>
    public static string CellSprite(int x, int y) => cellSprite[x, y];

    /// <summary>Element i of the float array under k: i's digits followed by k. The cells' colours are saved after every drop: their element keys are made once.</summary>
    public static string Element(int i, string k)
    {
        if (i < 4 && cellColourElements.TryGetValue(k, out var made)) return made[i];
        return i switch { 0 => "0" + k, 1 => "1" + k, 2 => "2" + k, 3 => "3" + k, _ => i + k };
    }

    /// <summary>The shape key of a tray slot: the slot's digit followed by "block", int: the shape id.</summary>
    public static string Shape(int slot) => slot switch { 0 => "0block", 1 => "1block", _ => "2block" };

    /// <summary>The movable key of a tray slot: "block", the slot's digit, "movable"; string "false" once its piece is placed.</summary>
    public static string Movable(int slot) => slot switch { 0 => "block0movable", 1 => "block1movable", _ => "block2movable" };

    /// <summary>The colour key of a tray slot: "Color" and the slot's digit, int: the colour index of its piece.</summary>
    public static string TrayColour(int slot) => slot switch { 0 => "Color0", 1 => "Color1", _ => "Color2" };

    /// <summary>The key of a postcard (0 Home, 1 America, 2 Mexico): "cardState" and its digit, int 1 once its unlock has been shown.</summary>
    public static string CardState(int card) => card switch { 0 => "cardState0", 1 => "cardState1", _ => "cardState2" };
}
