/*
 * Pins the arithmetic of Scoring, the life of a Combo and the totals of a ScoreSheet with worked
 * numbers. Scoring turns tiles, lines and a combo count into points; the sheet is handed those
 * points along with the tiles and lines, and must split them so that the parts sum to the score.
 */
using Octoblock.Rules;

namespace Octoblock.Tests.Rules;

/// <summary>Points and the combo without a game.</summary>
public class ScoringTests
{
    /// <summary>
    /// A combo count of 0 or 1 pays the same for one line: 4 tiles + 10 = 14. At 2 the line part
    /// doubles, 4 + 20 = 24. Four lines don't follow that step: their part goes from 100 at 1 to
    /// 480 at 2 and 720 at 3. Without a line the combo adds nothing.
    /// </summary>
    [Theory]
    // tiles, lines, combo count, points
    [InlineData(0, 0, 0, 0)]
    [InlineData(4, 0, 0, 4)]
    [InlineData(4, 1, 0, 14)]
    [InlineData(4, 1, 1, 14)]
    [InlineData(4, 2, 1, 34)]
    [InlineData(4, 4, 1, 104)]
    [InlineData(4, 1, 2, 24)]
    [InlineData(4, 1, 3, 34)]
    [InlineData(4, 4, 2, 484)]
    [InlineData(4, 4, 3, 724)]
    [InlineData(9, 3, 4, 249)]
    [InlineData(4, 0, 5, 4)]
    public void A_placement_scores_its_tiles_and_its_lines(int tiles, int lines, int combo, int points)
    {
        Assert.Equal(points, Scoring.PointsFor(tiles, lines, combo));
        // The bonus is what remains after tiles and the lines' own points: for (4, 1, 2), 24 - 4 -
        // 10 = 10.
        Assert.Equal(points - tiles - Scoring.LinesOwnPoints(lines), Scoring.ComboBonus(tiles, lines, points));
    }

    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 5, 3, int.MaxValue - 2)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(2, 3, 5)]
    public void Sums_of_points_stop_at_the_ends_of_the_range(int a, int b, int sum) => Assert.Equal(sum, Scoring.SaturatingAdd(a, b));

    /// <summary>
    /// A count of 1 falls to 0 at the first miss, while 2 or more survives two misses and falls at
    /// the third. A clear in between sets the misses back to 0, so CCMMC goes on to 3/0.
    /// </summary>
    [Theory]
    // One letter a placement: C cleared lines, M missed (cleared nothing), g cleared during a
    // lesson of the guide; then the count and the misses after each placement.
    [InlineData("C", "1/0")]
    [InlineData("M", "0/0")]
    [InlineData("CM", "1/0 0/0")]
    [InlineData("CC", "1/0 2/0")]
    [InlineData("CCMMC", "1/0 2/0 2/1 2/2 3/0")]
    [InlineData("CCMMM", "1/0 2/0 2/1 2/2 0/3")]
    [InlineData("CCMMMC", "1/0 2/0 2/1 2/2 0/3 1/0")]
    [InlineData("CCCMCM", "1/0 2/0 3/0 3/1 4/0 4/1")]
    [InlineData("gg", "0/0 0/0")]
    [InlineData("CCg", "1/0 2/0 2/0")]
    public void The_combo_counts_clears_and_outlives_two_misses(string placements, string after)
    {
        var combo = new Combo();
        var seen = new List<string>();
        foreach (char p in placements)
        {
            if (p == 'M') combo.Missed(counts: true);
            else combo.Cleared(counts: p == 'C');
            seen.Add($"{combo.Count}/{combo.Misses}");
        }
        Assert.Equal(after, string.Join(' ', seen));
    }

    [Fact]
    public void A_miss_during_a_lesson_keeps_the_count()
    {
        var combo = new Combo { Count = 1 };
        Assert.False(combo.Missed(counts: false));
        Assert.Equal(1, combo.Count);
        Assert.True(combo.Missed(counts: true));
        Assert.Equal(0, combo.Count);
    }

    [Fact]
    public void The_score_sheet_keeps_the_score_and_parts_that_add_up_to_it()
    {
        var sheet = new ScoreSheet();
        // A placement, a clear of two lines, a clear of one in a combo of two.
        foreach (var (tiles, lines, combo) in new[] { (4, 0, 0), (4, 2, 1), (4, 1, 2) })
            sheet.Record(tiles, lines, Scoring.PointsFor(tiles, lines, combo));
        Assert.Equal(4 + 34 + 24, sheet.Score);
        var b = sheet.Breakdown;
        Assert.Equal((12, 3, 30 + 10, 24 - 4 - 10), (b.TilesPlaced, b.LinesCleared, b.LinePoints, b.ComboBonus));
        Assert.Equal(sheet.Score, b.Total);

        // One below the top, a placement of 4 must stop at int.MaxValue instead of wrapping to a
        // negative score.
        sheet.Score = int.MaxValue - 1;
        sheet.Record(4, 0, 4);
        Assert.Equal(int.MaxValue, sheet.Score);
    }
}
