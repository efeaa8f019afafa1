/*
 * Runs the headless game twice on one folder through the same parser and runner as the command
 * line, but inside the test process. The first run plays long enough to finish several games and
 * stops in the middle of one; the second only starts. Its summary and the saved board must then
 * match what the first left behind.
 */
using System.Text.Json;
using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Host;

public class AutoplayFlowTests
{
    /// <summary>
    /// Clone gives the caller an element that does not depend on the JsonDocument it was read from.
    /// </summary>
    static JsonElement Run(string dataDir, int frames)
    {
        var o = CommandLine.Parse(new[] { "--headless", "--autoplay", "--seed", "11", "--frames", frames.ToString(), "--summary", "--data-dir", dataDir }, out var error);
        Assert.Null(error);
        var output = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(o!, output));
        return JsonDocument.Parse(output.ToString()).RootElement.Clone();
    }

    /// <summary>
    /// Joins the two stored values of all 64 cells, row by row, into one text, so that a single
    /// comparison covers the whole board.
    /// </summary>
    static string SavedBoard(KeyValueStore s)
    {
        var cells = new List<string>();
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                cells.Add($"{s.GetFloat(StoreKeys.Element(3, ProgressManager.GetBlockKey(x, y)))}:{s.GetInt(ProgressManager.GetBlockKey1(x, y))}");
        return string.Join(" ", cells);
    }

    [Fact]
    public void The_autoplayer_gets_past_the_guide_through_several_games_and_a_second_run_takes_the_game_up_again()
    {
        using var dir = new TempDir();
        var first = Run(dir.Path, 72000);
        Assert.Equal(4, first.GetProperty("guideStep").GetInt32());
        Assert.True(first.GetProperty("gamesOver").GetInt32() >= 3, $"games over: {first.GetProperty("gamesOver")}");
        Assert.Equal(1, first.GetProperty("launches").GetInt32());
        var saved = KeyValueStore.Open(dir.Path, null);
        int score = saved.GetInt(StoreKeys.Score);
        string board = SavedBoard(saved);
        Assert.Equal(first.GetProperty("score").GetInt32(), score);
        Assert.True(score > 0, "the first run ended without a game in progress");

        // Half a second: the menu, before the player has touched anything.
        var second = Run(dir.Path, 30);
        // The launch count is kept in the folder, so 2 shows that this run found the first one's
        // store.
        Assert.Equal(2, second.GetProperty("launches").GetInt32());
        Assert.Equal(4, second.GetProperty("guideStep").GetInt32());
        Assert.Equal(score, second.GetProperty("score").GetInt32());
        Assert.Equal(first.GetProperty("bestScore").GetInt32(), second.GetProperty("bestScore").GetInt32());
        Assert.Equal(board, SavedBoard(KeyValueStore.Open(dir.Path, null)));
    }
}
