/*
 * Checks what the load makes of a saved game when single stored values are out of range, of the
 * wrong type or missing. The main theory writes a sound game, reads it back as a preset, lets one
 * row of Damage spoil it, writes it again, then launches and compares board, score, tray and log
 * with what that row expects. The other tests cover a bad guide step, a sound game that must log
 * nothing, counters at the top of the int range, and the launch count. The spoiling must come
 * before Launch, since the load happens there.
 */
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Flow;

public class DamagedStoreTests
{
    /// <summary>
    /// The top row comes first, so the last string is y = 0 and a character's index is x. Each
    /// digit is the cell's sprite index: the 2 in "11.2..33" is cell (3, 0) with sprite 2.
    /// </summary>
    static readonly string[] Rows =
    {
        "0.......",
        "........",
        "........",
        "........",
        "........",
        "......3.",
        "6.....33",
        "11.2..33",
    };
    /// <summary>
    /// Rows joined by slashes, the form g.Board() returns. Change the two together, and the Replace
    /// calls in Damage as well, since they search for pieces of this text.
    /// </summary>
    const string Board = "0......./......../......../......../......../......3./6.....33/11.2..33";
    /// <summary>
    /// Shape and sprite index for each slot, as written to the store; Tray below is the same three
    /// pieces as g.Tray() reports them, with index 5 read back as "tile_5".
    /// </summary>
    static readonly (int, int)?[] TrayOf = { (2, 0), (14, 1), (10, 5) };
    static readonly (int, string)?[] Tray = { (2, "tile_0"), (14, "tile_1"), (10, "tile_5") };
    const int Score = 80;

    /// <summary>
    /// Key of one part of a cell's tint: part 0 is red, 2 is blue and 3 is alpha.
    /// </summary>
    static string CellColour(int part, int x, int y) => StoreKeys.Element(part, StoreKeys.CellColour(x, y));

    /// <summary>
    /// One damaged value over a sound saved game, what of the game must still come back, and what
    /// the one line says was dropped. Each check of the load has a row of its own.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, int>, Dictionary<string, float>, Dictionary<string, string>>, string, int, bool[], string> Damage => new()
    {
        { "shape id above 36", (i, f, s) => i[StoreKeys.Shape(1)] = 37, Board, Score, new[] { true, false, true }, "tray slot 1 shape 37" },
        { "negative shape id", (i, f, s) => i[StoreKeys.Shape(2)] = -1, Board, Score, new[] { true, true, false }, "tray slot 2 shape -1" },
        { "sprite index above 6", (i, f, s) => i[StoreKeys.CellSprite(1, 0)] = 7, Board.Replace("11.2", "10.2"), Score, new[] { true, true, true }, "cell (1, 0) sprite 7" },
        { "negative sprite index", (i, f, s) => i[StoreKeys.CellSprite(0, 1)] = -4, Board.Replace("6....", "0...."), Score, new[] { true, true, true }, "cell (0, 1) sprite -4" },
        { "negative score", (i, f, s) => i[StoreKeys.Score] = -5, Board, 0, new[] { true, true, true }, "score -5 is negative" },
        { "negative pieces count", (i, f, s) => i[StoreKeys.CurOptBlockCount] = -2, Board, Score, new[] { true, true, true }, "pieces-left count -2 is out of range" },
        { "pieces count above 3", (i, f, s) => i[StoreKeys.CurOptBlockCount] = 9, Board, Score, new[] { true, true, true }, "pieces-left count 9 is out of range" },
        { "pieces count below the pieces in the tray", (i, f, s) => i[StoreKeys.CurOptBlockCount] = 2, Board, Score, new[] { true, true, true }, "pieces-left count 2 with 3 pieces" },
        { "score as a string", (i, f, s) => { i.Remove(StoreKeys.Score); s[StoreKeys.Score] = "80"; }, Board, 0, new[] { true, true, true }, "score is not a whole number" },
        { "shape id as a string", (i, f, s) => { i.Remove(StoreKeys.Shape(0)); s[StoreKeys.Shape(0)] = "2"; }, Board, Score, new[] { false, true, true }, "tray slot 0 shape" },
        { "sprite index as a string", (i, f, s) => { i.Remove(StoreKeys.CellSprite(3, 0)); s[StoreKeys.CellSprite(3, 0)] = "2"; }, Board.Replace("11.2", "11.0"), Score, new[] { true, true, true }, "cell (3, 0) sprite" },
        { "tint as a string", (i, f, s) => { f.Remove(CellColour(2, 6, 1)); s[CellColour(2, 6, 1)] = "1"; }, Board.Replace("6.....33", "6......3"), Score, new[] { true, true, true }, "cell (6, 1) colour" },
        { "a tint too faint to see", (i, f, s) => f[CellColour(3, 6, 1)] = 0.05f, Board.Replace("6.....33", "6......3"), Score, new[] { true, true, true }, "cell (6, 1) colour" },
        { "a tint missing its red", (i, f, s) => f.Remove(CellColour(0, 6, 1)), Board.Replace("6.....33", "6......3"), Score, new[] { true, true, true }, "cell (6, 1) colour" },
        { "a tint whose blue is negative", (i, f, s) => f[CellColour(2, 6, 1)] = -0.5f, Board.Replace("6.....33", "6......3"), Score, new[] { true, true, true }, "cell (6, 1) colour" },
        { "a tint whose red is above 1", (i, f, s) => f[CellColour(0, 6, 1)] = 1.5f, Board.Replace("6.....33", "6......3"), Score, new[] { true, true, true }, "cell (6, 1) colour" },
        // Nothing of the tray comes back: a fresh one is dealt.
        { "no tray piece usable", (i, f, s) => { for (int k = 0; k < 3; k++) i[StoreKeys.Shape(k)] = 40 + k; }, Board, Score, new[] { false, false, false }, "an empty tray" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_value_is_dropped_the_rest_resumes_and_one_line_says_so(
        string what, Action<Dictionary<string, int>, Dictionary<string, float>, Dictionary<string, string>> damage, string board, int score, bool[] slotsBack, string said)
    {
        using var g = new FlowGame();
        g.WriteSavedGame(Rows, TrayOf, Score);
        // The damage goes into a copy of everything stored, so all keys but the spoiled ones keep
        // their sound values when the preset is written back.
        var store = ReadBack(g);
        damage(store.Ints, store.Floats, store.Strings);
        g.WriteStore(store);

        g.Launch();
        g.Play();
        // A bad sprite index leaves the cell filled with sprite 0, so "11.2" becomes "10.2" for
        // cell (1, 0). A bad tint empties the cell, so "6.....33" becomes "6......3" for cell (6,
        // 1).
        Assert.Equal(board, g.Board());
        Assert.Equal(score, g.Gm.Score);
        bool fresh = !slotsBack.Any(b => b);
        if (fresh)
        {
            // The new pieces are not known in advance, so only a full tray and its count can be
            // checked.
            Assert.All(g.Tray(), p => Assert.NotNull(p));
            Assert.Equal(3, g.Bm.CurOptBlockCount);
        }
        else
        {
            // A dropped piece leaves its slot empty and the others do not move up: with { true,
            // false, true } the tray is shape 2, null, shape 10, and the count is 2.
            var want = Tray.Select((p, i) => slotsBack[i] ? p : null).ToArray();
            Assert.Equal(want, g.Tray());
            // The count follows the pieces really in the tray, not the stored number: a stored 9,
            // -2 or 2 beside three good pieces ends as 3.
            Assert.Equal(slotsBack.Count(b => b), g.Bm.CurOptBlockCount);
        }
        // Damage elsewhere in the save must not send the player back into the guide.
        Assert.Equal(4, g.Pm.CurGuideStep);
        // One line is expected even when several values are bad, as in the last row of Damage,
        // where all three shapes are spoiled.
        var lines = g.Engine.Log.Recent.Where(l => l.StartsWith("progress:", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, $"{what}: {lines.Count} progress lines: {string.Join(" | ", lines)}");
        Assert.True(lines[0].Contains(said, StringComparison.Ordinal), $"{what}: the line does not say \"{said}\": {lines[0]}");
        // FindIndex gives -1 when no slot came back, so a fresh tray uses slot 0 instead.
        Assert.True(g.PlaceAnywhere(fresh ? 0 : Array.FindIndex(slotsBack, b => b)), "the resumed game takes no piece");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_guide_step_out_of_range_or_of_the_wrong_type_starts_the_guide_and_says_so(bool asString)
    {
        using var g = new FlowGame();
        var store = new StorePreset().Int(StoreKeys.BestScore, 60);
        // The string "3" would be a valid step as a number, so that case fails on its type alone;
        // 9 has the right type and fails on its range.
        g.WriteStore(asString ? store.String(StoreKeys.CurGuideStep, "3") : store.Int(StoreKeys.CurGuideStep, 9));
        g.Launch();
        g.Play();
        Assert.Equal(1, g.Pm.CurGuideStep);
        Assert.Equal(13, g.Tiles().Count);
        Assert.Single(g.Engine.Log.Recent, l => l.StartsWith("progress:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sound_saved_game_logs_nothing()
    {
        // The counterpart of the damage theory: with the same rows, tray and score unspoiled there
        // is no progress line, so the line counted there comes from the damage.
        using var g = new FlowGame();
        g.WriteSavedGame(Rows, TrayOf, Score);
        g.Launch();
        g.Play();
        Assert.Equal(Board, g.Board());
        Assert.Equal(Tray, g.Tray());
        Assert.Equal(Score, g.Gm.Score);
        Assert.DoesNotContain(g.Engine.Log.Recent, l => l.StartsWith("progress:", StringComparison.Ordinal));
    }

    /// <summary>Counters at the top of the whole-number range stay there instead of turning negative.</summary>
    [Fact]
    public void A_score_at_the_top_of_the_range_stays_there()
    {
        using var g = new FlowGame();
        // Each counter starts at its limit, so a single further point, tick or launch would wrap
        // it to a negative number.
        g.WriteSavedGame(Rows, TrayOf, int.MaxValue, more: new() { [StoreKeys.CurGameTime] = int.MaxValue, [StoreKeys.PlayGameCount] = int.MaxValue });
        g.Launch();
        g.Play();
        Assert.True(g.PlaceAnywhere(0));
        // Time has to pass as well as a piece be placed, so that the play time also gets its
        // chance to step over the limit.
        g.StepSeconds(2);
        Assert.Equal((int.MaxValue, int.MaxValue), (g.Gm.Score, g.Gm.BestScore));
        g.Host.Quit();
        // Opened afresh from the folder after quitting, so these are the values on disk and not
        // those the running game holds.
        var s = KeyValueStore.Open(g.Dir.Path, null);
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue),
            (s.GetInt(StoreKeys.Score), s.GetInt(StoreKeys.BestScore), s.GetInt(StoreKeys.CurGameTime), s.GetInt(StoreKeys.PlayGameCount)));
    }

    [Theory]
    [InlineData(-5, 1, true)]
    [InlineData(int.MinValue, 1, true)]
    [InlineData(0, 1, false)]
    [InlineData(7, 8, false)]
    public void A_negative_launch_count_is_damage_and_counting_starts_again(int stored, int after, bool said)
    {
        using var g = new FlowGame();
        g.WriteSavedGame(Rows, TrayOf, Score, more: new() { [StoreKeys.PlayGameCount] = stored });
        g.Launch();
        // The launch itself is counted: a stored 7 becomes 8, while -5 is dropped to 0 and becomes
        // 1. A stored 0 also ends as 1 but is sound, so only the log tells the two apart.
        Assert.Equal(after, g.Store.GetInt(StoreKeys.PlayGameCount));
        Assert.Equal(said ? 1 : 0, g.Engine.Log.Recent.Count(l => l.StartsWith("progress:", StringComparison.Ordinal) && l.Contains("launch count")));
    }

    /// <summary>What the folder's store holds, as a preset to write back.</summary>
    static StorePreset ReadBack(FlowGame g)
    {
        var s = KeyValueStore.Open(g.Dir.Path, null);
        var p = new StorePreset();
        // Each type is copied into its own map, because the damage rows move a key from one map to
        // another to give it the wrong type.
        foreach (var kv in s.Ints) p.Int(kv.Key, kv.Value);
        foreach (var kv in s.Floats) p.Float(kv.Key, kv.Value);
        foreach (var kv in s.Strings) p.String(kv.Key, kv.Value);
        return p;
    }
}
