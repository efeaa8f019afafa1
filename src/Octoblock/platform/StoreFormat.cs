using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Octoblock.Platform;

/// <summary>
/// The bytes of a store file, both ways: <c>{"version":1,"ints":{…},"floats":{…},"strings":{…}}</c>.
/// Writing reuses one JSON writer, so that a save in play makes nothing; reading is strict, so that
/// anything the store itself would not have written counts as damage.
/// </summary>
sealed class StoreFormat
{
    Utf8JsonWriter? writer;

    public StoreFormat()
    {
        // The first float formatted readies the runtime's number formatting (a few hundred bytes):
        // done now, the first save with a float in it, well into play, makes nothing.
        Span<byte> number = stackalloc byte[32];
        0.5f.TryFormat(number, out _, default, CultureInfo.InvariantCulture);
    }

    /// <summary>Writes the values into <paramref name="into"/>, emptied first.</summary>
    public void Serialize(ArrayBufferWriter<byte> into, Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings)
    {
        into.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(into, new JsonWriterOptions { Indented = false, SkipValidation = true });
        else writer.Reset(into);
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

    /// <summary>Reads a store file strictly: anything the store itself would not have written is damage.</summary>
    public static bool Parse(byte[] bytes, Dictionary<string, int>? ints2, Dictionary<string, float>? floats2, Dictionary<string, string>? strings2, out string error)
    {
        ints2 ??= new(); floats2 ??= new(); strings2 ??= new();
        error = "";
        try
        {
            var json = new ReadOnlySpan<byte>(bytes);
            // A byte-order mark is what some editors put in front of UTF-8 text; it changes nothing.
            if (json.StartsWith("\uFEFF"u8)) json = json[3..];
            if (json.IsEmpty) { error = "empty file"; return false; }
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { error = "not an object"; return false; }
            bool versionSeen = false, intsSeen = false, floatsSeen = false, stringsSeen = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string section = reader.GetString()!;
                if (!reader.Read()) { error = "truncated"; return false; }
                bool ok = true;
                switch (section)
                {
                    case "version":
                        ok = !versionSeen && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v) && v == 1;
                        if (!ok) error = versionSeen ? "two versions" : "unknown version";
                        versionSeen = true;
                        break;
                    case "ints":
                        ok = Once(ref intsSeen, section, ref error) && ReadInts(ref reader, ints2, out error);
                        break;
                    case "floats":
                        ok = Once(ref floatsSeen, section, ref error) && ReadFloats(ref reader, floats2, out error);
                        break;
                    case "strings":
                        ok = Once(ref stringsSeen, section, ref error) && ReadStrings(ref reader, strings2, out error);
                        break;
                    default:
                        reader.Skip();
                        break;
                }
                if (!ok) return false;
            }
            if (reader.TokenType != JsonTokenType.EndObject) { error = "truncated"; return false; }
            if (reader.Read()) { error = "something after the end"; return false; }
            if (!versionSeen) { error = "no version"; return false; }
            return true;
        }
        catch (JsonException e) { error = "garbled: " + e.Message.Split('.')[0]; return false; }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            // InvalidOperationException: text that is not UTF-8, or an escape that makes no character.
            error = e.Message;
            return false;
        }
    }

    static bool Once(ref bool seen, string section, ref string error)
    {
        if (seen) { error = $"two \"{section}\" sections"; return false; }
        seen = true;
        return true;
    }

    static bool ReadInts(ref Utf8JsonReader reader, Dictionary<string, int> into, out string error)
    {
        if (!SectionStart(ref reader, out error)) return false;
        while (NextKey(ref reader, out string? key, out error))
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int v)) return WrongType(key!, out error);
            if (!into.TryAdd(key!, v)) return Duplicate(key!, out error);
        }
        return error.Length == 0;
    }

    static bool ReadFloats(ref Utf8JsonReader reader, Dictionary<string, float> into, out string error)
    {
        if (!SectionStart(ref reader, out error)) return false;
        while (NextKey(ref reader, out string? key, out error))
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out float v) || !float.IsFinite(v)) return WrongType(key!, out error);
            if (!into.TryAdd(key!, v)) return Duplicate(key!, out error);
        }
        return error.Length == 0;
    }

    static bool ReadStrings(ref Utf8JsonReader reader, Dictionary<string, string> into, out string error)
    {
        if (!SectionStart(ref reader, out error)) return false;
        while (NextKey(ref reader, out string? key, out error))
        {
            if (reader.TokenType != JsonTokenType.String) return WrongType(key!, out error);
            if (!into.TryAdd(key!, reader.GetString() ?? "")) return Duplicate(key!, out error);
        }
        return error.Length == 0;
    }

    static bool SectionStart(ref Utf8JsonReader reader, out string error)
    {
        error = reader.TokenType == JsonTokenType.StartObject ? "" : "a section is not an object";
        return error.Length == 0;
    }

    /// <summary>Moves to the next value of a section; false at its end (with an error when it is broken).</summary>
    static bool NextKey(ref Utf8JsonReader reader, out string? key, out string error)
    {
        key = null;
        error = "";
        if (!reader.Read()) { error = "truncated"; return false; }
        if (reader.TokenType == JsonTokenType.EndObject) return false;
        if (reader.TokenType != JsonTokenType.PropertyName) { error = "bad section"; return false; }
        key = reader.GetString()!;
        if (!reader.Read()) { error = "truncated"; return false; }
        return true;
    }

    static bool WrongType(string key, out string error)
    {
        error = $"value of the wrong type under \"{key}\"";
        return false;
    }

    static bool Duplicate(string key, out string error)
    {
        error = $"\"{key}\" twice";
        return false;
    }
}
