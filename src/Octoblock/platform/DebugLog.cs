using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Octoblock.Platform;

/// <summary>
/// The debug log: free-form lines, written to the data folder. A log that cannot be written (a
/// full disk, a folder that is not writable) is said once on the standard error stream, and the
/// game goes on without it; nothing here ever throws at the game.
///
/// A line costs nothing to keep: an interpolated line is formatted straight into a reused buffer
/// (see <see cref="Line"/>), the recent lines are kept as characters in a ring, and the file gets
/// the line's bytes from a reused buffer too. Strings are made only for whoever asks for
/// <see cref="Recent"/>.
///
/// The file is kept to about <see cref="MaxFileBytes"/>: a line that would take it past that first
/// sets the file aside as <c>debug.log.1</c> (replacing the one set aside before) and starts a new
/// one, so that the newest lines are always in <c>debug.log</c> and the two together stay bounded.
/// </summary>
public sealed class DebugLog
{
    /// <summary>The characters the ring of recent lines holds; a longer line is kept cut to this.</summary>
    public const int RecentChars = 32 * 1024;

    /// <summary>The size a log file is kept to before it is set aside as its one older copy.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>The name a log file is set aside under when it is full.</summary>
    public static string OlderFile(string path) => path + ".1";

    readonly string? path;
    readonly bool echo;
    readonly IFileSystem fs;
    readonly TextWriter errorOut;
    readonly object gate = new();
    WritableFile? file;
    bool failed;

    // The file's length as written so far, and the length at which it is set aside.
    readonly string? olderPath;
    readonly long maxFileBytes;
    long fileBytes, setAsideAt;
    string? setAsideProblem;

    /// <summary>The most lines <see cref="Recent"/> keeps (fewer when they are long: they share <see cref="RecentChars"/>).</summary>
    public readonly int MaxRecent;

    // The recent lines, oldest first: line k (counted from the first) starts at ringStart[k % maxRecent]
    // in a run of characters that only grows, kept in the ring at that place modulo its size. A line
    // lies whole in the ring; one that would run past its end starts again at its beginning.
    char[]? ring;
    long[] ringStart = Array.Empty<long>();
    int[] ringLength = Array.Empty<int>();
    long ringEnd;
    long linesWritten;
    int recentCount;

    // The bytes of a line for the file, and the characters of an echoed line.
    byte[] bytes = Array.Empty<byte>();
    char[] echoChars = Array.Empty<char>();

    public DebugLog(string? path, bool echo, IFileSystem? fs = null, TextWriter? errorOut = null, int maxRecent = 400, long maxFileBytes = MaxFileBytes)
    {
        this.path = path;
        olderPath = path == null ? null : OlderFile(path);
        this.maxFileBytes = Math.Max(1, maxFileBytes);
        setAsideAt = this.maxFileBytes;
        this.echo = echo;
        this.fs = fs ?? RealFileSystem.Instance;
        this.errorOut = errorOut ?? Console.Error;
        this.MaxRecent = Math.Max(1, maxRecent);
    }

    public void Info(string line) => Write("info", line);
    public void Error(string line) => Write("error", line);

    /// <summary>A line written as <c>$"..."</c>: formatted into a reused buffer, no string made.</summary>
    public void Info(ref Line line)
    {
        Write("info", line.Text);
        line.Done();
    }

    public void Error(ref Line line)
    {
        Write("error", line.Text);
        line.Done();
    }

    /// <summary>The recent lines, oldest first, as strings made now.</summary>
    public IReadOnlyList<string> Recent
    {
        get
        {
            lock (gate)
            {
                var list = new List<string>(recentCount);
                for (long k = linesWritten - recentCount; k < linesWritten; k++)
                    list.Add(new string(RecentLine(k)));
                return list;
            }
        }
    }

    /// <summary>Whether one of the recent lines has this text in it.</summary>
    public bool Contains(string fragment)
    {
        lock (gate)
        {
            for (long k = linesWritten - recentCount; k < linesWritten; k++)
                if (RecentLine(k).IndexOf(fragment.AsSpan(), StringComparison.Ordinal) >= 0) return true;
            return false;
        }
    }

    ReadOnlySpan<char> RecentLine(long k)
    {
        int slot = (int)(k % MaxRecent);
        return ring.AsSpan((int)(ringStart[slot] % RecentChars), ringLength[slot]);
    }

    void Write(string level, ReadOnlySpan<char> line)
    {
        lock (gate)
        {
            Keep(line);
            if (echo) Echo(line);
            if (path == null || failed) return;
            try
            {
                var text = FileBytes(level, line);
                if (file == null) fileBytes = fs.FileLength(path);
                if (fileBytes > 0 && fileBytes + text.Length > setAsideAt) SetAside();
                file ??= fs.OpenAppend(path);
                file.Write(text);
                fileBytes += text.Length;
                if (setAsideProblem != null)
                {
                    // Said in the log itself, after the line that found it.
                    var note = setAsideProblem;
                    setAsideProblem = null;
                    Keep(note);
                    text = FileBytes("error", note);
                    file.Write(text);
                    fileBytes += text.Length;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Each line goes to the file as it is written: there is nothing left over to retry,
                // and the file is let go of at once.
                failed = true;
                file?.Dispose();
                file = null;
                if (!echo) errorOut.WriteLine($"octoblock: the debug log cannot be written ({e.Message}); going on without it");
            }
        }
    }

    // The full file becomes the older copy and the next line starts a new one. When that cannot be
    // done, the lines go on into the same file (none is lost), and it is tried again once the file
    // has grown by another full size.
    void SetAside()
    {
        file?.Dispose();
        file = null;
        try
        {
            fs.Rename(path!, olderPath!);
            fileBytes = 0;
            setAsideAt = maxFileBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            setAsideAt = fileBytes + maxFileBytes;
            setAsideProblem = $"debug log: {Path.GetFileName(path)} could not be set aside as {Path.GetFileName(olderPath)} ({e.Message}); it goes on growing";
        }
    }

    // Puts a line in the ring, letting go of the oldest lines whose characters it takes.
    void Keep(ReadOnlySpan<char> line)
    {
        if (ring == null)
        {
            ring = new char[RecentChars];
            ringStart = new long[MaxRecent];
            ringLength = new int[MaxRecent];
        }
        if (line.Length > RecentChars) line = line[..RecentChars];
        long start = ringEnd;
        int at = (int)(start % RecentChars);
        if (at + line.Length > RecentChars) start += RecentChars - at;
        long end = start + line.Length;
        while (recentCount > 0)
        {
            long oldest = linesWritten - recentCount;
            if (recentCount < MaxRecent && ringStart[(int)(oldest % MaxRecent)] >= end - RecentChars) break;
            recentCount--;
        }
        line.CopyTo(ring.AsSpan((int)(start % RecentChars)));
        int slot = (int)(linesWritten % MaxRecent);
        ringStart[slot] = start;
        ringLength[slot] = line.Length;
        ringEnd = end;
        linesWritten++;
        recentCount++;
    }

    void Echo(ReadOnlySpan<char> line)
    {
        const string Prefix = "octoblock: ";
        int n = Prefix.Length + line.Length;
        if (echoChars.Length < n) echoChars = new char[Math.Max(256, n)];
        Prefix.CopyTo(echoChars);
        line.CopyTo(echoChars.AsSpan(Prefix.Length));
        errorOut.WriteLine(echoChars.AsSpan(0, n));
    }

    // "<UTC time, round-trip form> <level> <line>\n" in UTF-8.
    ReadOnlySpan<byte> FileBytes(string level, ReadOnlySpan<char> line)
    {
        Span<char> time = stackalloc char[40];
        DateTime.UtcNow.TryFormat(time, out int timeLength, "O", CultureInfo.InvariantCulture);
        var utf8 = Encoding.UTF8;
        int most = utf8.GetMaxByteCount(timeLength + level.Length + line.Length + 3);
        if (bytes.Length < most) bytes = new byte[Math.Max(512, most)];
        var to = bytes.AsSpan();
        int n = utf8.GetBytes(time[..timeLength], to);
        to[n++] = (byte)' ';
        n += utf8.GetBytes(level, to[n..]);
        to[n++] = (byte)' ';
        n += utf8.GetBytes(line, to[n..]);
        to[n++] = (byte)'\n';
        return to[..n];
    }

    /// <summary>Lets go of the file. An error now (a full disk) changes nothing for the game.</summary>
    public void Close()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>
    /// A line for the log written as an interpolated string, formatted into a buffer kept for the
    /// next line (numbers and anything else that can format itself into characters make nothing).
    /// </summary>
    [InterpolatedStringHandler]
    public ref struct Line
    {
        // The buffer of this thread's lines; a line that formats while another does (a value that
        // logs as it is formatted) gets a buffer of its own.
        [ThreadStatic] static char[]? spare;
        const int KeptSize = 4096;

        char[] chars;
        int length;

        public Line(int literalLength, int formattedCount)
        {
            chars = spare ?? new char[Math.Max(256, literalLength + formattedCount * 16)];
            spare = null;
            length = 0;
        }

        internal readonly ReadOnlySpan<char> Text => chars.AsSpan(0, length);

        /// <summary>Puts text before the line (a prefix of the part of the game that writes it).</summary>
        public void Prepend(ReadOnlySpan<char> s)
        {
            Room(s.Length);
            chars.AsSpan(0, length).CopyTo(chars.AsSpan(s.Length));
            s.CopyTo(chars);
            length += s.Length;
        }

        public void AppendLiteral(string s) => AppendFormatted(s.AsSpan());

        public void AppendFormatted(ReadOnlySpan<char> s)
        {
            Room(s.Length);
            s.CopyTo(chars.AsSpan(length));
            length += s.Length;
        }

        public void AppendFormatted(string? s) => AppendFormatted(s.AsSpan());

        // The numbers a line holds most, formatted in place. Through the generic form below a
        // build without optimisations would box them.
        public void AppendFormatted(int value) => AppendNumber(value, null);
        public void AppendFormatted(int value, string? format) => AppendNumber(value, format);
        public void AppendFormatted(long value) => AppendNumber(value, null);
        public void AppendFormatted(long value, string? format) => AppendNumber(value, format);
        public void AppendFormatted(float value) => AppendNumber(value, null);
        public void AppendFormatted(float value, string? format) => AppendNumber(value, format);
        public void AppendFormatted(double value) => AppendNumber(value, null);
        public void AppendFormatted(double value, string? format) => AppendNumber(value, format);

        // A call constrained to the number's own type: no build boxes it.
        void AppendNumber<TNumber>(TNumber value, string? format) where TNumber : struct, ISpanFormattable
        {
            int written;
            while (!value.TryFormat(chars.AsSpan(length), out written, format, null)) Room(chars.Length);
            length += written;
        }

        public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

        public void AppendFormatted<T>(T value, string? format)
        {
            int written;
            if (typeof(T).IsValueType)
            {
                if (value is ISpanFormattable)
                {
                    // An optimised build calls this on the value itself; one without optimisations
                    // boxes it (other numbers, enums), as it does any value below.
                    while (!((ISpanFormattable)value).TryFormat(chars.AsSpan(length), out written, format, null))
                        Room(chars.Length);
                    length += written;
                    return;
                }
            }
            else if ((object?)value is ISpanFormattable f)
            {
                // Asked of the object, not in shared generic code: no cast goes through the runtime's
                // table of casts (which grows, making garbage, as new pairs of types meet).
                while (!f.TryFormat(chars.AsSpan(length), out written, format, null))
                    Room(chars.Length);
                length += written;
                return;
            }
            AppendFormatted(value is IFormattable ? ((IFormattable)value).ToString(format, null) : value?.ToString());
        }

        void Room(int more)
        {
            if (length + more <= chars.Length) return;
            var bigger = new char[Math.Max(chars.Length * 2, length + more)];
            chars.AsSpan(0, length).CopyTo(bigger);
            chars = bigger;
        }

        /// <summary>The line has been written: its buffer serves the next one.</summary>
        internal void Done()
        {
            if (chars.Length <= KeptSize) spare = chars;
            chars = Array.Empty<char>();
            length = 0;
        }
    }
}
