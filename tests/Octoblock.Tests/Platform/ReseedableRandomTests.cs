/*
 * Checks that reseeding an existing generator gives exactly the draws of a newly made one, both
 * from a plain seed and through GameRandom, by drawing from the two side by side.
 */
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

public class ReseedableRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(7)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_generator_seeded_again_draws_what_a_new_Random_of_that_seed_draws(int seed)
    {
        var reused = new ReseedableRandom(12345);
        // Draws first, so that Seed has to reset a generator already partly used.
        for (int i = 0; i < 100; i++) reused.NextDouble();
        reused.Seed(seed);
        var fresh = new Random(seed);
        // Past the 55 values of the first turn of its table, and well into the next.
        for (int i = 0; i < 300; i++) Assert.Equal(fresh.NextDouble(), reused.NextDouble());
    }

    [Fact]
    public void Seeding_through_the_shared_source_keeps_the_draws_of_new_generators()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        var reused = new ReseedableRandom(0);
        for (int n = 0; n < 20; n++)
        {
            // Two sources of the same seed advance in step, so 20 equal rounds show that
            // SeedGenerator uses up as much of its source as NewGenerator does.
            var fresh = a.NewGenerator();
            b.SeedGenerator(reused);
            for (int i = 0; i < 5; i++) Assert.Equal(fresh.NextDouble(), reused.NextDouble());
        }
    }
}
