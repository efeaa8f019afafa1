using System.Buffers.Binary;
using System.Text;

namespace Octoblock.Replays;

/// <summary>Where a recorded game comes from: what the game hands the recorder when a game begins.</summary>
/// <remarks>
/// <paramref name="FromGuide"/>: the game goes on from the guide's last lesson, its board and its
/// one piece (the player's first game), so its first move is that piece's, before any deal.
/// </remarks>
public readonly record struct ReplayOrigin(uint Rules, string Build, int Seed, DateOnly? DailyDate = null, bool Practice = false, bool FromGuide = false);

/// <summary>
/// Records one game as the game plays it, for the replay file (<see cref="ReplayFormat"/>): the
/// game calls <see cref="Begin"/> when a game begins, <see cref="Dealt"/> once each new tray is
/// complete, <see cref="Placed"/> for each piece put down, <see cref="Revived"/> when a revive
/// clears lines, and <see cref="Ended"/> at the game's end; <see cref="Encode"/> then gives the
/// file's bytes. Each call writes into buffers made once, up front (room for some three thousand
/// placements): in play nothing is made. A game longer than <see cref="ReplayFormat.MaxBytes"/>
/// allows is not kept (<see cref="Overflowed"/>); the buffers grow, once per doubling, before that.
/// </summary>
public sealed class ReplayRecorder
{
    const int StartBytes = 16 * 1024;
    const int Tail = 4 * 5 + 4;

    byte[] body = new byte[StartBytes];
    byte[] output = new byte[StartBytes + ReplayFormat.HeaderBytes + Replay.MaxBuildBytes + 5 + Tail];
    readonly byte[] build = new byte[Replay.MaxBuildBytes];
    int buildLength;
    int length;
    uint count;
    int lastFrame;
    int placements;
    ReplayOrigin origin;
    ReplayFigures figures;
    long endedAt;

    /// <summary>A game has begun and not ended.</summary>
    public bool Recording { get; private set; }
    /// <summary>The game has ended: it can be encoded.</summary>
    public bool Finished { get; private set; }
    /// <summary>The game ran longer than a replay holds: it is not kept.</summary>
    public bool Overflowed { get; private set; }

    public int Placements => placements;

    /// <summary>The frame of the last event recorded: where a game taken up again (<see cref="Resume"/>) goes on counting.</summary>
    public int LastFrame => lastFrame;

    /// <summary>A game begins: what was recorded before is dropped.</summary>
    public void Begin(in ReplayOrigin from)
    {
        origin = from;
        // Cut to whole characters within the label's room.
        string text = from.Build ?? "";
        int n = 0;
        while (n < text.Length && Encoding.UTF8.GetByteCount(text.AsSpan(0, n + 1)) <= build.Length) n++;
        buildLength = Encoding.UTF8.GetBytes(text.AsSpan(0, n), build);
        Reset();
    }

    void Reset()
    {
        length = 0;
        count = 0;
        lastFrame = 0;
        placements = 0;
        figures = default;
        endedAt = 0;
        Overflowed = false;
        Finished = false;
        Recording = true;
    }

    /// <summary>A new tray, as it stands once the deal is done: the three shape ids and the three colours.</summary>
    public void Dealt(int frame, ReadOnlySpan<int> shapes, ReadOnlySpan<int> colours)
    {
        if (!Room(1 + 5 + 6)) return;
        body[length++] = ReplayFormat.DealTag;
        WriteFrame(frame);
        for (int i = 0; i < Replay.TraySlots; i++) body[length++] = (byte)shapes[i];
        for (int i = 0; i < Replay.TraySlots; i++) body[length++] = (byte)colours[i];
        count++;
    }

    /// <summary>The piece of tray slot <paramref name="slot"/> was put down with its first tile on cell (x, y).</summary>
    public void Placed(int frame, int slot, int x, int y)
    {
        if ((uint)slot >= Replay.TraySlots || (uint)x >= Replay.BoardSize || (uint)y >= Replay.BoardSize) throw new ArgumentOutOfRangeException(nameof(slot), $"no slot {slot} or cell ({x}, {y})");
        if (!Room(1 + 5)) return;
        body[length++] = (byte)((slot << 6) | (y * Replay.BoardSize + x));
        WriteFrame(frame);
        count++;
        placements++;
    }

    /// <summary>A revive cleared three lines from <paramref name="firstLine"/> on, columns or rows.</summary>
    public void Revived(int frame, int firstLine, bool columns)
    {
        if ((uint)firstLine >= Replay.BoardSize) throw new ArgumentOutOfRangeException(nameof(firstLine));
        if (!Room(1 + 5 + 1)) return;
        body[length++] = ReplayFormat.ReviveTag;
        WriteFrame(frame);
        body[length++] = (byte)(firstLine | (columns ? 0x80 : 0));
        count++;
    }

    /// <summary>The game ended on <paramref name="frame"/> with these figures (<paramref name="endedAtUtc"/>: seconds since 1970).</summary>
    public void Ended(int frame, int score, int lines, long endedAtUtc)
    {
        if (!Recording) return;
        Recording = false;
        if (Overflowed) return;
        figures = new ReplayFigures(score, lines, placements, Math.Max(frame, lastFrame));
        endedAt = endedAtUtc;
        Finished = true;
    }

    /// <summary>
    /// The whole replay file of the game that ended, numbered <paramref name="sequence"/>; valid
    /// until the next call. Empty when there is no finished game to keep.
    /// </summary>
    public ReadOnlySpan<byte> Encode(uint sequence)
    {
        if (!Finished) return ReadOnlySpan<byte>.Empty;
        return Write(sequence, ReplayFormat.FlagsOf(origin), figures);
    }

    ReadOnlySpan<byte> Write(uint sequence, int flags, ReplayFigures figures)
    {
        var o = output.AsSpan();
        int at = ReplayFormat.WriteHeader(o, (byte)flags, origin.Rules, build.AsSpan(0, buildLength), sequence, origin.Seed,
            origin.DailyDate?.DayNumber ?? 0, endedAt);
        at += ReplayFormat.WriteVarint(o[at..], count);
        body.AsSpan(0, length).CopyTo(o[at..]);
        at += length;
        at += ReplayFormat.WriteVarint(o[at..], (uint)figures.Score);
        at += ReplayFormat.WriteVarint(o[at..], (uint)figures.Lines);
        at += ReplayFormat.WriteVarint(o[at..], (uint)figures.Placements);
        at += ReplayFormat.WriteVarint(o[at..], (uint)figures.Frames);
        BinaryPrimitives.WriteUInt32LittleEndian(o[at..], Crc32.Of(o[..at]));
        return o[..(at + 4)];
    }

    /// <summary>
    /// The game so far, while it is being played, as a replay file that is not finished (its
    /// figures are the placements and frames so far): what a game left and taken up again after a
    /// relaunch hands to <see cref="Resume"/>. Valid until the next call; empty when nothing is
    /// being recorded.
    /// </summary>
    public ReadOnlySpan<byte> EncodeSoFar() => EncodeSoFar(0, 0);

    /// <summary>
    /// The game so far, as <see cref="EncodeSoFar()"/>, with its score and lines so far (to know it
    /// again by) and the number it was kept under at an earlier end (0: none).
    /// </summary>
    public ReadOnlySpan<byte> EncodeSoFar(int score, int lines, uint keptAs = 0)
    {
        if (!Recording || Overflowed) return ReadOnlySpan<byte>.Empty;
        return Write(keptAs, ReplayFormat.FlagsOf(origin) & ~ReplayFormat.FinishedFlag, new ReplayFigures(score, lines, placements, lastFrame));
    }

    /// <summary>
    /// Goes on recording a game from what <see cref="EncodeSoFar()"/> gave: its origin and its events
    /// are taken up, and the next calls add to them. False (and nothing being recorded) when the
    /// bytes are no unfinished replay.
    /// </summary>
    public bool Resume(ReadOnlySpan<byte> soFar)
    {
        ReplayFacts facts;
        ReplayLayout layout;
        try { facts = ReplayFormat.Check(soFar, requireFinished: false, out layout); }
        catch (ReplayFormatException) { Recording = false; Finished = false; return false; }
        if ((soFar[5] & ReplayFormat.FinishedFlag) != 0) { Recording = false; Finished = false; return false; }
        // The label and the events are taken up as the file has them: they are the bytes this
        // recorder writes for them, so nothing is made and what is encoded next is the same.
        origin = new ReplayOrigin(facts.Rules, "", facts.Seed, facts.DailyDate, facts.Practice, facts.FromGuide);
        soFar.Slice(layout.BuildStart, layout.BuildLength).CopyTo(build);
        buildLength = layout.BuildLength;
        Reset();
        if (!Room(layout.EventsLength)) return true;
        soFar.Slice(layout.EventsStart, layout.EventsLength).CopyTo(body);
        length = layout.EventsLength;
        count = layout.EventCount;
        placements = facts.Figures.Placements;
        lastFrame = layout.LastFrame;
        return true;
    }

    bool Room(int need)
    {
        if (!Recording || Overflowed) return false;
        if (length + need <= body.Length) return true;
        int size = body.Length;
        while (length + need > size)
        {
            size *= 2;
            if (size + ReplayFormat.HeaderBytes + Replay.MaxBuildBytes + 5 + Tail > ReplayFormat.MaxBytes)
            {
                Overflowed = true;
                return false;
            }
        }
        Array.Resize(ref body, size);
        output = new byte[size + ReplayFormat.HeaderBytes + Replay.MaxBuildBytes + 5 + Tail];
        return true;
    }

    void WriteFrame(int frame)
    {
        // A frame is never before the one of the event before it.
        int delta = frame > lastFrame ? frame - lastFrame : 0;
        lastFrame += delta;
        length += ReplayFormat.WriteVarint(body.AsSpan(length), (uint)delta);
    }
}
