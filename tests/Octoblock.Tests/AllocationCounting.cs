namespace Octoblock.Tests;

/// <summary>
/// The tests that count what the game allocates on its thread (with
/// <see cref="GC.GetAllocatedBytesForCurrentThread"/>) run in this collection: one at a time, after
/// every other test, as the game runs in a process of its own. Beside other tests the count is not
/// the thread's alone: while the runtime collects for the other threads (a background collection
/// above all), the count of a thread that allocates nothing can move by up to a few kilobytes.
/// A collection of the whole heap before the first of them leaves none under way.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounting : ICollectionFixture<AllocationCounting.Settled>
{
    public const string Name = "counting allocations";

    public sealed class Settled
    {
        public Settled()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
    }
}
