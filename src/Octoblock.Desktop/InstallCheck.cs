using System.Buffers.Binary;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Octoblock.Desktop;

/// <summary>
/// Looks at the files the game needs beside its executable before any of them is used: the native
/// raylib and Skia libraries and the assets. A damaged install then ends with one line that names
/// the file instead of a crash: a shared library cut short is mapped into memory and the first
/// touch of its missing end kills the process (SIGBUS) before it can say anything, and a font cut
/// short would silently draw in another.
/// The libraries that pass are the ones loaded: a resolver hands the runtime the file looked at.
/// </summary>
public static class InstallCheck
{
    /// <summary>The assets the game reads, under the assets folder.</summary>
    public static readonly string[] Assets =
    {
        "fonts/Quicksand-Bold.ttf", "fonts/Quicksand-Medium.ttf",
        "ShareHome.png", "ShareAmerica.png", "ShareMexico.png",
    };

    /// <summary>The native libraries, as the bindings name them, and their file on Linux.</summary>
    public static readonly (string name, string file)[] Libraries = { ("raylib", "libraylib.so"), ("libSkiaSharp", "libSkiaSharp.so") };

    static readonly Dictionary<string, string> checkedLibraries = new();

    /// <summary>
    /// Checks the install in <paramref name="baseDir"/> (the executable's folder) and, when it is
    /// whole, makes the bindings load the libraries looked at. Null when all is well, else one line
    /// saying what is wrong.
    /// </summary>
    public static string? Run(string baseDir)
    {
        var problem = Problem(baseDir, out var libraries);
        if (problem != null) return problem;
        lock (checkedLibraries)
        {
            bool first = checkedLibraries.Count == 0;
            foreach (var (name, path) in libraries) checkedLibraries.TryAdd(name, path);
            // A resolver is set once in a process; the first check's files are the ones loaded.
            if (first && checkedLibraries.Count > 0)
                foreach (var assembly in new[] { typeof(Raylib_cs.Raylib).Assembly, typeof(SkiaSharp.SKObject).Assembly })
                    NativeLibrary.SetDllImportResolver(assembly, Resolve);
        }
        return null;
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        string? path;
        lock (checkedLibraries) checkedLibraries.TryGetValue(name, out path);
        if (path == null) return IntPtr.Zero;
        if (NativeLibrary.TryLoad(path, out var handle)) return handle;
        throw new DllNotFoundException($"{Path.GetFileName(path)} could not be loaded");
    }

    /// <summary>What is wrong with the install in <paramref name="baseDir"/>, or null; the libraries found.</summary>
    public static string? Problem(string baseDir, out List<(string name, string path)> libraries)
    {
        libraries = new();
        // On Windows and macOS the single file unpacks its own libraries; there the loader's message is all there is.
        if (OperatingSystem.IsLinux())
        {
            foreach (var (name, file) in Libraries)
            {
                var path = LibraryPath(baseDir, file);
                var problem = ElfProblem(path);
                if (problem != null) return $"{file} {problem}";
                libraries.Add((name, path));
            }
        }
        foreach (var asset in Assets)
        {
            var path = Path.Combine(baseDir, "assets", asset);
            var problem = asset.EndsWith(".ttf", StringComparison.Ordinal) ? FontProblem(path) : PngProblem(path);
            if (problem != null) return $"assets/{asset} {problem}";
        }
        return null;
    }

    /// <summary>
    /// A published game has its libraries beside the executable; a build (dotnet run, the tests)
    /// has them under runtimes/, where the runtime itself would take them from.
    /// </summary>
    static string LibraryPath(string baseDir, string file)
    {
        var beside = Path.Combine(baseDir, file);
        if (File.Exists(beside)) return beside;
        var arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        var built = Path.Combine(baseDir, "runtimes", $"linux-{arch}", "native", file);
        return File.Exists(built) ? built : beside;
    }

    static ushort Machine => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 62,
        Architecture.Arm64 => 183,
        _ => 0,
    };

    /// <summary>
    /// Null when the file is a whole 64-bit ELF shared library of this machine: its header, every
    /// part the loader maps and the table of sections at its end all lie within the file.
    /// </summary>
    public static string? ElfProblem(string path)
    {
        byte[] head;
        long size;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            size = f.Length;
            if (size == 0) return "is empty";
            head = new byte[64];
            if (Read(f, 0, head) < 64) return "is cut short";
            if (head[0] != 0x7F || head[1] != (byte)'E' || head[2] != (byte)'L' || head[3] != (byte)'F') return "is not a shared library";
            if (head[4] != 2 || head[5] != 1) return "is not a 64-bit little-endian library";
            ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(18));
            if (Machine != 0 && machine != Machine) return "is for another kind of processor";
            ulong phoff = BinaryPrimitives.ReadUInt64LittleEndian(head.AsSpan(32));
            ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(head.AsSpan(40));
            ushort phentsize = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(54));
            ushort phnum = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(56));
            ushort shentsize = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(58));
            ushort shnum = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(60));
            if (phnum == 0 || phentsize < 56) return "is not a shared library";
            ulong usize = (ulong)size;
            if (phoff > usize || (ulong)phnum * phentsize > usize - phoff) return "is cut short";
            if (shnum > 0 && (shoff > usize || (ulong)shnum * shentsize > usize - shoff)) return "is cut short";
            var table = new byte[phnum * phentsize];
            if (Read(f, (long)phoff, table) < table.Length) return "is cut short";
            for (int i = 0; i < phnum; i++)
            {
                var entry = table.AsSpan(i * phentsize);
                const uint Load = 1;
                if (BinaryPrimitives.ReadUInt32LittleEndian(entry) != Load) continue;
                ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
                ulong length = BinaryPrimitives.ReadUInt64LittleEndian(entry[32..]);
                if (offset > usize || length > usize - offset) return "is cut short";
            }
            return null;
        }
        catch (FileNotFoundException) { return "is missing"; }
        catch (DirectoryNotFoundException) { return "is missing"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot be read ({e.GetType().Name})"; }
    }

    /// <summary>Null when the file is a whole TrueType or OpenType font: every table it lists lies within it.</summary>
    public static string? FontProblem(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            long size = f.Length;
            if (size == 0) return "is empty";
            var head = new byte[12];
            if (Read(f, 0, head) < 12) return "is cut short";
            uint version = BinaryPrimitives.ReadUInt32BigEndian(head);
            if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */) return "is not a font";
            int tables = BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(4));
            if (tables == 0) return "is not a font";
            var records = new byte[tables * 16];
            if (Read(f, 12, records) < records.Length) return "is cut short";
            for (int i = 0; i < tables; i++)
            {
                var r = records.AsSpan(i * 16);
                long offset = BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
                long length = BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
                if (offset + length > size) return "is cut short";
            }
            return null;
        }
        catch (FileNotFoundException) { return "is missing"; }
        catch (DirectoryNotFoundException) { return "is missing"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot be read ({e.GetType().Name})"; }
    }

    static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    static readonly byte[] PngEnd = { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 };

    /// <summary>Null when the file is a PNG image that ends where a PNG ends (its IEND chunk).</summary>
    public static string? PngProblem(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            long size = f.Length;
            if (size == 0) return "is empty";
            var head = new byte[8];
            if (Read(f, 0, head) < 8 || !head.AsSpan().SequenceEqual(PngSignature)) return "is not a PNG image";
            var tail = new byte[12];
            if (size < 8 + 12 || Read(f, size - 12, tail) < 12 || !tail.AsSpan().SequenceEqual(PngEnd)) return "is cut short";
            return null;
        }
        catch (FileNotFoundException) { return "is missing"; }
        catch (DirectoryNotFoundException) { return "is missing"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot be read ({e.GetType().Name})"; }
    }

    static int Read(FileStream f, long at, byte[] into)
    {
        f.Position = at;
        return f.ReadAtLeast(into, into.Length, throwOnEndOfStream: false);
    }
}
