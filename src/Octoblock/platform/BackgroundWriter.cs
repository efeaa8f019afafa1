using System.Buffers;

namespace Octoblock.Platform;

/// <summary>Writes one snapshot of a store to its files; false (with why) when the save did not complete.</summary>
delegate bool SnapshotWrite(ReadOnlySpan<byte> bytes, bool sync, out string? problem);

/// <summary>
/// One thread that writes the newest snapshot it was handed. Three buffers take turns: the frame
/// thread fills one, one waits, one is being written; handing over swaps references under a lock
/// that is never held while the disk works.
/// </summary>
sealed class BackgroundWriter
{
    readonly SnapshotWrite write;
    readonly object gate = new();
    readonly Thread thread;
    ArrayBufferWriter<byte> waiting = new(16 * 1024), writing = new(16 * 1024);
    bool hasWaiting, busy, stopping;
    long handed, taken;
    int completed, failed;
    long completedBytes;
    bool reported = true, lastOk = true;
    string? lastProblem;

    /// <summary>What the background writer did since the frame thread last looked.</summary>
    public readonly struct Results
    {
        public readonly int Completed, Failed;
        public readonly long CompletedBytes;
        public readonly bool NewestDone, NewestOk;
        public readonly string? NewestProblem;

        public Results(int completed, int failed, long completedBytes, bool newestDone, bool newestOk, string? newestProblem)
        {
            this.Completed = completed; this.Failed = failed; this.CompletedBytes = completedBytes;
            this.NewestDone = newestDone; this.NewestOk = newestOk; this.NewestProblem = newestProblem;
        }
    }

    public BackgroundWriter(SnapshotWrite write)
    {
        this.write = write;
        thread = new Thread(Run) { IsBackground = true, Name = "store writer" };
        thread.Start();
    }

    /// <summary>Hands a filled snapshot over; returns an empty buffer for the next one.</summary>
    public ArrayBufferWriter<byte> Hand(ArrayBufferWriter<byte> filled)
    {
        lock (gate)
        {
            var free = waiting;
            waiting = filled;
            hasWaiting = true;
            handed++;
            Monitor.PulseAll(gate);
            return free;
        }
    }

    void Run()
    {
        while (true)
        {
            long seq;
            lock (gate)
            {
                while (!hasWaiting && !stopping) Monitor.Wait(gate);
                if (!hasWaiting) return;
                (waiting, writing) = (writing, waiting);
                hasWaiting = false;
                busy = true;
                seq = handed;
            }
            bool ok;
            string? problem;
            try { ok = write(writing.WrittenSpan, sync: true, out problem); }
            catch (Exception e)
            {
                // Whatever went wrong, the writer carries on: a thread that dies would end the game.
                ok = false;
                problem = e.Message;
            }
            lock (gate)
            {
                busy = false;
                taken = seq;
                if (ok) { completed++; completedBytes += writing.WrittenCount; }
                else failed++;
                lastOk = ok;
                lastProblem = problem;
                reported = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    public bool WaitIdle(int timeoutMs)
    {
        long deadline = Environment.TickCount64 + timeoutMs;
        lock (gate)
        {
            while (hasWaiting || busy)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)left);
            }
            return true;
        }
    }

    /// <summary>What happened since the last look; whether the newest snapshot handed over is done and how.</summary>
    public Results Collect()
    {
        lock (gate)
        {
            bool newestDone = !reported && !hasWaiting && !busy && taken == handed;
            var r = new Results(completed, failed, completedBytes, newestDone, lastOk, lastProblem);
            completed = failed = 0;
            completedBytes = 0;
            if (newestDone) reported = true;
            return r;
        }
    }

    public void Stop(int timeoutMs)
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join(timeoutMs);
    }
}
