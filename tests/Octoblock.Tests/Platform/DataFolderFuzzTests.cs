using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Services;

namespace Octoblock.Tests.Platform;

/// <summary>
/// Thousands of mutated prefs.json, prefs.json.bak and settings.json files (cut short, bits
/// flipped, a byte-order mark, values of the wrong type, huge numbers, a section twice, bytes that
/// are not UTF-8, several at once) fed to the start-up. Nothing may throw; a damaged file is set
/// aside, byte for byte, before anything could overwrite it; a sound file is taken up as it is.
/// The files are judged by a reader of their own, independent of the store's.
/// </summary>
public class DataFolderFuzzTests
{
    const int Cases = 2500;
    const int HostCases = 40;

    /// <summary>A store file and its backup as a real game leaves them, and a settings file.</summary>
    static readonly Lazy<(byte[] main, byte[] bak)> Seeds = new(() =>
    {
        using var dir = new TempDir();
        StorePreset.PastGuide().Int(StoreKeys.BestScore, 8159).WriteTo(dir.Path);
        var host = HeadlessHost.Create(dir.Path, seed: 9);
        var player = new AutoPlayer(host.App, 9);
        for (int i = 0; i < 1200; i++)
        {
            player.BeforeFrame();
            host.Step();
        }
        host.Quit();
        return (File.ReadAllBytes(dir.File(KeyValueStore.FileName)), File.ReadAllBytes(dir.File(KeyValueStore.BackupName)));
    });

    static readonly byte[] SettingsSeed = Encoding.UTF8.GetBytes(
        "{\"adAppKey\": \"abc123xyz\", \"analyticsApiKey\": \"ABCDEFGHIJ0123456789\", \"attributionTokens\": {\"itlimp\": \"zz99aa\"}, \"rewardedFillRate\": 0.25}");

    // ------------------------------------------------------------------ mutations

    static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    static byte[] Mutate(byte[] seed, Random r)
    {
        int kind = r.Next(10);
        if (kind == 9)
        {
            var b = seed;
            for (int i = 1 + r.Next(3); i > 0; i--) b = MutateOnce(b, 3 + r.Next(6), r);
            return r.Next(3) == 0 ? Bom.Concat(b).ToArray() : b;
        }
        return MutateOnce(seed, kind, r);
    }

    static byte[] MutateOnce(byte[] b, int kind, Random r)
    {
        // A file that an earlier mutation made into something the node model will not take stays as it is.
        try { return MutateOnceOrThrow(b, kind, r); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return b; }
    }

    static byte[] MutateOnceOrThrow(byte[] b, int kind, Random r)
    {
        switch (kind)
        {
            case 0: return b;
            case 1: return Bom.Concat(b).ToArray();
            case 2: return Reformat(b, r);
            case 3: return b[..r.Next(b.Length)];
            case 4:
                {
                    var c = (byte[])b.Clone();
                    for (int i = 1 + r.Next(4); i > 0 && c.Length > 0; i--) c[r.Next(c.Length)] ^= (byte)(1 << r.Next(8));
                    return c;
                }
            case 5: return ReplaceValue(b, r, WrongType(r));
            case 6: return ReplaceValue(b, r, Huge(r));
            case 7: return DuplicateSection(b, r);
            default:
                {
                    // Bytes that are never UTF-8 on their own, anywhere, most often inside a string.
                    var bad = new[] { new byte[] { 0xFF }, new byte[] { 0xC3 }, new byte[] { 0x80 }, new byte[] { 0xED, 0xA0, 0x80 } }[r.Next(4)];
                    int at = QuotePosition(b, r) ?? r.Next(b.Length + 1);
                    return b[..at].Concat(bad).Concat(b[at..]).ToArray();
                }
        }
    }

    static int? QuotePosition(byte[] b, Random r)
    {
        var quotes = new List<int>();
        for (int i = 0; i < b.Length; i++) if (b[i] == (byte)'"') quotes.Add(i + 1);
        return quotes.Count == 0 || r.Next(4) == 0 ? null : quotes[r.Next(quotes.Count)];
    }

    static JsonNode? TryParse(byte[] b)
    {
        try { return JsonNode.Parse(b, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = true }); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { return null; }
    }

    /// <summary>Sound all the same: indented, sections in another order.</summary>
    static byte[] Reformat(byte[] b, Random r)
    {
        if (TryParse(b) is not JsonObject o) return b;
        var shuffled = new JsonObject();
        foreach (var kv in o.ToList().OrderBy(_ => r.Next())) shuffled[kv.Key] = kv.Value?.DeepClone();
        return Encoding.UTF8.GetBytes(shuffled.ToJsonString(new JsonSerializerOptions { WriteIndented = r.Next(2) == 0 }));
    }

    static JsonNode? WrongType(Random r) => r.Next(6) switch
    {
        0 => JsonValue.Create(true),
        1 => JsonValue.Create("12"),
        2 => new JsonArray(1, 2),
        3 => new JsonObject(),
        4 => null,
        _ => JsonValue.Create(2.5),
    };

    static JsonNode? Huge(Random r) => r.Next(5) switch
    {
        0 => JsonNode.Parse("1e400"),
        1 => JsonNode.Parse("99999999999999999999"),
        2 => JsonNode.Parse("-3000000000"),
        3 => JsonNode.Parse("-1e39"),
        _ => JsonNode.Parse("2147483648"),
    };

    /// <summary>One value somewhere in the file (a section's or a key's) replaced.</summary>
    static byte[] ReplaceValue(byte[] b, Random r, JsonNode? value)
    {
        if (TryParse(b) is not JsonObject o || o.Count == 0) return b;
        var (name, section) = o.ElementAt(r.Next(o.Count));
        if (section is JsonObject keys && keys.Count > 0 && r.Next(5) > 0) keys[keys.ElementAt(r.Next(keys.Count)).Key] = value;
        else o[name] = value;
        return Encoding.UTF8.GetBytes(o.ToJsonString());
    }

    /// <summary>A section of the file written a second time, before the end, with other content.</summary>
    static byte[] DuplicateSection(byte[] b, Random r)
    {
        if (TryParse(b) is not JsonObject o || o.Count == 0) return b;
        var (name, _) = o.ElementAt(r.Next(o.Count));
        string text = Encoding.UTF8.GetString(b).TrimEnd();
        if (!text.EndsWith('}')) return b;
        string extra = r.Next(2) == 0 ? "{\"" + StoreKeys.BestScore + "\":99999}" : "{}";
        return Encoding.UTF8.GetBytes(text[..^1] + $",\"{name}\":{extra}}}");
    }

    // ------------------------------------------------------------------ an independent judge

    /// <summary>The content of a sound store file, or null when the store must count it as damaged.</summary>
    static string? Judge(byte[]? file) => Read(file) is { } s ? FaultInjectionTests.Content(s) : null;

    static KeyValueStore? Read(byte[]? file)
    {
        if (file == null) return null;
        var b = file.AsSpan();
        if (b.StartsWith(Bom)) b = b[3..];
        if (b.Length > KeyValueStore.MaxFileBytes) return null;
        try
        {
            using var doc = JsonDocument.Parse(b.ToArray(), new JsonDocumentOptions { AllowDuplicateProperties = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var seen = new HashSet<string>();
            var ints = new Dictionary<string, int>();
            var floats = new Dictionary<string, float>();
            var strings = new Dictionary<string, string>();
            bool version = false;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                bool known = p.Name is "version" or "ints" or "floats" or "strings";
                if (known && !seen.Add(p.Name)) return null;
                if (p.Name == "version")
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v) || v != 1) return null;
                    version = true;
                }
                if (!known || p.Name == "version") continue;
                if (p.Value.ValueKind != JsonValueKind.Object) return null;
                foreach (var kv in p.Value.EnumerateObject())
                {
                    var x = kv.Value;
                    bool ok = p.Name switch
                    {
                        "ints" => x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out int i) && ints.TryAdd(kv.Name, i),
                        "floats" => x.ValueKind == JsonValueKind.Number && x.TryGetSingle(out float f) && float.IsFinite(f) && floats.TryAdd(kv.Name, f),
                        _ => x.ValueKind == JsonValueKind.String && strings.TryAdd(kv.Name, x.GetString()!),
                    };
                    if (!ok) return null;
                }
            }
            if (!version) return null;
            var c = KeyValueStore.InMemory();
            foreach (var kv in ints) c.SetInt(kv.Key, kv.Value);
            foreach (var kv in floats) c.SetFloat(kv.Key, kv.Value);
            foreach (var kv in strings) c.SetString(kv.Key, kv.Value);
            return c;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            return null;
        }
    }

    /// <summary>What the folder holds at the start of a case: each file missing, sound or mutated.</summary>
    static (byte[]? main, byte[]? bak, byte[]? settings) Folder(Random r)
    {
        var (main, bak) = Seeds.Value;
        byte[]? Pick(byte[] seed, int missingOneIn) => r.Next(missingOneIn) == 0 ? null : Mutate(seed, r);
        return (Pick(main, 8), Pick(bak, 3), Pick(SettingsSeed, 3));
    }

    /// <summary>Lays a folder out with <see cref="Folder"/>; its files, each with what the judge makes of it.</summary>
    static (byte[]? main, byte[]? bak, byte[]? settings, string? mainContent, string? bakContent) Lay(TempDir dir, Random r)
    {
        var (main, bak, settings) = Folder(r);
        Write(dir, KeyValueStore.FileName, main);
        Write(dir, KeyValueStore.BackupName, bak);
        Write(dir, GameSettings.FileName, settings);
        return (main, bak, settings, Judge(main), Judge(bak));
    }

    static void Write(TempDir dir, string name, byte[]? bytes)
    {
        if (bytes != null) File.WriteAllBytes(dir.File(name), bytes);
    }

    /// <summary>A damaged file is somewhere among the files set aside, byte for byte.</summary>
    static void AssertSetAside(TempDir dir, byte[]? file, bool damaged, string name, int k)
    {
        if (file == null || !damaged) return;
        var aside = Directory.GetFiles(dir.Path, name + ".damaged-*");
        Assert.True(aside.Any(a => File.ReadAllBytes(a).AsSpan().SequenceEqual(file)), $"case {k}: the damaged {name} was not kept aside");
    }

    [Fact]
    public void Mutated_files_never_stop_the_start_damage_is_set_aside_and_sound_files_are_taken_up()
    {
        int sound = 0, damaged = 0;
        _ = Seeds.Value;
        // Each case has a generator of its own, so that any one of them can be run again alone.
        Parallel.For(0, Cases, k => OneCase(k, ref sound, ref damaged));
        // The mutations make both kinds, in numbers.
        Assert.True(sound > Cases / 10 && damaged > Cases / 3, $"{sound} sound and {damaged} damaged files");
    }

    static void OneCase(int k, ref int sound, ref int damaged)
    {
        var r = new Random(1234 + k);
        using var dir = new TempDir();
        var (main, bak, settings, mainContent, bakContent) = Lay(dir, r);
        if (main != null) Interlocked.Increment(ref mainContent != null ? ref sound : ref damaged);

        // The start-up of the data folder, as the game makes it (syncs are left out: they are not what is tried here).
        var fs = new FaultyFileSystem { SkipSyncs = true };
        var log = new DebugLog(null, echo: false);
        var store = KeyValueStore.Open(dir.Path, log, fs);
        var loaded = GameSettings.Load(dir.Path, log, _ => null, fs);

        string expectFrom = mainContent != null ? "file" : bakContent != null ? "backup" : "empty";
        Assert.True(expectFrom == store.LoadedFrom, $"case {k}: loaded from {store.LoadedFrom}, not {expectFrom}");
        Assert.True((mainContent ?? bakContent ?? "") == FaultInjectionTests.Content(store), $"case {k}: the content taken up is not the file's");
        Assert.True(log.Recent.Count(l => l.StartsWith("store:")) <= 1, $"case {k}: {string.Join(" | ", log.Recent)}");
        AssertSetAside(dir, main, mainContent == null, KeyValueStore.FileName, k);
        AssertSetAside(dir, bak, bakContent == null, KeyValueStore.BackupName, k);
        if (mainContent != null) Assert.True(main!.AsSpan().SequenceEqual(File.ReadAllBytes(dir.File(KeyValueStore.FileName))), $"case {k}: a sound file was changed");

        int settingsLines = log.Recent.Count(l => l.StartsWith("settings:") && l.Contains("could not be read"));
        Assert.True(settingsLines <= 1);
        if (settingsLines == 1) Assert.Equal("local0ads", loaded.AdAppKey);
        if (settings != null && (settings.SequenceEqual(SettingsSeed) || settings.SequenceEqual(Bom.Concat(SettingsSeed))))
            Assert.Equal(("abc123xyz", 0.25), (loaded.AdAppKey, loaded.RewardedFillRate));

        // After a save (which turns prefs.json into the backup), nothing set aside has been overwritten.
        store.SetInt("fuzz", 1);
        Assert.True(store.Flush(), $"case {k}: {store.SaveProblem}");
        AssertSetAside(dir, main, mainContent == null, KeyValueStore.FileName, k);
        AssertSetAside(dir, bak, bakContent == null, KeyValueStore.BackupName, k);
        Assert.Equal(1, KeyValueStore.Open(dir.Path, null, fs).GetInt("fuzz"));
    }

    // ------------------------------------------------------------------ what else may be under a name

    enum Kind { Missing, Sound, Damaged, Pipe, Link, DanglingLink, Folder, NoPermission, DiskError }

    /// <summary>
    /// Every combination of what may be under the store's three names: nothing, a sound store, a
    /// damaged one, a named pipe, a link to a file of the player's elsewhere, a link that leads
    /// nowhere, a folder, a file that may not be read, a file the disk cannot read. The start never
    /// hangs or throws; nothing outside the folder is touched; a store that could not be read (or a
    /// prefs.json that is a link) turns saving off and leaves every file as it was; otherwise a
    /// save works, and what was sound under the main name is then the backup.
    /// </summary>
    [SkippableFact]
    public void Whatever_is_under_the_store_names_the_start_goes_on_and_touches_nothing_outside()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        var kinds = Enum.GetValues<Kind>();
        var cases = from m in kinds from b in kinds from t in kinds select (m, b, t);
        Parallel.ForEach(cases, c => KindCase(c.m, c.b, c.t));
    }

    static void KindCase(Kind main, Kind bak, Kind temp)
    {
        string name = $"{main}/{bak}/{temp}";
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        var notes = elsewhere.File("notes.txt");
        File.WriteAllText(notes, "the player's own");
        var (mainSeed, bakSeed) = Seeds.Value;
        var fs = new FaultyFileSystem { SkipSyncs = true };
        var entries = new[] { (KeyValueStore.FileName, main, mainSeed), (KeyValueStore.BackupName, bak, bakSeed), (KeyValueStore.TempName, temp, bakSeed) };
        foreach (var (file, kind, seed) in entries)
        {
            var path = dir.File(file);
            switch (kind)
            {
                case Kind.Sound: File.WriteAllBytes(path, seed); break;
                case Kind.Damaged: File.WriteAllBytes(path, seed[..(seed.Length / 2)]); break;
                case Kind.Pipe: UnixFiles.Fifo(path); break;
                case Kind.Link: File.CreateSymbolicLink(path, notes); break;
                case Kind.DanglingLink: File.CreateSymbolicLink(path, elsewhere.File("sub/none")); break;
                case Kind.Folder: Directory.CreateDirectory(path); break;
                case Kind.NoPermission or Kind.DiskError:
                    File.WriteAllBytes(path, seed);
                    fs.Fail(FileOp.Read, kind == Kind.DiskError ? Errno.EIO : Errno.EACCES, where: p => p == path);
                    break;
            }
        }
        string Folder() => string.Join("\n", Directory.GetFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => Path.GetFileName(f) + " " + RealFileSystem.Instance.Entry(f).Kind + (RealFileSystem.Instance.Entry(f).Kind == FileKind.File ? " " + Convert.ToBase64String(File.ReadAllBytes(f)) : "")));
        var folderBefore = Folder();

        var store = KeyValueStore.Open(dir.Path, new DebugLog(null, echo: false), fs);
        store.SetInt("fuzz", 1);
        bool saved = store.Flush();

        Assert.True(File.ReadAllText(notes) == "the player's own" && Directory.GetFileSystemEntries(elsewhere.Path).Length == 1, $"{name}: something outside the folder changed");
        // Which files the store reads, in order: the main one, then the backup when the main one is
        // sound; else the temporary one, and when that is not sound either, the backup.
        var read = new List<(string file, Kind kind)> { (KeyValueStore.FileName, main) };
        if (main == Kind.Sound) read.Add((KeyValueStore.BackupName, bak));
        else
        {
            read.Add((KeyValueStore.TempName, temp));
            if (temp != Kind.Sound) read.Add((KeyValueStore.BackupName, bak));
        }
        var kindsRead = read.Select(r => r.kind).ToList();
        int firstUnreadable = kindsRead.FindIndex(k => k is Kind.NoPermission or Kind.DiskError);
        bool refused = main is Kind.Link or Kind.DanglingLink || firstUnreadable >= 0;
        Assert.True(refused == (store.SavingRefused != null), $"{name}: saving refused: {store.SavingRefused}");
        if (refused)
        {
            Assert.False(saved, $"{name}: saved while saving was off");
            Assert.True(folderBefore == Folder(), $"{name}: the folder changed while saving was off");
            return;
        }
        Assert.True(saved, $"{name}: {store.SaveProblem}");
        Assert.Equal(1, KeyValueStore.Open(dir.Path, null).GetInt("fuzz"));
        foreach (var f in new[] { KeyValueStore.FileName, KeyValueStore.BackupName })
            Assert.True(RealFileSystem.Instance.Entry(dir.File(f)).Kind is FileKind.File or FileKind.Missing
                // What is under the backup's name and was not read (or is a folder) stays until a save
                // needs the name: one with a prefs.json to keep.
                || (f == KeyValueStore.BackupName && main != Kind.Sound && (bak == Kind.Folder || read.All(r => r.file != f))), $"{name}: {f} is not a file after a save");
        if (main == Kind.Sound) Assert.True(mainSeed.AsSpan().SequenceEqual(File.ReadAllBytes(dir.File(KeyValueStore.BackupName))), $"{name}: the sound prefs.json is not the backup");
        // A pipe or a link the store came upon under the main name or the backup's is moved aside as
        // it was; one it did not need to read is replaced by the save's rename, like a temporary one.
        foreach (var (file, kind) in read)
            if (kind is Kind.Pipe or Kind.Link or Kind.DanglingLink && file != KeyValueStore.TempName)
            {
                var aside = Directory.GetFileSystemEntries(dir.Path, file + ".in-the-way-*");
                Assert.True(aside.Length == 1, $"{name}: {file} ({kind}) was not moved aside");
                Assert.True(RealFileSystem.Instance.Entry(aside[0]).Kind == (kind == Kind.Pipe ? FileKind.Other : FileKind.Link), $"{name}: {file} was not moved aside as itself");
            }
    }

    /// <summary>A sample of the same folders under the whole game's start, play and quit.</summary>
    [Fact]
    public void Mutated_files_under_a_real_start_of_the_game()
    {
        var r = new Random(77);
        for (int k = 0; k < HostCases; k++)
        {
            using var dir = new TempDir();
            var (main, bak, _, mainContent, bakContent) = Lay(dir, r);
            int? expected = Read(main)?.GetInt(StoreKeys.BestScore);

            var host = HeadlessHost.Create(dir.Path, seed: k);
            host.Step(10);
            Assert.Equal(mainContent != null ? "file" : bakContent != null ? "backup" : "empty", host.Engine.Store.LoadedFrom);
            if (expected is int best) Assert.Equal(best, host.App.Scene.GameManager.BestScore);
            host.Quit();
            Assert.Null(host.App.UnsavedLine());
            Assert.DoesNotContain(host.Engine.Log.Recent, l => l.Contains(" failed: "));
            AssertSetAside(dir, main, mainContent == null, KeyValueStore.FileName, k);
            AssertSetAside(dir, bak, bakContent == null, KeyValueStore.BackupName, k);
        }
    }
}
