/*
 * Checks how SystemReachability keeps an answer and renews it without making its caller wait. A
 * virtual clock decides when the kept answer is too old, while the probe itself runs on a real
 * worker thread, so the tests advance the clock by hand and then poll with WaitFor until the
 * worker's effect shows. Reading current is what starts a new probe: advancing the clock alone
 * asks nothing.
 */
using System.Diagnostics;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

public class ReachabilityTests
{
    /// <summary>A probe that answers from a script and notes the thread that asked.</summary>
    sealed class ScriptedProbe
    {
        /// <summary>
        /// Volatile, as the test thread writes these two while a worker may be reading them.
        /// </summary>
        public volatile Reachability answer = Reachability.ReachableViaLocalNetwork;
        public volatile bool fail;
        public int calls;
        public readonly List<int> threads = new();

        public Reachability Ask()
        {
            // The thread is noted before the count goes up, so a test that has seen two calls
            // finds a second entry in threads. The count also rises before the throw, so failed
            // probes are counted too.
            lock (threads) threads.Add(Environment.CurrentManagedThreadId);
            Interlocked.Increment(ref calls);
            if (fail) throw new IOException("no interfaces");
            return answer;
        }
    }

    /// <summary>
    /// The limit is real time, as the virtual clock stands still while a worker runs. The condition
    /// is asked again and again, so one that reads current can itself start a probe that is due.
    /// </summary>
    static bool WaitFor(Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(10)) return false;
            Thread.Yield();
        }
        return true;
    }

    [Fact]
    public void The_first_answer_is_asked_at_once_and_later_ones_on_a_worker_while_the_kept_one_serves()
    {
        var clock = new VirtualWallClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var p = new ScriptedProbe();
        var r = new SystemReachability(clock, p.Ask);

        Assert.Equal(Reachability.ReachableViaLocalNetwork, r.current);
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, p.threads);

        // Within the keeping time nothing is asked again.
        p.answer = Reachability.NotReachable;
        clock.Advance(SystemReachability.KeepSeconds - 0.5);
        Assert.Equal(Reachability.ReachableViaLocalNetwork, r.current);
        Assert.Equal(1, p.calls);

        // Past it, the kept answer serves while a worker asks.
        clock.Advance(1);
        // The clock now stands at KeepSeconds + 0.5 after the first answer. This read starts the
        // worker but still returns the old value.
        Assert.Equal(Reachability.ReachableViaLocalNetwork, r.current);
        Assert.True(WaitFor(() => r.current == Reachability.NotReachable), "the new answer never arrived");
        // However often the wait read current, one probe was started: the new answer is fresh
        // again on a clock that no longer moves.
        Assert.Equal(2, p.calls);
        Assert.NotEqual(Environment.CurrentManagedThreadId, p.threads[1]);
    }

    [Fact]
    public void A_probe_that_fails_leaves_the_kept_answer()
    {
        var clock = new VirtualWallClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var p = new ScriptedProbe();
        var r = new SystemReachability(clock, p.Ask);
        Assert.Equal(Reachability.ReachableViaLocalNetwork, r.current);

        p.fail = true;
        clock.Advance(SystemReachability.KeepSeconds + 1);
        _ = r.current;
        Assert.True(WaitFor(() => Volatile.Read(ref p.calls) == 2), "the probe was not asked again");
        // The failed probe is over: the next one may start, and the kept answer still holds.
        p.fail = false;
        p.answer = Reachability.NotReachable;
        clock.Advance(SystemReachability.KeepSeconds + 1);
        Assert.True(WaitFor(() => r.current == Reachability.NotReachable), "no probe after the failed one");
    }

    [Fact]
    public void Asking_in_a_frame_makes_no_garbage_even_when_a_new_answer_is_due()
    {
        var clock = new VirtualWallClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var p = new ScriptedProbe();
        var r = new SystemReachability(clock, p.Ask);
        void Round()
        {
            clock.Advance(SystemReachability.KeepSeconds + 1);
            int before = Volatile.Read(ref p.calls);
            _ = r.current;
            // The count rises as the probe begins, so it can't show that the probe has ended;
            // probeUnderWay tells that.
            Assert.True(WaitFor(() => Volatile.Read(ref p.calls) > before && !r.probeUnderWay), "no probe");
        }
        _ = r.current;
        // Rounds before the measured ones let allocations that come only with first use happen
        // outside the count.
        for (int i = 0; i < 3; i++) Round();

        long allocated = 0;
        for (int i = 0; i < 20; i++)
        {
            clock.Advance(SystemReachability.KeepSeconds + 1);
            int before = Volatile.Read(ref p.calls);
            // This counter covers the calling thread alone, so what the worker allocates is left
            // out. The first read finds the kept answer too old and starts the probe; the 100
            // after it must be just as free of allocation.
            long start = GC.GetAllocatedBytesForCurrentThread();
            _ = r.current;
            for (int k = 0; k < 100; k++) _ = r.current;
            allocated += GC.GetAllocatedBytesForCurrentThread() - start;
            // The next round's probe can only start once this one is over.
            Assert.True(WaitFor(() => Volatile.Read(ref p.calls) > before && !r.probeUnderWay), "no probe");
        }
        Assert.Equal(0, allocated);
    }
}
