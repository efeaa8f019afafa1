/*
 * Plays many games with a Soak per seed and fails on the first seed that reports faults or ends
 * too few games. Each seed's counts are written to the test output before they are asserted, so a
 * failing seed still shows its figures, and then added to totals for a closing line.
 */
using Xunit.Abstractions;

namespace Octoblock.Tests.Flow;

public class SoakTests
{
    readonly ITestOutputHelper output;

    public SoakTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Games per seed: a handful in the suite; OCTOBLOCK_SOAK_GAMES sets the long run's total.</summary>
    static int GamesInAll => int.TryParse(Environment.GetEnvironmentVariable("OCTOBLOCK_SOAK_GAMES"), out int n) && n > 0 ? n : 12;

    [Fact]
    public void Hundreds_of_games_with_restarts_continues_revives_menu_trips_and_relaunches_keep_the_board_sound()
    {
        int[] seeds = { 1, 2, 3, 4 };
        // Rounds up, so the total is a minimum: 12 games give 15 / 4 = 3 per seed, while 13 give 4
        // per seed, 16 in all.
        int perSeed = Math.Max(1, (GamesInAll + seeds.Length - 1) / seeds.Length);
        int games = 0, relaunches = 0, resumed = 0, continues = 0, revives = 0, checks = 0;
        foreach (int seed in seeds)
        {
            using var soak = new Soak(seed);
            // A generous bound: a game of the built-in player takes a few thousand frames.
            soak.Run(perSeed, maxFrames: 20_000L * perSeed + 20_000);
            output.WriteLine($"seed {seed}: {soak.Figures()}, {soak.Logged("revival_rwd_complete")} revives");
            // Faults come before the game count, so their texts are what a failure shows.
            Assert.True(soak.Faults.Count == 0, string.Join("\n", soak.Faults));
            Assert.True(soak.Games >= perSeed, $"seed {seed} ended only {soak.Games} of {perSeed} games: {soak.Figures()}");
            games += soak.Games;
            relaunches += soak.Relaunches;
            resumed += soak.ResumedGames;
            continues += soak.Continues;
            revives += soak.Logged("revival_rwd_complete");
            checks += soak.Checks;
        }
        output.WriteLine($"in all: {games} games, {checks} checks, {relaunches} relaunches ({resumed} resumed), {continues} continues, {revives} revives");
        Assert.True(checks > games, "hardly any move was checked");
    }
}
