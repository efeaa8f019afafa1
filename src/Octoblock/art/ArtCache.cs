using System.Runtime.InteropServices;
using System.Text;
using Octoblock.Platform;

namespace Octoblock.Artwork;

/// <summary>
/// Painted atlas pages kept on disk between launches, in the user's cache folder, one file per
/// page in a folder named by the build: a new build (a changed recipe, font or painter) finds no
/// files of its own and paints afresh. Each file carries a checksum and its exact length; a file
/// that fails either is painted again, never trusted. Files are written to a temporary name and
/// renamed into place, so a reader sees a whole file or none.
/// </summary>
public static class ArtCache
{
    /// <summary>Overrides the cache folder (tests, benchmarks).</summary>
    public const string FolderVariable = "OCTOBLOCK_CACHE_DIR";

    /// <summary>
    /// Hashed into BuildKey, so raising it changes the key and makes Read refuse files written
    /// under the old one.
    /// </summary>
    const int Version = 1;
    /// <summary>
    /// Exactly eight bytes: Write puts the checksum at offset 8 and Read compares the first eight,
    /// so a mark of another length would break both.
    /// </summary>
    static ReadOnlySpan<byte> Magic => "OBATLAS1"u8;
    /// <summary>
    /// Mark at 0, checksum at 8, header length at 16, which makes 20 bytes; the header starts right
    /// after. The checksum covers the header and the pixels, not this prefix.
    /// </summary>
    const int PrefixLength = 8 + 8 + 4;
    /// <summary>
    /// Bounds the array Read allocates from a length it has not yet verified: 16,777,216 bytes at
    /// most.
    /// </summary>
    const int MaxHeader = 1 << 24;
    /// <summary>How many builds' pages are kept; older ones are removed when a new one is written.</summary>
    const int KeptBuilds = 3;

    /// <summary>
    /// <c>$OCTOBLOCK_CACHE_DIR</c> (made absolute), else <c>$XDG_CACHE_HOME/octoblock</c> when that is
    /// absolute, else <c>$HOME/.cache/octoblock</c> when the home folder is absolute and there, on
    /// Linux; the local application-data folder elsewhere. Otherwise none, with the reason: the art
    /// is then painted in memory, and nothing is written into whatever folder the game was started in.
    /// </summary>
    public static string? DefaultFolder(out string? problem, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        problem = null;
        var own = env(FolderVariable);
        if (!string.IsNullOrEmpty(own)) return Path.GetFullPath(own);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = env("XDG_CACHE_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "octoblock");
            var home = env("HOME");
            if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && Directory.Exists(home)) return Path.Combine(home, ".cache", "octoblock");
            problem = string.IsNullOrEmpty(home)
                ? "there is no cache folder ($HOME is not set, nor XDG_CACHE_HOME)"
                : $"there is no cache folder (the home folder '{home}' is not an absolute folder that exists, and XDG_CACHE_HOME is not set)";
            return null;
        }
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (!string.IsNullOrEmpty(local) && Path.IsPathRooted(local)) return Path.Combine(local, "Octoblock", "Cache");
        problem = "there is no cache folder (no local application-data folder for this user)";
        return null;
    }

    /// <summary>
    /// What the pictures depend on: this build of the game (its recipes), the painter's version and
    /// the bundled fonts. Sixteen hex digits, from the atlas's own checksum: the key only tells
    /// builds apart, and a cryptographic hash would load the system's cryptography library (over
    /// 3 MiB of the process's memory) for nothing else.
    /// </summary>
    public static unsafe string BuildKey()
    {
        using var all = new MemoryStream();
        all.Write(BitConverter.GetBytes(Version));
        all.Write(typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        all.Write(Encoding.UTF8.GetBytes(typeof(SkiaSharp.SKCanvas).Assembly.FullName ?? ""));
        foreach (bool bold in new[] { true, false })
        {
            try { all.Write(File.ReadAllBytes(ArtKit.FontFile(bold))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { all.Write("no font"u8); }
        }
        ulong sum;
        fixed (byte* p = all.GetBuffer()) sum = ArtAtlas.Checksum(p, all.Length);
        return sum.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Group 2, page 0 becomes g2-p0.atlas. Read does not compare the name with the content: it
    /// takes group and sub from the header.
    /// </summary>
    public static string PageFile(string buildFolder, int group, int sub) => Path.Combine(buildFolder, $"g{group}-p{sub}.atlas");

    /// <summary>A page read back from the cache, with what its header says is on it.</summary>
    public sealed class CachedPage
    {
        public required int Group, Sub, SubCount;
        public required AtlasPage Page;
        public required List<AtlasEntry> Entries;
        public required List<FontTable> Fonts;
        /// <summary>The file it was read from.</summary>
        public string File = "";
    }

    /// <summary>A font's glyph table as stored: pictures are the glyph entries.</summary>
    public sealed class FontTable
    {
        public required FontRecipe Recipe;
        public required int[] Codepoints, Advances;
        public required bool[] HasImage;
        public required short[] Dx, Dy;
    }

    // ------------------------------------------------------------------ writing

    /// <summary>Writes a page atomically: a temporary file beside it, renamed into place.</summary>
    public static unsafe void Write(string file, string key, int group, int sub, int subCount, AtlasPage page,
        IReadOnlyList<AtlasEntry> entries, IReadOnlyList<FontTable> fonts)
    {
        var header = Header(key, group, sub, subCount, page, entries, fonts);
        ulong sum = Combine(ArtAtlasChecksum(header), ArtAtlas.Checksum(page.Data, page.Length));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var temp = $"{file}.{Environment.ProcessId}.{Guid.NewGuid():N}{TempEnd}";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                Span<byte> prefix = stackalloc byte[PrefixLength];
                Magic.CopyTo(prefix);
                BitConverter.TryWriteBytes(prefix[8..], sum);
                BitConverter.TryWriteBytes(prefix[16..], header.Length);
                fs.Write(prefix);
                fs.Write(header);
                for (long at = 0; at < page.Length; at += 1 << 30)
                    fs.Write(new ReadOnlySpan<byte>(page.Data + at, (int)Math.Min(1 << 30, page.Length - at)));
            }
            File.Move(temp, file, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    static byte[] Header(string key, int group, int sub, int subCount, AtlasPage page, IReadOnlyList<AtlasEntry> entries, IReadOnlyList<FontTable> fonts)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(key);
            w.Write(group); w.Write(sub); w.Write(subCount);
            w.Write(page.Width); w.Write(page.Height);
            w.Write(entries.Count);
            foreach (var e in entries)
            {
                w.Write((byte)e.Kind);
                w.Write(e.Name);
                w.Write(e.Width); w.Write(e.Height); w.Write(e.Pad);
                w.Write(e.X); w.Write(e.Y);
                w.Write(e.Tileable);
                w.Write(e.Font); w.Write(e.Glyph); w.Write(e.Variant);
            }
            w.Write(fonts.Count);
            foreach (var f in fonts)
            {
                w.Write((byte)f.Recipe.Weight);
                w.Write(f.Recipe.Size);
                w.Write(f.Recipe.Outlines.Length);
                foreach (var o in f.Recipe.Outlines) w.Write(o);
                int n = f.Codepoints.Length;
                w.Write(n);
                for (int i = 0; i < n; i++) { w.Write(f.Codepoints[i]); w.Write(f.Advances[i]); w.Write(f.HasImage[i]); }
                w.Write(f.Dx.Length);
                for (int i = 0; i < f.Dx.Length; i++) { w.Write(f.Dx[i]); w.Write(f.Dy[i]); }
            }
        }
        return ms.ToArray();
    }

    // ------------------------------------------------------------------ reading

    /// <summary>
    /// Reads a page; null (with the reason) when the file is short, long, of another kind or build,
    /// or fails its checksum. A missing file gives null and no reason.
    /// </summary>
    public static unsafe CachedPage? Read(string file, string key, out string? problem) => Read(file, key, out problem, null);

    /// <summary>
    /// Reads a page as <see cref="Read(string, string, out string?)"/> does, keeping only the mip
    /// levels from the one <paramref name="firstLevel"/> gives for its group and size (the whole
    /// file is still read and checked).
    /// </summary>
    public static unsafe CachedPage? Read(string file, string key, out string? problem, Func<int, int, int, int>? firstLevel)
    {
        problem = null;
        if (!File.Exists(file)) return null;
        AtlasPage? page = null;
        try
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
            long fileLength = RandomAccess.GetLength(handle);
            Span<byte> prefix = stackalloc byte[PrefixLength];
            if (fileLength < PrefixLength || RandomAccess.Read(handle, prefix, 0) != PrefixLength || !prefix[..8].SequenceEqual(Magic))
            {
                problem = "not an atlas page";
                return null;
            }
            ulong sum = BitConverter.ToUInt64(prefix[8..]);
            int headerLength = BitConverter.ToInt32(prefix[16..]);
            if (headerLength <= 0 || headerLength > MaxHeader || PrefixLength + (long)headerLength > fileLength)
            {
                problem = "its header is cut short";
                return null;
            }
            var header = new byte[headerLength];
            if (RandomAccess.Read(handle, header, PrefixLength) != headerLength) { problem = "its header is cut short"; return null; }

            var r = new BinaryReader(new MemoryStream(header), Encoding.UTF8);
            if (r.ReadString() != key) { problem = "it belongs to another build"; return null; }
            int group = r.ReadInt32(), sub = r.ReadInt32(), subCount = r.ReadInt32();
            int width = r.ReadInt32(), height = r.ReadInt32();
            if (width <= 0 || height <= 0 || width > ArtAtlas.MaxSide || height > ArtAtlas.MaxSide || sub < 0 || sub >= subCount)
            {
                problem = "its header is damaged";
                return null;
            }
            if (Path.GetFileName(file) != Path.GetFileName(PageFile("", group, sub)))
            {
                problem = $"its header names another page (group {group}, page {sub})";
                return null;
            }
            long pixelLength = AtlasPage.LevelOffset(width, height, AtlasPage.LevelCount(width, height));
            if (fileLength != PrefixLength + headerLength + pixelLength)
            {
                problem = $"it is {fileLength} bytes long, not {PrefixLength + headerLength + pixelLength}";
                return null;
            }
            int from = Math.Clamp(firstLevel?.Invoke(group, width, height) ?? 0, 0, AtlasPage.LevelCount(width, height) - 1);
            page = new AtlasPage(-1, width, height, from);
            if (!ReadPixels(handle, PrefixLength + headerLength, pixelLength, page, out ulong pixelSum)
                || Combine(ArtAtlasChecksum(header), pixelSum) != sum)
            {
                problem = "its checksum does not match";
                page.Release();
                return null;
            }

            // The checksum finds damage, not a page written wrong or by a hostile hand: every value is
            // checked before it is used, and a count is never believed beyond the bytes left for it.
            var entries = new List<AtlasEntry>();
            int count = Count(r, MinEntryBytes);
            for (int i = 0; i < count; i++)
            {
                var e = new AtlasEntry
                {
                    Kind = (EntryKind)r.ReadByte(), Name = r.ReadString(),
                    Width = r.ReadInt32(), Height = r.ReadInt32(), Pad = r.ReadInt32(),
                };
                e.X = r.ReadInt32(); e.Y = r.ReadInt32();
                e.Tileable = r.ReadBoolean();
                e.Font = r.ReadInt32(); e.Glyph = r.ReadInt32(); e.Variant = r.ReadInt32();
                e.Sub = sub;
                if (e.Kind is not (EntryKind.Sprite or EntryKind.White or EntryKind.Glyph))
                    throw new InvalidDataException($"entry {e.Name} is of no known kind");
                if (e.Width <= 0 || e.Height <= 0 || e.Pad < 0 || e.Pad > MaxPad
                    || (long)e.X - e.Pad < 0 || (long)e.Y - e.Pad < 0 || (long)e.X + e.Width + e.Pad > width || (long)e.Y + e.Height + e.Pad > height)
                    throw new InvalidDataException($"entry {e.Name} lies off the page");
                entries.Add(e);
            }
            if (Overlap(entries) is (AtlasEntry a, AtlasEntry b)) throw new InvalidDataException($"entries {a.Name} and {b.Name} overlap");
            var fonts = new List<FontTable>();
            int fontCount = Count(r, MinFontBytes);
            for (int i = 0; i < fontCount; i++)
            {
                var weight = (FontWeight)r.ReadByte();
                int size = r.ReadInt32();
                if (weight is not (FontWeight.Bold or FontWeight.Medium) || size <= 0 || size > MaxFontSize)
                    throw new InvalidDataException($"a font of weight {(int)weight} and size {size}");
                var outlines = new float[Count(r, 4)];
                for (int k = 0; k < outlines.Length; k++) outlines[k] = r.ReadSingle();
                int n = Count(r, 9);
                var cps = new int[n]; var adv = new int[n]; var has = new bool[n];
                // Whole font pixels, well within a few heights of the text: a glyph is never wider.
                int far = 8 * size;
                for (int k = 0; k < n; k++)
                {
                    cps[k] = r.ReadInt32(); adv[k] = r.ReadInt32(); has[k] = r.ReadBoolean();
                    if (cps[k] < 0 || cps[k] > 0x10FFFF || (k > 0 && cps[k] <= cps[k - 1])) throw new InvalidDataException("the glyph table's characters are out of order");
                    if (adv[k] < 0 || adv[k] > far) throw new InvalidDataException($"a glyph advance of {adv[k]}");
                }
                int m = Count(r, 4);
                if (m != (long)n * (1 + outlines.Length)) throw new InvalidDataException("a font table of the wrong size");
                var dx = new short[m]; var dy = new short[m];
                for (int k = 0; k < m; k++)
                {
                    dx[k] = r.ReadInt16(); dy[k] = r.ReadInt16();
                    if (Math.Abs((int)dx[k]) > far || Math.Abs((int)dy[k]) > far) throw new InvalidDataException("a glyph placed far from its pen");
                }
                fonts.Add(new FontTable { Recipe = new FontRecipe(weight, size, outlines), Codepoints = cps, Advances = adv, HasImage = has, Dx = dx, Dy = dy });
            }
            var result = new CachedPage { Group = group, Sub = sub, SubCount = subCount, Page = page, Entries = entries, Fonts = fonts, File = file };
            page = null;
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or FormatException or OverflowException)
        {
            problem = $"it cannot be read ({e.Message})";
            return null;
        }
        finally
        {
            page?.Release();
        }
    }

    /// <summary>
    /// Reads a page's pixels, <paramref name="length"/> bytes at <paramref name="at"/>, into the page,
    /// which keeps those from its first level on; the levels before it pass through a block-sized
    /// buffer, only to be checked. Gives the checksum of all of them.
    /// </summary>
    static unsafe bool ReadPixels(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long at, long length, AtlasPage page, out ulong sum)
    {
        sum = 0;
        long skip = length - page.Length;
        int blocks = ArtAtlas.ChecksumBlocks(length);
        var sums = new ulong[Math.Max(1, blocks)];
        // The blocks that start within the levels left out are read, one by one, into a buffer of their own.
        int firstKept = skip == 0 ? 0 : (int)Math.Min(blocks, (skip + ArtAtlas.ChecksumBlock - 1) / ArtAtlas.ChecksumBlock);
        if (firstKept > 0)
        {
            var scratch = (byte*)NativeMemory.Alloc(ArtAtlas.ChecksumBlock);
            try
            {
                for (int b = 0; b < firstKept; b++)
                {
                    long start = (long)b * ArtAtlas.ChecksumBlock;
                    int n = (int)Math.Min(ArtAtlas.ChecksumBlock, length - start);
                    if (!ReadFully(handle, scratch, n, at + start)) return false;
                    sums[b] = ArtAtlas.BlockHash(scratch, n, b);
                    if (start + n > skip)
                    {
                        long keptFrom = Math.Max(skip, start);
                        Buffer.MemoryCopy(scratch + (keptFrom - start), page.Data + (keptFrom - skip), page.Length - (keptFrom - skip), start + n - keptFrom);
                    }
                }
            }
            finally
            {
                NativeMemory.Free(scratch);
            }
        }
        // The rest straight into the page.
        long rest = (long)firstKept * ArtAtlas.ChecksumBlock;
        if (rest < length)
        {
            if (!ReadFully(handle, page.Data + (rest - skip), length - rest, at + rest)) return false;
            byte* data = page.Data;
            Parallel.For(firstKept, Math.Max(firstKept, blocks), b =>
            {
                long start = (long)b * ArtAtlas.ChecksumBlock;
                sums[b] = ArtAtlas.BlockHash(data + (start - skip), (int)Math.Min(ArtAtlas.ChecksumBlock, length - start), b);
            });
        }
        sum = ArtAtlas.CombineBlocks(sums, length);
        return true;
    }

    static unsafe bool ReadFully(Microsoft.Win32.SafeHandles.SafeFileHandle handle, byte* to, long count, long at)
    {
        long done = 0;
        while (done < count)
        {
            int n = RandomAccess.Read(handle, new Span<byte>(to + done, (int)Math.Min(1 << 30, count - done)), at + done);
            if (n <= 0) return false;
            done += n;
        }
        return true;
    }

    // The fewest bytes an entry and a font table take in the header, to hold a count to what is left.
    const int MinEntryBytes = 1 + 1 + 4 * 3 + 4 * 2 + 1 + 4 * 3, MinFontBytes = 1 + 4 * 4;
    const int MaxPad = 64, MaxFontSize = 1024;

    /// <summary>A count read from the header: never negative, nor more items than the bytes left could hold.</summary>
    static int Count(BinaryReader r, int itemBytes)
    {
        int n = r.ReadInt32();
        long left = r.BaseStream.Length - r.BaseStream.Position;
        if (n < 0 || n > left / itemBytes) throw new InvalidDataException($"a count of {n} with {left} bytes left");
        return n;
    }

    /// <summary>Two entries whose padded rectangles share pixels, or null: packing never puts one over another.</summary>
    static (AtlasEntry, AtlasEntry)? Overlap(List<AtlasEntry> entries)
    {
        var byTop = entries.ToArray();
        Array.Sort(byTop, (a, b) => (a.Y - a.Pad).CompareTo(b.Y - b.Pad));
        for (int i = 0; i < byTop.Length; i++)
        {
            var a = byTop[i];
            int bottom = a.Y - a.Pad + a.PaddedHeight, left = a.X - a.Pad, right = left + a.PaddedWidth;
            for (int j = i + 1; j < byTop.Length && byTop[j].Y - byTop[j].Pad < bottom; j++)
            {
                var b = byTop[j];
                if (b.X - b.Pad < right && b.X - b.Pad + b.PaddedWidth > left) return (a, b);
            }
        }
        return null;
    }

    static unsafe ulong ArtAtlasChecksum(byte[] bytes)
    {
        // Pinned because the checksum works through a raw pointer, and the collector must not move
        // the array meanwhile.
        fixed (byte* p = bytes) return ArtAtlas.Checksum(p, bytes.Length);
    }

    /// <summary>
    /// Rotating and multiplying only the second sum makes the order count, so exchanging the two
    /// sums gives a different result in general. Both steps are reversible, so a change in just one
    /// sum always shows.
    /// </summary>
    static ulong Combine(ulong a, ulong b) => a ^ (ulong.RotateLeft(b, 17) * 0x9E3779B185EBCA87UL);

    // A page being written is named <page>.atlas.<the writer's process id>.<a unique part>.tmp.
    const string TempEnd = ".tmp";

    /// <summary>
    /// Removes the temporary files of writers that are gone (a game killed while it cached its art),
    /// in every build's folder; a living writer's are left alone. Returns how many were removed.
    /// </summary>
    public static int RemoveStaleTemps(string root)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(root)) return 0;
            foreach (var build in Directory.GetDirectories(root))
                foreach (var temp in Directory.GetFiles(build, "*.atlas.*" + TempEnd))
                {
                    if (WriterLives(Path.GetFileName(temp))) continue;
                    try
                    {
                        File.Delete(temp);
                        removed++;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>Whether the process named in a temporary file's name is still running.</summary>
    static bool WriterLives(string name)
    {
        // g0-p0.atlas.<pid>.<unique>.tmp
        var parts = name.Split('.');
        if (parts.Length < 5 || !int.TryParse(parts[^3], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid) || pid <= 0)
            return false;
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Removes the pages of older builds, keeping the few most recent.</summary>
    public static void Prune(string root, string keepKey)
    {
        try
        {
            // Each folder directly under root counts as a build, whatever its name, so root must
            // hold nothing else worth keeping.
            var dirs = new DirectoryInfo(root).GetDirectories();
            Array.Sort(dirs, (a, b) => b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc));
            int kept = 0;
            foreach (var d in dirs)
            {
                if (d.Name == keepKey) continue;
                // The current build takes one of the three places without being counted, which
                // leaves two for the others. With B, C, D and E from newest to oldest beside it, B
                // and C stay while D and E go.
                if (++kept < KeptBuilds) continue;
                d.Delete(recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
