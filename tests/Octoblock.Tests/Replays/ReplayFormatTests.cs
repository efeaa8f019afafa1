using System.Buffers.Binary;
using Octoblock.Replays;

namespace Octoblock.Tests.Replays;

/// <summary>The replay file: what a recorded game reads back as, how small it is, and the damage its reader turns away.</summary>
public class ReplayFormatTests
{
    internal static readonly ReplayOrigin Journey = new(Rules: 0xA11CE, Build: "1.0.0", Seed: 42);

    /// <summary>
    /// A game of <paramref name="placements"/> placements as the game would record it: a deal every
    /// third placement, at the frame of the placement that emptied the tray, a revive halfway.
    /// Returns the events it recorded, for comparison.
    /// </summary>
    internal static List<ReplayEvent> Play(ReplayRecorder r, int placements, int seed = 1, ReplayOrigin? origin = null, int score = -1)
    {
        var rng = new Random(seed);
        var events = new List<ReplayEvent>();
        var shapes = new int[3];
        var colours = new int[3];
        r.Begin(origin ?? Journey);
        int frame = 30;
        void Deal()
        {
            for (int k = 0; k < 3; k++) { shapes[k] = rng.Next(37); colours[k] = rng.Next(7); }
            r.Dealt(frame, shapes, colours);
            events.Add(ReplayEvent.Deal(frame, (byte)shapes[0], (byte)shapes[1], (byte)shapes[2], (byte)colours[0], (byte)colours[1], (byte)colours[2]));
        }
        Deal();
        for (int i = 0; i < placements; i++)
        {
            frame += 20 + rng.Next(300);
            int slot = rng.Next(3), x = rng.Next(8), y = rng.Next(8);
            r.Placed(frame, slot, x, y);
            events.Add(ReplayEvent.Place(frame, slot, x, y));
            if (i == placements / 2)
            {
                r.Revived(frame + 5, 3, columns: true);
                events.Add(ReplayEvent.Revive(frame + 5, 3, true));
                frame += 5;
            }
            if (i % 3 == 2) Deal();
        }
        r.Ended(frame + 90, score >= 0 ? score : placements * 17, placements / 2, 1_800_000_000);
        return events;
    }

    [Fact]
    public void A_recorded_game_reads_back_whole()
    {
        var r = new ReplayRecorder();
        var origin = new ReplayOrigin(Rules: 7, Build: "1.2.3-beta", Seed: 123456, DailyDate: new DateOnly(2028, 2, 29), Practice: true);
        var events = Play(r, 100, origin: origin);
        var back = ReplayFormat.Read(r.Encode(9));

        Assert.Equal(9u, back.Sequence);
        Assert.Equal(7u, back.Rules);
        Assert.Equal("1.2.3-beta", back.Build);
        Assert.Equal(123456, back.Seed);
        Assert.Equal(new DateOnly(2028, 2, 29), back.DailyDate);
        Assert.True(back.Practice);
        Assert.Equal(1_800_000_000, back.EndedAt);
        Assert.Equal(new ReplayFigures(1700, 50, 100, events[^1].Frame + 90), back.Figures);
        Assert.Equal(events, back.Events);
        Assert.False(back.RulesDiffer(7));
        Assert.True(back.RulesDiffer(8));
        Assert.Contains("1.2.3-beta", back.RulesMessage, StringComparison.Ordinal);
    }

    /// <summary>A game of a hundred placements is kept in a few hundred bytes.</summary>
    [Fact]
    public void A_hundred_placements_take_a_few_hundred_bytes()
    {
        var r = new ReplayRecorder();
        Play(r, 100);
        Assert.InRange(r.Encode(1).Length, 200, 700);
    }

    /// <summary>
    /// In play the recorder makes nothing: a whole game of calls and its encoding allocate no byte
    /// (counted on this thread; a collection for another thread can move the count, so a count
    /// that saw one is taken again).
    /// </summary>
    [Fact]
    public void Recording_and_encoding_a_game_allocate_nothing()
    {
        var r = new ReplayRecorder();
        Play(r, 200);
        r.Begin(Journey);
        Span<int> shapes = stackalloc int[] { 1, 2, 3 }, colours = stackalloc int[] { 4, 5, 6 };
        for (int attempt = 0; ; attempt++)
        {
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            r.Begin(Journey);
            for (int i = 0; i < 600; i++)
            {
                if (i % 3 == 0) r.Dealt(i * 60, shapes, colours);
                r.Placed(i * 60 + 30, i % 3, i % 8, (i / 8) % 8);
                if (i == 300) r.Revived(i * 60 + 40, 2, columns: false);
            }
            r.Ended(40_000, 12_345, 80, 1_800_000_000);
            int length = r.Encode(5).Length;
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.CollectionCount(0) != collections && attempt < 3) continue;
            Assert.Equal(0, made);
            Assert.True(length > 600 * 2);
            break;
        }
    }

    /// <summary>A long game grows the recorder's buffers and reads back whole; one longer than a replay may be is not kept, and says so.</summary>
    [Theory]
    [InlineData(8_000, false)]
    [InlineData(120_000, true)]
    public void A_long_game_is_kept_whole_and_one_too_long_is_not_kept(int placements, bool tooLong)
    {
        var r = new ReplayRecorder();
        var events = Play(r, placements);
        Assert.Equal(tooLong, r.Overflowed);
        Assert.Equal(!tooLong, r.Finished);
        if (tooLong)
        {
            Assert.True(r.Encode(1).IsEmpty);
            using var dir = new TempDir();
            Assert.False(ReplayShelf.Open(dir.Path, Octoblock.Platform.RealFileSystem.Instance, new Octoblock.Platform.DebugLog(null, echo: false)).Keep(r));
            return;
        }
        var back = ReplayFormat.Read(r.Encode(1));
        Assert.Equal(events, back.Events);
        Assert.Equal(placements, back.Figures.Placements);
    }

    /// <summary>A game left and taken up again after a relaunch: recorded on from what was kept, it makes the very file one recording would have.</summary>
    [Fact]
    public void A_game_taken_up_again_records_on_to_the_same_file()
    {
        var origin = new ReplayOrigin(Rules: 3, Build: "1.0.0", Seed: 77, DailyDate: new DateOnly(2027, 1, 4));
        var whole = new ReplayRecorder();
        Play(whole, 30, origin: origin);
        var wanted = whole.Encode(4).ToArray();

        var events = ReplayFormat.Read(wanted).Events;
        var first = new ReplayRecorder();
        first.Begin(origin);
        int cut = 40;
        for (int i = 0; i < cut; i++) Feed(first, events[i]);
        var kept = first.EncodeSoFar().ToArray();
        Assert.Throws<ReplayFormatException>(() => ReplayFormat.Read(kept));

        var next = new ReplayRecorder();
        Assert.True(next.Resume(kept));
        Assert.Equal(events[cut - 1].Frame, next.LastFrame);
        for (int i = cut; i < events.Count; i++) Feed(next, events[i]);
        var figures = ReplayFormat.Read(wanted).Figures;
        next.Ended(figures.Frames, figures.Score, figures.Lines, 1_800_000_000);
        Assert.Equal(wanted, next.Encode(4).ToArray());

        // Only a game in play is taken up: not a finished one, not damage.
        Assert.False(new ReplayRecorder().Resume(wanted));
        kept[^1] ^= 1;
        var damaged = new ReplayRecorder();
        Assert.False(damaged.Resume(kept));
        Assert.False(damaged.Recording);
    }

    /// <summary>
    /// A first game goes on from the guide's last lesson: its first move, the lesson's one piece in
    /// slot 0, comes before any deal; the mark of it stays with a game taken up again.
    /// </summary>
    [Fact]
    public void A_game_from_the_guide_begins_with_the_lessons_move_before_any_deal()
    {
        static byte[] Game(int lessonSlot)
        {
            var r = new ReplayRecorder();
            r.Begin(Journey with { FromGuide = true });
            r.Placed(40, lessonSlot, 3, 3);
            r.Dealt(40, new[] { 1, 2, 3 }, new[] { 4, 5, 6 });
            var next = r;
            if (lessonSlot == 0)
            {
                // Left at a quit and taken up again.
                next = new ReplayRecorder();
                Assert.True(next.Resume(r.EncodeSoFar()));
            }
            next.Placed(90, 1, 0, 0);
            next.Ended(120, 30, 4, 1_800_000_000);
            return next.Encode(1).ToArray();
        }

        var bytes = Game(0);
        var back = ReplayFormat.Read(bytes);
        Assert.True(back.FromGuide);
        Assert.Equal(new[] { ReplayEvent.Place(40, 0, 3, 3), ReplayEvent.Deal(40, 1, 2, 3, 4, 5, 6), ReplayEvent.Place(90, 1, 0, 0) }, back.Events);
        Assert.Equal(2, back.Figures.Placements);
        Assert.False(ReplayFormat.Read(Sample()).FromGuide);

        // Without the mark, or with the lesson's move from another slot, a move before any deal is damage.
        var unmarked = (byte[])bytes.Clone();
        unmarked[5] &= unchecked((byte)~ReplayFormat.GuideFlag);
        BinaryPrimitives.WriteUInt32LittleEndian(unmarked.AsSpan(unmarked.Length - 4), Crc32.Of(unmarked.AsSpan(0, unmarked.Length - 4)));
        foreach (var damaged in new[] { unmarked, Game(1) })
            Assert.Contains("before the first deal", Assert.Throws<ReplayFormatException>(() => ReplayFormat.Read(damaged)).Message, StringComparison.Ordinal);
    }

    static void Feed(ReplayRecorder r, in ReplayEvent e)
    {
        switch (e.Kind)
        {
            case ReplayEventKind.Deal:
                r.Dealt(e.Frame, new[] { e.Shape(0), e.Shape(1), e.Shape(2) }, new[] { e.Colour(0), e.Colour(1), e.Colour(2) });
                break;
            case ReplayEventKind.Place: r.Placed(e.Frame, e.Slot, e.X, e.Y); break;
            case ReplayEventKind.Revive: r.Revived(e.Frame, e.FirstLine, e.Columns); break;
        }
    }

    static byte[] Sample()
    {
        var r = new ReplayRecorder();
        Play(r, 12);
        return r.Encode(3).ToArray();
    }

    [Fact]
    public void Every_truncation_and_every_longer_file_is_turned_away()
    {
        var bytes = Sample();
        for (int n = 0; n < bytes.Length; n++) Assert.Throws<ReplayFormatException>(() => ReplayFormat.Read(bytes.AsSpan(0, n)));
        Assert.Throws<ReplayFormatException>(() => ReplayFormat.Read(bytes.Concat(new byte[] { 0 }).ToArray()));
    }

    [Fact]
    public void Every_single_bit_flip_is_turned_away()
    {
        var bytes = Sample();
        for (int i = 0; i < bytes.Length * 8; i++)
        {
            var damaged = (byte[])bytes.Clone();
            damaged[i / 8] ^= (byte)(1 << (i % 8));
            Assert.Throws<ReplayFormatException>(() => ReplayFormat.Read(damaged));
        }
    }

    /// <summary>Damage that carries a checksum of its own (a file made by hand, another version): the reader's own checks turn it away.</summary>
    [Theory]
    [InlineData(4, 2, "version")]
    [InlineData(0, (byte)'X', "not a replay")]
    [InlineData(5, 0x10, "flags")]
    [InlineData(5, 0x04 | 0x02, "practice")]
    [InlineData(5, 0x00, "unfinished")]
    [InlineData(-3, 0xC5, "unknown event")]
    [InlineData(-2, 7, "placements")]
    public void A_file_with_a_right_checksum_but_wrong_contents_is_turned_away(int at, int value, string problem)
    {
        var bytes = Sample();
        // -3: the tag of the first event; -2: the placements figure.
        int i = at >= 0 ? at : at == -3 ? FirstEventTag : PlacementsAt(bytes);
        bytes[i] = (byte)value;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), Crc32.Of(bytes.AsSpan(0, bytes.Length - 4)));
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFormat.Read(bytes));
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    // The header, the build label, the count of events (one byte).
    static int FirstEventTag => ReplayFormat.HeaderBytes + Journey.Build.Length + 1;

    // The figures: score 12 × 17 = 204 (two bytes), lines 6, placements 12, frames (two or three bytes); then the checksum.
    static int PlacementsAt(byte[] bytes)
    {
        var back = ReplayFormat.Read(bytes);
        int framesBytes = back.Figures.Frames < 1 << 14 ? 2 : 3;
        return bytes.Length - 4 - framesBytes - 1;
    }
}
