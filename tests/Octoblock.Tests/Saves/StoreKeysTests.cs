/*
 * Holds the stored spelling of the StoreKeys constants and of the keys built from an index or a
 * cell. Constants are read by reflection and compared with a table of literal strings, and the
 * same table must list exactly the constants the class declares. The built keys are checked for
 * their form, for clashes with the constants, with one another and with the daily copies, and for
 * being handed out without allocating.
 */
using System.Reflection;
using Octoblock.Saves;

namespace Octoblock.Tests.Saves;

/// <summary>
/// The names under which saved games hold their values: everything else names a key by its
/// constant, so this is where a changed spelling, which would lose a player's progress, shows.
/// </summary>
public class StoreKeysTests
{
    /// <summary>
    /// The left side is nameof, so it follows a renamed constant; the right side is a literal and
    /// must stay as saves have it, even where it looks irregular, as with curTargeState under
    /// CurTargetState. Editing a literal here to make a test pass would cut existing saves off from
    /// that value.
    /// </summary>
    public static readonly TheoryData<string, string> Named = new()
    {
        { nameof(StoreKeys.BestScore), "bestScore" },
        { nameof(StoreKeys.NewScore), "newScore" },
        { nameof(StoreKeys.Score), "score" },
        { nameof(StoreKeys.FirstBeatenScore), "firstBeatenScore" },
        { nameof(StoreKeys.ContinueGame), "continueGame" },
        { nameof(StoreKeys.IsFirstShowAdUI), "isFirstShowAdUI" },
        { nameof(StoreKeys.CurOptBlockCount), "curOptBlockCount" },
        { nameof(StoreKeys.ComboCount), "comboCount" },
        { nameof(StoreKeys.FailState), "FailState" },
        { nameof(StoreKeys.GameTilesPlaced), "gameTilesPlaced" },
        { nameof(StoreKeys.GameLinesCleared), "gameLinesCleared" },
        { nameof(StoreKeys.GameLinePoints), "gameLinePoints" },
        { nameof(StoreKeys.GameComboBonus), "gameComboBonus" },
        { nameof(StoreKeys.CurGuideStep), "curGuideStep" },
        { nameof(StoreKeys.FirstGame), "first_Game" },
        { nameof(StoreKeys.PlayGameCount), "playGameCount" },
        { nameof(StoreKeys.CurGameTime), "curGameTime" },
        { nameof(StoreKeys.StartTimeStamp), "startTimeStamp" },
        { nameof(StoreKeys.MusicMute), "musicMute" },
        { nameof(StoreKeys.SoundMute), "soundMute" },
        { nameof(StoreKeys.MusicVolume), "musicVolume" },
        { nameof(StoreKeys.SoundVolume), "soundVolume" },
        { nameof(StoreKeys.MusicLevel), "musicLevel" },
        { nameof(StoreKeys.SoundLevel), "soundLevel" },
        { nameof(StoreKeys.GameLines), "gameLines" },
        { nameof(StoreKeys.GamePlacements), "gamePlacements" },
        { nameof(StoreKeys.GameBestCombo), "gameBestCombo" },
        { nameof(StoreKeys.GameSeconds), "gameSeconds" },
        { nameof(StoreKeys.ReduceMotion), "reduceMotion" },
        { nameof(StoreKeys.HighContrast), "highContrast" },
        { nameof(StoreKeys.CurTargetState), "curTargeState" },
        { nameof(StoreKeys.CurTargetScore), "curTargetScore" },
        { nameof(StoreKeys.CurCollectScore), "curCollectScore" },
        { nameof(StoreKeys.CanCollect), "isCanCollect" },
        { nameof(StoreKeys.IsRedPoint), "isRedPoint" },
        { nameof(StoreKeys.IsCardShow), "isCardShow" },
        { nameof(StoreKeys.Background), "background" },
        { nameof(StoreKeys.FirstRewardedImpression), "first_rwdimp" },
        { nameof(StoreKeys.FirstInterstitialImpression), "first_itlimp" },
        { nameof(StoreKeys.FirstBannerImpression), "first_bannerimp" },
        { nameof(StoreKeys.DailyPrefix), "daily." },
        { nameof(StoreKeys.DailyDate), "daily.date" },
        { nameof(StoreKeys.DailyKind), "daily.kind" },
        { nameof(StoreKeys.DailyDraws), "daily.draws" },
        { nameof(StoreKeys.DailyColourDraws), "daily.colourDraws" },
        { nameof(StoreKeys.DailyRefreshCount), "daily.refreshCount" },
        { nameof(StoreKeys.DailyNormalRefreshCount), "daily.normalRefreshCount" },
        { nameof(StoreKeys.DailyBestRefreshCount), "daily.bestRefreshCount" },
        { nameof(StoreKeys.DailyIsBestRefresh), "daily.isBestRefresh" },
    };

    /// <summary>
    /// Reads the compile-time value from the field's metadata, which works for a public const; a
    /// static readonly field would throw here.
    /// </summary>
    static string Value(string constant) =>
        (string)typeof(StoreKeys).GetField(constant, BindingFlags.Public | BindingFlags.Static)!.GetRawConstantValue()!;

    [Theory]
    [MemberData(nameof(Named))]
    public void A_key_keeps_the_name_saved_games_use(string constant, string stored) => Assert.Equal(stored, Value(constant));

    [Fact]
    public void Every_key_is_spelled_out_above_and_no_two_share_a_name()
    {
        // IsLiteral keeps const fields and drops other static ones. Both sides are sorted because
        // reflection promises no order of fields.
        var constants = typeof(StoreKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal);
        // A constant added without a row in the table fails here, so its stored spelling has to be
        // written down along with it.
        Assert.Equal(Named.Select(row => (string)row[0]).OrderBy(n => n, StringComparer.Ordinal), constants);
        // The game's own names, the constants and every key of the families, each one once.
        var names = typeof(StoreKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();
        // Three tray slots with four keys apiece, then 64 cells with a colour key, a sprite key
        // and four element keys of the colour: 12 + 384 built names join the constants.
        for (int i = 0; i < 3; i++)
            names.AddRange(new[] { StoreKeys.Shape(i), StoreKeys.Movable(i), StoreKeys.TrayColour(i), StoreKeys.CardState(i) });
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                names.Add(StoreKeys.CellColour(x, y));
                names.Add(StoreKeys.CellSprite(x, y));
                for (int i = 0; i < 4; i++) names.Add(StoreKeys.Element(i, StoreKeys.CellColour(x, y)));
            }
        }
        // The daily game's copies of the keys of the game in progress are keys of their own too.
        names.AddRange(StoreKeys.DailySlot.Values);
        // Ordinal comparison treats names that differ in case alone as different keys. Repeated
        // names are gathered first so that the failure message can list them.
        var shared = names.GroupBy(n => n, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(shared.Count == 0, "keys that share a name: " + string.Join(", ", shared));
    }

    [Fact]
    public void The_families_of_keys_keep_their_form()
    {
        // The place of the index differs between families: in front for Shape, in the middle for
        // Movable, at the end for TrayColour and CardState.
        Assert.Equal(new[] { "0block", "1block", "2block" }, Enumerable.Range(0, 3).Select(StoreKeys.Shape));
        Assert.Equal(new[] { "block0movable", "block1movable", "block2movable" }, Enumerable.Range(0, 3).Select(StoreKeys.Movable));
        Assert.Equal(new[] { "Color0", "Color1", "Color2" }, Enumerable.Range(0, 3).Select(StoreKeys.TrayColour));
        Assert.Equal(new[] { "cardState0", "cardState1", "cardState2" }, Enumerable.Range(0, 3).Select(StoreKeys.CardState));
        // The colour key has no closing bracket, and that is all that tells it from the sprite key
        // of the same cell. Adding the bracket would give both the name block[3, 5] and leave
        // saved colours unread.
        Assert.Equal("block[3, 5", StoreKeys.CellColour(3, 5));
        Assert.Equal("block[3, 5]", StoreKeys.CellSprite(3, 5));
        // Element puts its number directly before the key it is given, so element 2 of cell (6, 1)
        // is 2block[6, 1, again without a closing bracket.
        Assert.Equal("2block[6, 1", StoreKeys.Element(2, StoreKeys.CellColour(6, 1)));
        Assert.Equal("12speeds", StoreKeys.Element(12, "speeds"));
    }

    [Fact]
    public void A_cell_colour_s_element_keys_are_made_once()
    {
        // This first call also gets the class's static set-up done before the allocation count
        // starts.
        string k = StoreKeys.CellColour(4, 2);
        // Same compares references: two requests must return one string object, not two equal
        // ones.
        for (int i = 0; i < 4; i++) Assert.Same(StoreKeys.Element(i, k), StoreKeys.Element(i, k));
        // The counter belongs to the current thread, so tests running on other threads don't
        // disturb it. From here to the final assertion, anything that allocates on this thread,
        // even a string built for a message, would fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
            {
                // The loop asks for all 64 cells, though just one was asked for above, so a key
                // built on its first request inside the loop would show up as allocated bytes.
                // Element numbers 0 to 3 are covered.
                string c = StoreKeys.CellColour(x, y);
                _ = StoreKeys.CellSprite(x, y);
                for (int i = 0; i < 4; i++) _ = StoreKeys.Element(i, c);
            }
        // The tray slot keys are held to the same rule, for the three slots 0 to 2.
        for (int s = 0; s < 3; s++) { _ = StoreKeys.Shape(s); _ = StoreKeys.Movable(s); _ = StoreKeys.TrayColour(s); _ = StoreKeys.CardState(s); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
