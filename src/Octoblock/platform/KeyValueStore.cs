using System.Buffers;
using System.Text.Json;

namespace Octoblock.Platform;

/// <summary>
/// The key-value store: ints, floats and strings by key, kept in one file
/// (<c>prefs.json</c>: <c>{"version":1,"ints":{…},"floats":{…},"strings":{…}}</c>).
/// It is written as a whole, at most once per frame when something changed and at quit,
/// atomically: a temporary file in the same folder is written and flushed, the old file
/// becomes the backup, and the temporary file takes its name. A damaged file never stops
/// the game: it is set aside under a new name and the newest sound copy (or an empty store)
/// is used.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";
    public const string BackupName = "prefs.json.bak";
    public const string TempName = "prefs.json.tmp";

    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, string> strings = new();
    readonly string? dir;
    readonly DebugLog? log;
    readonly ArrayBufferWriter<byte> buffer = new(16 * 1024);
    Utf8JsonWriter? writer;
    bool dirty;

    /// <summary>Test hook: runs at each step of a save (1 = temp written, 2 = old moved to backup).</summary>
    internal Action<int>? faultHook;

    public int writes { get; private set; }

    /// <summary>What the last load found: "file", "temp", "backup" or "empty".</summary>
    public string loadedFrom { get; private set; } = "empty";

    readonly string mainPath = "", tempPath = "", bakPath = "";

    KeyValueStore(string? dir, DebugLog? log)
    {
        this.dir = string.IsNullOrEmpty(dir) ? null : dir;
        this.log = log;
        if (this.dir != null)
        {
            mainPath = System.IO.Path.Combine(this.dir, FileName);
            tempPath = System.IO.Path.Combine(this.dir, TempName);
            bakPath = System.IO.Path.Combine(this.dir, BackupName);
        }
    }

    /// <summary>A store kept only in memory.</summary>
    public static KeyValueStore InMemory() => new(null, null);

    /// <summary>Opens the store of a data folder, recovering from damage.</summary>
    public static KeyValueStore Open(string? dir, DebugLog? log)
    {
        var s = new KeyValueStore(dir, log);
        s.Load();
        return s;
    }

    string PathOf(string name) => System.IO.Path.Combine(dir!, name);

    void Load()
    {
        if (dir == null) return;
        string main = PathOf(FileName), temp = PathOf(TempName), bak = PathOf(BackupName);
        bool mainExists = File.Exists(main);
        string err = "";
        if (mainExists && TryRead(main, out err))
        {
            loadedFrom = "file";
            if (File.Exists(temp)) TryDelete(temp);
            return;
        }
        string? problem = mainExists ? err : null;
        if (mainExists) SetAside(main);

        // A temp file is only left behind when a save stopped after writing it in full and
        // before it took the main name; it is then the newest complete copy.
        if (File.Exists(temp) && TryRead(temp, out _))
        {
            loadedFrom = "temp";
            log?.Info(problem != null
                ? $"store: {FileName} was damaged ({problem}); set aside, using the last completed save"
                : $"store: {FileName} was missing; using the last completed save");
            writer = null;
            dirty = true;
            return;
        }
        if (File.Exists(bak) && TryRead(bak, out _))
        {
            loadedFrom = "backup";
            log?.Info(problem != null
                ? $"store: {FileName} was damaged ({problem}); set aside, using {BackupName}"
                : $"store: {FileName} was missing; using {BackupName}");
            dirty = true;
            return;
        }
        loadedFrom = "empty";
        if (problem != null) log?.Info($"store: {FileName} was damaged ({problem}); set aside, starting with an empty store");
    }

    void SetAside(string path)
    {
        try
        {
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff");
            File.Move(path, aside, overwrite: true);
        }
        catch (Exception e)
        {
            log?.Info($"store: could not set aside a damaged file: {e.Message}");
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch { /* a stale temp file is harmless */ }
    }

    bool TryRead(string path, out string error)
    {
        error = "";
        var ints2 = new Dictionary<string, int>();
        var floats2 = new Dictionary<string, float>();
        var strings2 = new Dictionary<string, string>();
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length == 0) { error = "empty file"; return false; }
            var reader = new Utf8JsonReader(bytes);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { error = "not an object"; return false; }
            bool versionSeen = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string section = reader.GetString()!;
                if (!reader.Read()) { error = "truncated"; return false; }
                switch (section)
                {
                    case "version":
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int v) || v != 1) { error = "unknown version"; return false; }
                        versionSeen = true;
                        break;
                    case "ints":
                        if (!ReadSection(ref reader, JsonTokenType.Number, (k, r) => { if (!r.TryGetInt32(out int i)) return false; ints2[k] = i; return true; }, out error)) return false;
                        break;
                    case "floats":
                        if (!ReadSection(ref reader, JsonTokenType.Number, (k, r) => { float f = r.GetSingle(); if (!float.IsFinite(f)) return false; floats2[k] = f; return true; }, out error)) return false;
                        break;
                    case "strings":
                        if (!ReadSection(ref reader, JsonTokenType.String, (k, r) => { strings2[k] = r.GetString() ?? ""; return true; }, out error)) return false;
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject) { error = "truncated"; return false; }
            if (!versionSeen) { error = "no version"; return false; }
        }
        catch (JsonException e) { error = "garbled: " + e.Message.Split('.')[0]; return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            error = e.Message;
            return false;
        }
        ints.Clear(); floats.Clear(); strings.Clear();
        foreach (var kv in ints2) ints[kv.Key] = kv.Value;
        foreach (var kv in floats2) floats[kv.Key] = kv.Value;
        foreach (var kv in strings2) strings[kv.Key] = kv.Value;
        return true;
    }

    delegate bool ValueReader(string key, Utf8JsonReader reader);

    static bool ReadSection(ref Utf8JsonReader reader, JsonTokenType want, ValueReader take, out string error)
    {
        error = "";
        if (reader.TokenType != JsonTokenType.StartObject) { error = "a section is not an object"; return false; }
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return true;
            if (reader.TokenType != JsonTokenType.PropertyName) { error = "bad section"; return false; }
            string key = reader.GetString()!;
            if (!reader.Read()) { error = "truncated"; return false; }
            if (reader.TokenType != want || !take(key, reader)) { error = $"value of the wrong type under \"{key}\""; return false; }
        }
        error = "truncated";
        return false;
    }

    // ------------------------------------------------------------------ values

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => ints.TryGetValue(key, out var v) ? v : fallback;
    public float GetFloat(string key, float fallback = 0f) => floats.TryGetValue(key, out var v) ? v : fallback;
    public string GetString(string key, string fallback = "") => strings.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) value = 0;
        if (floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        floats[key] = value;
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        dirty = true;
    }

    public bool isDirty => dirty;

    /// <summary>Ints, for tests and tools.</summary>
    public IReadOnlyDictionary<string, int> Ints => ints;
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, string> Strings => strings;

    // ------------------------------------------------------------------ writing

    public void FlushIfDirty()
    {
        if (dirty) Flush();
    }

    // The store writes through two files it keeps open: the one now named prefs.json and the one now
    // named prefs.json.bak. The next save goes into the backup's file under the temporary name, then
    // the names rotate. Reusing the two handles keeps a save from allocating once the game runs.
    Microsoft.Win32.SafeHandles.SafeFileHandle? current, spare;
    bool dirReady;

    /// <summary>Writes the whole store now if it has a folder.</summary>
    public void Flush()
    {
        if (dir == null) { dirty = false; return; }
        dirty = false;
        string main = mainPath, temp = tempPath, bak = bakPath;
        try
        {
            if (!dirReady) { Directory.CreateDirectory(dir); dirReady = true; }
            Serialize();
            if (spare != null && File.Exists(bak)) File.Move(bak, temp, overwrite: true);
            else
            {
                spare?.Dispose();
                spare = File.OpenHandle(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            }
            var bytes = buffer.WrittenSpan;
            RandomAccess.Write(spare, bytes, 0);
            RandomAccess.SetLength(spare, bytes.Length);
            RandomAccess.FlushToDisk(spare);
            faultHook?.Invoke(1);
            if (File.Exists(main)) File.Move(main, bak, overwrite: true);
            faultHook?.Invoke(2);
            File.Move(temp, main, overwrite: false);
            (current, spare) = (spare, current);
            writes++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dirty = true;
            dirReady = false;
            Close();
            log?.Info($"store: could not write {FileName}: {e.Message}");
        }
    }

    /// <summary>Lets go of the files the store keeps open.</summary>
    public void Close()
    {
        current?.Dispose();
        spare?.Dispose();
        current = spare = null;
    }

    void Serialize()
    {
        buffer.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, SkipValidation = true });
        else writer.Reset(buffer);
        var w = writer;
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("ints");
        foreach (var kv in ints) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var kv in floats) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var kv in strings) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }
}
