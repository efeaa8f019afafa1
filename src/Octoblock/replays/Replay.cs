using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Octoblock.Replays;

public enum ReplayEventKind : byte
{
    /// <summary>A new tray: the three pieces and their colours, as the tray holds them once the deal is done.</summary>
    Deal,
    /// <summary>A tray piece put on the board: its slot, and the cell of its first tile.</summary>
    Place,
    /// <summary>A revive: the first of the lines it cleared, and whether they were columns.</summary>
    Revive,
}

/// <summary>One thing that changed the board, at the frame of the game it happened in.</summary>
public readonly struct ReplayEvent
{
    public readonly ReplayEventKind Kind;
    /// <summary>Frames of the game since its first.</summary>
    public readonly int Frame;
    // Place: the slot and the cell (y × 8 + x). Revive: the first line in A, columns in B (0 or 1).
    // Deal: the shapes in A, B, C and their colours in D, E, F.
    readonly byte a, b, c, d, e, f;

    ReplayEvent(ReplayEventKind kind, int frame, byte a, byte b, byte c = 0, byte d = 0, byte e = 0, byte f = 0)
    {
        Kind = kind; Frame = frame;
        this.a = a; this.b = b; this.c = c; this.d = d; this.e = e; this.f = f;
    }

    public static ReplayEvent Deal(int frame, byte shape0, byte shape1, byte shape2, byte colour0, byte colour1, byte colour2) =>
        new(ReplayEventKind.Deal, frame, shape0, shape1, shape2, colour0, colour1, colour2);

    public static ReplayEvent Place(int frame, int slot, int x, int y) => new(ReplayEventKind.Place, frame, (byte)slot, (byte)(y * Replay.BoardSize + x));

    public static ReplayEvent Revive(int frame, int firstLine, bool columns) => new(ReplayEventKind.Revive, frame, (byte)firstLine, columns ? (byte)1 : (byte)0);

    public int Slot => a;
    public int X => b % Replay.BoardSize;
    public int Y => b / Replay.BoardSize;
    public int FirstLine => a;
    public bool Columns => b != 0;

    public int Shape(int slot) => slot switch { 0 => a, 1 => b, 2 => c, _ => throw new ArgumentOutOfRangeException(nameof(slot)) };
    public int Colour(int slot) => slot switch { 0 => d, 1 => e, 2 => f, _ => throw new ArgumentOutOfRangeException(nameof(slot)) };
}

/// <summary>How a finished game came out.</summary>
public readonly record struct ReplayFigures(int Score, int Lines, int Placements, int Frames);

/// <summary>
/// One game as it is kept for watching again: where it came from (the build, the rules it was
/// played under, its seed, its daily date), every deal and move, and how it ended.
/// </summary>
public sealed class Replay
{
    /// <summary>Board cells a side, and tray slots, that a replay of this format holds.</summary>
    public const int BoardSize = 8, TraySlots = 3;

    /// <summary>Build labels are cut to this many bytes.</summary>
    public const int MaxBuildBytes = 40;

    /// <summary>The order the shelf keeps: each replay kept gets the next number.</summary>
    public uint Sequence { get; init; }
    /// <summary>The identity of the rules the game was played under (see <see cref="RulesDiffer"/>).</summary>
    public uint Rules { get; init; }
    /// <summary>The version of the build it was played on, for the player to read.</summary>
    public string Build { get; init; } = "";
    /// <summary>The seed of the random stream the deals came from.</summary>
    public int Seed { get; init; }
    /// <summary>The day of a daily game (null for a journey game).</summary>
    public DateOnly? DailyDate { get; init; }
    /// <summary>A daily game of another day, played as practice.</summary>
    public bool Practice { get; init; }
    /// <summary>
    /// The game goes on from the guide's last lesson (a player's first game): it is played back
    /// from that lesson's board and piece, and its first move is the lesson's.
    /// </summary>
    public bool FromGuide { get; init; }
    /// <summary>When the game ended: seconds since 1970, UTC.</summary>
    public long EndedAt { get; init; }
    public ReplayFigures Figures { get; init; }
    public IReadOnlyList<ReplayEvent> Events { get; init; } = Array.Empty<ReplayEvent>();

    /// <summary>What the replay says of itself, as <see cref="ReplayFormat.Check(ReadOnlySpan{byte}, bool)"/> gives it.</summary>
    public ReplayFacts Facts => new(Sequence, Rules, Seed, DailyDate, Practice, FromGuide, EndedAt, Figures);

    /// <summary>
    /// Whether this replay was played under other rules than <paramref name="currentRules"/>: the
    /// same moves would make a different game, so it is not to be played but said so
    /// (<see cref="RulesMessage"/>).
    /// </summary>
    public bool RulesDiffer(uint currentRules) => Rules != currentRules;

    /// <summary>What the player is told of a replay whose rules differ.</summary>
    public string RulesMessage => $"This game was played on Octoblock {(Build.Length > 0 ? Build : "of another build")}, whose rules differ from this version's: it cannot be watched here.";
}

/// <summary>What a replay file says of itself, all but its build label and its events (see <see cref="ReplayFormat.Check(ReadOnlySpan{byte}, bool)"/>).</summary>
public readonly record struct ReplayFacts(uint Sequence, uint Rules, int Seed, DateOnly? DailyDate, bool Practice, bool FromGuide, long EndedAt, ReplayFigures Figures);

/// <summary>Where a replay file's build label and its events lie in its bytes, and the frame of its last event.</summary>
internal readonly record struct ReplayLayout(int BuildStart, int BuildLength, int EventsStart, int EventsLength, uint EventCount, int LastFrame);

/// <summary>A replay file that is not whole or not one: what is wrong, in a few words.</summary>
public sealed class ReplayFormatException : FormatException
{
    public ReplayFormatException(string message) : base(message) { }
}

/// <summary>
/// The replay file, version 1, all numbers little-endian, "varint" an unsigned LEB128 of at most
/// five bytes in its shortest form:
/// <code>
///   "OBRP"  version:u8=1  flags:u8 (1 daily, 2 practice, 4 finished, 8 from the guide's last lesson)
///   rules:u32  build:u8 length + UTF-8  sequence:u32  seed:i32  dailyDay:i32 (DateOnly day number, 0 if none)
///   endedAt:i64  boardSize:u8=8  traySlots:u8=3
///   events:varint, then each event: a tag byte and the frames since the event before (varint)
///     tag 0..191 a placement: slot × 64 + cell (y × 8 + x)
///     tag 192    a deal, then three shapes (u8) and their three colours (u8)
///     tag 193    a revive, then its first line (u8, bit 7 set for columns)
///   score:varint  lines:varint  placements:varint  frames:varint
///   crc32 (IEEE) of everything before it:u32
/// </code>
/// A game from the guide's last lesson begins on that lesson's board with its one piece in slot 0:
/// its first placement comes before any deal. A game of a hundred placements takes some four hundred bytes. The reader takes nothing it would
/// not have written: a wrong mark or version, a checksum that does not match, a short or long
/// file, an unknown tag, a placement count other than the placements recorded.
/// </summary>
public static class ReplayFormat
{
    public const int Version = 1;
    public const int MaxBytes = 256 * 1024;
    public const int HeaderBytes = 4 + 1 + 1 + 4 + 1 + 4 + 4 + 4 + 8 + 1 + 1;
    static ReadOnlySpan<byte> Mark => "OBRP"u8;
    public const byte DailyFlag = 1, PracticeFlag = 2, FinishedFlag = 4, GuideFlag = 8;
    internal const byte DealTag = 192, ReviveTag = 193;

    /// <summary>The flags of a finished game of that origin.</summary>
    internal static byte FlagsOf(in ReplayOrigin origin)
    {
        byte flags = FinishedFlag;
        if (origin.DailyDate != null) flags |= DailyFlag;
        if (origin.DailyDate != null && origin.Practice) flags |= PracticeFlag;
        if (origin.FromGuide) flags |= GuideFlag;
        return flags;
    }

    /// <summary>Writes the header into <paramref name="into"/> (large enough for it and the build label); returns the bytes written.</summary>
    internal static int WriteHeader(Span<byte> into, byte flags, uint rules, ReadOnlySpan<byte> build, uint sequence, int seed, int dailyDay, long endedAt)
    {
        Mark.CopyTo(into);
        int at = 4;
        into[at++] = Version;
        into[at++] = flags;
        BinaryPrimitives.WriteUInt32LittleEndian(into[at..], rules); at += 4;
        into[at++] = (byte)build.Length;
        build.CopyTo(into[at..]); at += build.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(into[at..], sequence); at += 4;
        BinaryPrimitives.WriteInt32LittleEndian(into[at..], seed); at += 4;
        BinaryPrimitives.WriteInt32LittleEndian(into[at..], dailyDay); at += 4;
        BinaryPrimitives.WriteInt64LittleEndian(into[at..], endedAt); at += 8;
        into[at++] = Replay.BoardSize;
        into[at++] = Replay.TraySlots;
        return at;
    }

    internal static int WriteVarint(Span<byte> into, uint value)
    {
        int n = 0;
        while (value >= 0x80)
        {
            into[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        into[n++] = (byte)value;
        return n;
    }

    /// <summary>Reads a replay file; a <see cref="ReplayFormatException"/> says what is wrong with one that is not whole.</summary>
    public static Replay Read(ReadOnlySpan<byte> bytes, bool requireFinished = true)
    {
        var facts = Parse(bytes, requireFinished, make: true, out _, out string build, out var events);
        return new Replay
        {
            Sequence = facts.Sequence,
            Rules = facts.Rules,
            Build = build,
            Seed = facts.Seed,
            DailyDate = facts.DailyDate,
            Practice = facts.Practice,
            FromGuide = facts.FromGuide,
            EndedAt = facts.EndedAt,
            Figures = facts.Figures,
            Events = events,
        };
    }

    /// <summary>
    /// Reads a replay file as <see cref="Read"/> does, turning away the same damage, and makes
    /// nothing: what it says of itself comes back in a value, its build label and events stay in
    /// the bytes.
    /// </summary>
    public static ReplayFacts Check(ReadOnlySpan<byte> bytes, bool requireFinished = true) =>
        Parse(bytes, requireFinished, make: false, out _, out _, out _);

    /// <summary>The same, with where the build label and the events lie in the bytes.</summary>
    internal static ReplayFacts Check(ReadOnlySpan<byte> bytes, bool requireFinished, out ReplayLayout layout) =>
        Parse(bytes, requireFinished, make: false, out layout, out _, out _);

    /// <summary>The one reader: with <paramref name="make"/> the build label and the events are made as well.</summary>
    static ReplayFacts Parse(ReadOnlySpan<byte> bytes, bool requireFinished, bool make, out ReplayLayout layout, out string build, out ReplayEvent[] events)
    {
        if (bytes.Length > MaxBytes) throw new ReplayFormatException("too large");
        if (bytes.Length < HeaderBytes + 1 + 4 + 4) throw new ReplayFormatException("too short");
        if (!bytes[..4].SequenceEqual(Mark)) throw new ReplayFormatException("not a replay");
        if (bytes[4] != Version) throw new ReplayFormatException($"version {bytes[4]}, not {Version}");
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]);
        if (Crc32.Of(bytes[..^4]) != crc) throw new ReplayFormatException("checksum does not match");
        var r = new Reader(bytes[..^4]);
        r.Skip(5);
        byte flags = r.Byte();
        if ((flags & ~(DailyFlag | PracticeFlag | FinishedFlag | GuideFlag)) != 0) throw new ReplayFormatException("unknown flags");
        if ((flags & PracticeFlag) != 0 && (flags & DailyFlag) == 0) throw new ReplayFormatException("practice of no day");
        if (requireFinished && (flags & FinishedFlag) == 0) throw new ReplayFormatException("unfinished");
        uint rules = r.UInt32();
        int buildLength = r.Byte();
        if (buildLength > Replay.MaxBuildBytes) throw new ReplayFormatException("build label too long");
        int buildStart = r.At;
        var label = r.Bytes(buildLength);
        build = "";
        if (make)
        {
            try { build = new UTF8Encoding(false, true).GetString(label); }
            catch (ArgumentException) { throw new ReplayFormatException("build label is not text"); }
        }
        else if (!Utf8.IsValid(label)) throw new ReplayFormatException("build label is not text");
        uint sequence = r.UInt32();
        int seed = r.Int32();
        int dailyDay = r.Int32();
        bool daily = (flags & DailyFlag) != 0;
        if (daily != (dailyDay != 0) || dailyDay < 0 || dailyDay > DateOnly.MaxValue.DayNumber) throw new ReplayFormatException("daily date does not match");
        long endedAt = r.Int64();
        if (r.Byte() != Replay.BoardSize || r.Byte() != Replay.TraySlots) throw new ReplayFormatException("not an 8 × 8 board with three slots");
        uint count = r.Varint();
        // Each event takes at least two bytes: a count beyond that is damage, before anything is made for it.
        if (count > (uint)(r.Left / 2)) throw new ReplayFormatException("more events than bytes");
        events = make ? new ReplayEvent[count] : Array.Empty<ReplayEvent>();
        int eventsStart = r.At;
        long frame = 0;
        int placements = 0;
        bool fromGuide = (flags & GuideFlag) != 0;
        if (fromGuide && daily) throw new ReplayFormatException("a daily game from the guide");
        // The guide's lesson has its one piece in slot 0, dealt by the lesson.
        bool dealt = false, lesson = fromGuide;
        for (uint i = 0; i < count; i++)
        {
            byte tag = r.Byte();
            frame += r.Varint();
            if (frame > int.MaxValue) throw new ReplayFormatException("frames beyond the end");
            int f = (int)frame;
            ReplayEvent e;
            if (tag < DealTag)
            {
                int slot = tag >> 6, cell = tag & 63;
                if (!dealt && !(lesson && slot == 0)) throw new ReplayFormatException("a placement before the first deal");
                lesson = false;
                e = ReplayEvent.Place(f, slot, cell % Replay.BoardSize, cell / Replay.BoardSize);
                placements++;
            }
            else if (tag == DealTag)
            {
                var p = r.Bytes(6);
                e = ReplayEvent.Deal(f, p[0], p[1], p[2], p[3], p[4], p[5]);
                dealt = true;
            }
            else if (tag == ReviveTag)
            {
                byte line = r.Byte();
                if ((line & 0x7F) >= Replay.BoardSize) throw new ReplayFormatException("a revive off the board");
                e = ReplayEvent.Revive(f, line & 0x7F, (line & 0x80) != 0);
            }
            else throw new ReplayFormatException($"unknown event {tag}");
            if (make) events[i] = e;
        }
        int eventsLength = r.At - eventsStart;
        uint score = r.Varint(), lines = r.Varint(), placed = r.Varint(), frames = r.Varint();
        if (r.Left != 0) throw new ReplayFormatException("something after the end");
        if (score > int.MaxValue || lines > int.MaxValue || frames > int.MaxValue) throw new ReplayFormatException("figures out of range");
        if (placed != placements) throw new ReplayFormatException($"{placed} placements recorded, {placements} kept");
        if (frames < frame) throw new ReplayFormatException("the game ends before its last event");
        layout = new ReplayLayout(buildStart, buildLength, eventsStart, eventsLength, count, (int)frame);
        return new ReplayFacts(sequence, rules, seed, daily ? DateOnly.FromDayNumber(dailyDay) : null, (flags & PracticeFlag) != 0, fromGuide, endedAt,
            new ReplayFigures((int)score, (int)lines, placements, (int)frames));
    }

    ref struct Reader
    {
        readonly ReadOnlySpan<byte> bytes;
        int at;

        public Reader(ReadOnlySpan<byte> bytes) { this.bytes = bytes; at = 0; }

        public readonly int Left => bytes.Length - at;
        public readonly int At => at;

        public ReadOnlySpan<byte> Bytes(int n)
        {
            if (n > Left) throw new ReplayFormatException("truncated");
            var s = bytes.Slice(at, n);
            at += n;
            return s;
        }

        public void Skip(int n) => Bytes(n);
        public byte Byte() => Bytes(1)[0];
        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Bytes(4));
        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));
        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Bytes(8));

        public uint Varint()
        {
            uint value = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                if (shift == 28 && b > 0x0F) throw new ReplayFormatException("number too large");
                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    if (b == 0 && shift > 0) throw new ReplayFormatException("number not in its shortest form");
                    return value;
                }
            }
            throw new ReplayFormatException("number too long");
        }
    }
}

/// <summary>The IEEE CRC-32 (as zip and PNG use it).</summary>
public static class Crc32
{
    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB8_8320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Makes the table now (at the start), so that the first checksum taken in play makes nothing.</summary>
    public static void Prepare() => _ = Table.Length;

    public static uint Of(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFF_FFFFu;
        foreach (byte b in bytes) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFF_FFFFu;
    }
}
