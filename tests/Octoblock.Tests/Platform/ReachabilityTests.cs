/*
 * Checks that SystemReachability keeps an answer for KeepSeconds and renews it without holding up
 * the caller. The first read of Current asks the probe on the calling thread; a read after the
 * keeping time returns the old answer and has a worker ask for the next. Keeping time runs on a
 * virtual clock that the tests advance, but the workers run in real time, so their results are
 * awaited with WaitFor. The last test runs the system's own probe instead of the scripted one.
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
        /// Volatile, like Fail, because the test thread sets it while a worker may read it.
        /// </summary>
        public volatile Reachability Answer = Reachability.ReachableViaLocalNetwork;
        public volatile bool Fail;
        public int Calls;
        public readonly List<int> Threads = new();

        public Reachability Ask()
        {
            // The thread is noted before the call is counted, so a test that has seen the count
            // rise finds the entry in the list.
            lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
            // Counted before the failure is thrown, so failed calls count too.
            Interlocked.Increment(ref Calls);
            if (Fail) throw new IOException("no interfaces");
            return Answer;
        }
    }

    /// <summary>
    /// Polls in real time, as the virtual clock says nothing of a worker's progress. The condition
    /// runs many times, and after ten seconds the answer is false rather than an endless wait.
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

        Assert.Equal(Reachability.ReachableViaLocalNetwork, r.Current);
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, p.Threads);

        // Within the keeping time nothing is asked again.
        p.Answer = Reachability.NotReachable;
        // Half a second short of the limit; the further second below brings the age to KeepSeconds
        // + 0.5.
        clock.Advance(SystemReachability.KeepSeconds - 0.5);
        Assert.Equal(Reachability.ReachableViaLocalNetwork, r.Current);
        Assert.Equal(1, p.Calls);

        // Past it, the kept answer serves while a worker asks.
        clock.Advance(1);
        Assert.Equal(Reachability.ReachableViaLocalNetwork, r.Current);
        Assert.True(WaitFor(() => r.Current == Reachability.NotReachable), "the new answer never arrived");
        // WaitFor read Current over and over, yet one probe was enough: the clock stood still, so
        // the new answer was not due again.
        Assert.Equal(2, p.Calls);
        Assert.NotEqual(Environment.CurrentManagedThreadId, p.Threads[1]);
    }

    [Fact]
    public void A_probe_that_fails_leaves_the_kept_answer()
    {
        var clock = new VirtualWallClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var p = new ScriptedProbe();
        var r = new SystemReachability(clock, p.Ask);
        Assert.Equal(Reachability.ReachableViaLocalNetwork, r.Current);

        p.Fail = true;
        clock.Advance(SystemReachability.KeepSeconds + 1);
        // Read for its effect alone: it sets off the probe that is due.
        _ = r.Current;
        Assert.True(WaitFor(() => Volatile.Read(ref p.Calls) == 2), "the probe was not asked again");
        // The failed probe is over: the next one may start, and the kept answer still holds.
        p.Fail = false;
        p.Answer = Reachability.NotReachable;
        clock.Advance(SystemReachability.KeepSeconds + 1);
        // Reading Current inside the condition both sets off the due probe and picks up its answer
        // once it has arrived.
        Assert.True(WaitFor(() => r.Current == Reachability.NotReachable), "no probe after the failed one");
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
            int before = Volatile.Read(ref p.Calls);
            _ = r.Current;
            // The count rises in the middle of a probe, so it is not enough alone; ProbeUnderWay
            // must also be false before the next round can start a new one.
            Assert.True(WaitFor(() => Volatile.Read(ref p.Calls) > before && !r.ProbeUnderWay), "no probe");
        }
        _ = r.Current;
        // Rounds to warm up, so that what is allocated on first use stays out of the measurement.
        for (int i = 0; i < 3; i++) Round();

        long allocated = 0;
        for (int i = 0; i < 20; i++)
        {
            clock.Advance(SystemReachability.KeepSeconds + 1);
            int before = Volatile.Read(ref p.Calls);
            // The counter covers this thread alone, so the worker's own allocations are not in it.
            // The stopwatch and delegate for WaitFor are made after the span is closed.
            long start = GC.GetAllocatedBytesForCurrentThread();
            _ = r.Current;
            for (int k = 0; k < 100; k++) _ = r.Current;
            allocated += GC.GetAllocatedBytesForCurrentThread() - start;
            // The next round's probe can only start once this one is over.
            Assert.True(WaitFor(() => Volatile.Read(ref p.Calls) > before && !r.ProbeUnderWay), "no probe");
        }
        Assert.Equal(0, allocated);
    }

    [SkippableFact]
    public void The_systems_probe_answers_as_the_runtime_does_and_makes_nothing_once_it_has_seen_the_interfaces()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the probe that reads the kernel's files is Linux's");
        var probe = SystemReachability.MakeProbe();
        // The first call may allocate while it learns the interfaces; the measurement below starts
        // after it.
        var first = probe();
        bool anyUp = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces().Any(n =>
            n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up
            && n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback);
        // With the variable set to 1 only this comparison is left out; the check for garbage still
        // runs.
        if (Environment.GetEnvironmentVariable("OCTOBLOCK_OFFLINE") != "1")
            Assert.Equal(anyUp ? Reachability.ReachableViaLocalNetwork : Reachability.NotReachable, first);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) probe();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
