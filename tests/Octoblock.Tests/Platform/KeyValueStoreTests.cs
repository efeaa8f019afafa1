/*
 * Checks a store that keeps ints, floats and strings by key in a JSON file with a backup beside
 * it. A test opens a store on a temporary folder, changes it through its setters and saves with
 * Flush, or lets the engine's frame save; a second Open on the same folder then shows what reached
 * the disk. Other tests place damaged, cut, replaced or linked files there before an Open or
 * between saves, then look at LoadedFrom, the values, the files set aside and the log. One test
 * stops a save at each file operation in turn.
 */
using System.Text;
using System.Text.Json;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

public class KeyValueStoreTests
{
    /// <summary>
    /// The values sit at the edges of their types or need escaping in JSON, and so do some keys.
    /// They are typed as object because one theory covers all three types.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "zero", 0 },
        { "best score", int.MaxValue },
        { "debt", int.MinValue },
        { "volume", 0.8f },
        { "tiny", 1e-7f },
        { "huge", float.MaxValue },
        { "negative", -123.456f },
        { "smallest", float.Epsilon },
        { "name", "Zoë \"the great\" \\ \n\t 😀 東京" },
        { "empty", "" },
        { "key \"with\" quotes and ünïcode", "json {\"in\":[1,2]} inside" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_round_trip_through_the_file(string key, object value)
    {
        using var dir = new TempDir();
        var a = KeyValueStore.Open(dir.Path, null);
        // The runtime type of the value chooses the setter, and so the section of the file that is
        // tested.
        switch (value)
        {
            case int i: a.SetInt(key, i); break;
            case float f: a.SetFloat(key, f); break;
            case string str: a.SetString(key, str); break;
        }
        a.Flush();

        var b = KeyValueStore.Open(dir.Path, null);
        Assert.Equal("file", b.LoadedFrom);
        Assert.True(b.HasKey(key));
        Assert.False(b.HasKey(key + "?"));
        // The two getters of the other types must return their fallbacks, which shows that a key
        // belongs to one type. For "zero", GetInt gives 0, GetFloat gives -1 and GetString gives
        // "fallback". The empty string is not null, so ?? keeps it as the expected value.
        Assert.Equal(value is int iv ? iv : -1, b.GetInt(key, -1));
        Assert.Equal(value is float fv ? fv : -1f, b.GetFloat(key, -1f));
        Assert.Equal(value as string ?? "fallback", b.GetString(key, "fallback"));
    }

    [Fact]
    public void The_file_holds_a_version_and_one_section_per_type()
    {
        using var dir = new TempDir();
        var s = KeyValueStore.Open(dir.Path, null);
        s.SetInt("coins", 12);
        s.SetFloat("volume", 0.5f);
        s.SetString("hero", "Ana");
        s.Flush();

        using var doc = JsonDocument.Parse(File.ReadAllText(dir.File(KeyValueStore.FileName)));
        var root = doc.RootElement;
        // The comparison is by sequence, so the order of the sections counts as well as their
        // names.
        Assert.Equal(new[] { "version", "ints", "floats", "strings" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal(12, root.GetProperty("ints").GetProperty("coins").GetInt32());
        Assert.Equal(0.5f, root.GetProperty("floats").GetProperty("volume").GetSingle());
        Assert.Equal("Ana", root.GetProperty("strings").GetProperty("hero").GetString());
        // One entry per section: a key must not turn up under another type as well.
        Assert.Single(root.GetProperty("ints").EnumerateObject());
        Assert.Single(root.GetProperty("floats").EnumerateObject());
        Assert.Single(root.GetProperty("strings").EnumerateObject());
    }

    [Theory]
    [InlineData("nothing", 0)]
    [InlineData("one change", 1)]
    [InlineData("many changes in one frame", 1)]
    [InlineData("the same values again", 0)]
    [InlineData("a change in each of three frames", 3)]
    public void The_engine_writes_at_most_once_a_frame_and_only_after_a_change(string what, int expectedWrites)
    {
        using var s = new TestScene();
        var p = s.Probe(s.Root("o"), "p");
        s.Engine.Load();
        var store = s.Engine.Store;
        store.SetInt("coins", 1);
        store.SetString("hero", "Ana");
        s.Step();
        // Two changes before the first step make one write. That write is the 1 added to the
        // expected count at the end.
        Assert.Equal(1, store.Writes);

        int frames = 0;
        // The changes are made from inside a component's update, so the engine's save has to come
        // at some point after the updates to catch them.
        p.UpdateAction = _ =>
        {
            frames++;
            switch (what)
            {
                case "one change": if (frames == 1) store.SetInt("coins", 2); break;
                case "many changes in one frame":
                    if (frames == 2) { store.SetInt("coins", 5); store.SetInt("coins", 6); store.SetFloat("volume", 0.3f); store.SetString("hero", "Bo"); }
                    break;
                // These are the values already stored, so setting them must not mark the store as
                // changed.
                case "the same values again": store.SetInt("coins", 1); store.SetString("hero", "Ana"); break;
                // Gives 11, 12 and 13, a new value in each frame, so three writes follow and the
                // total is 4.
                case "a change in each of three frames": store.SetInt("coins", 10 + frames); break;
            }
        };
        s.Step(3);
        p.UpdateAction = null;
        // Two frames without changes would show up here as extra writes if the store stayed dirty
        // after a save.
        s.Step(2);
        Assert.Equal(1 + expectedWrites, store.Writes);
        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// A sound file whose 7 coins and hero "Ana" serve as a marker: a test that reads them back
    /// knows which file was loaded.
    /// </summary>
    const string Good = "{\"version\":1,\"ints\":{\"coins\":7},\"floats\":{\"volume\":0.25},\"strings\":{\"hero\":\"Ana\"}}";

    static byte[] B(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// File contents by name, since an attribute can carry the name but not the bytes; null means
    /// that no file is written. Several entries are valid JSON that the store must still refuse,
    /// such as a repeated section or key. The entry that is not UTF-8 keeps the first 54 bytes, up
    /// to the opening quote of the hero's name, and puts the bytes 0xFF and 0xC3 inside the string.
    /// </summary>
    static readonly Dictionary<string, byte[]?> Damaged = new()
    {
        ["missing"] = null,
        ["empty"] = B(""),
        ["truncated"] = B(Good[..(Good.Length / 2)]),
        ["garbled"] = B("\u0001\u0002\u00ff this is not json"),
        ["an int that is a string"] = B("{\"version\":1,\"ints\":{\"coins\":\"many\"},\"floats\":{},\"strings\":{}}"),
        ["an int that is a fraction"] = B("{\"version\":1,\"ints\":{\"coins\":2.5},\"floats\":{},\"strings\":{}}"),
        ["an int beyond the int range"] = B("{\"version\":1,\"ints\":{\"coins\":3000000000},\"floats\":{},\"strings\":{}}"),
        ["a float beyond the float range"] = B("{\"version\":1,\"ints\":{},\"floats\":{\"volume\":1e39},\"strings\":{}}"),
        ["a float that is a flag"] = B("{\"version\":1,\"ints\":{},\"floats\":{\"volume\":true},\"strings\":{}}"),
        ["a string that is a number"] = B("{\"version\":1,\"ints\":{},\"floats\":{},\"strings\":{\"hero\":5}}"),
        ["a section that is a list"] = B("{\"version\":1,\"ints\":[1,2],\"floats\":{},\"strings\":{}}"),
        ["a list"] = B("[1,2,3]"),
        ["another version"] = B("{\"version\":2,\"ints\":{},\"floats\":{},\"strings\":{}}"),
        ["no version"] = B("{\"ints\":{\"coins\":3},\"floats\":{},\"strings\":{}}"),
        ["two versions"] = B("{\"version\":1,\"version\":1,\"ints\":{},\"floats\":{},\"strings\":{}}"),
        ["a second ints section"] = B("{\"version\":1,\"ints\":{\"coins\":7},\"floats\":{},\"strings\":{},\"ints\":{\"bestScore\":9999}}"),
        ["a key twice"] = B("{\"version\":1,\"ints\":{\"coins\":7,\"coins\":9999},\"floats\":{},\"strings\":{}}"),
        ["something after the end"] = B(Good + "{}"),
        ["text that is not UTF-8"] = B("{\"version\":1,\"ints\":{},\"floats\":{},\"strings\":{\"hero\":\"A\"}}").Take(54).Concat(new byte[] { 0xFF, 0xC3 }).Concat(B("na\"}}")).ToArray(),
        ["an escape that makes no character"] = B("{\"version\":1,\"ints\":{},\"floats\":{},\"strings\":{\"hero\":\"\\ud800\"}}"),
        ["too large"] = B("{\"version\":1,\"ints\":{},\"floats\":{},\"strings\":{\"hero\":\"" + new string('a', KeyValueStore.MaxFileBytes) + "\"}}"),
    };

    [Theory]
    [InlineData("missing", true)]
    [InlineData("missing", false)]
    [InlineData("empty", true)]
    [InlineData("empty", false)]
    [InlineData("truncated", true)]
    [InlineData("truncated", false)]
    [InlineData("garbled", true)]
    [InlineData("garbled", false)]
    [InlineData("an int that is a string", true)]
    [InlineData("an int that is a fraction", false)]
    [InlineData("an int beyond the int range", true)]
    [InlineData("a float beyond the float range", false)]
    [InlineData("a float that is a flag", true)]
    [InlineData("a string that is a number", false)]
    [InlineData("a section that is a list", true)]
    [InlineData("a list", false)]
    [InlineData("another version", true)]
    [InlineData("no version", false)]
    [InlineData("two versions", true)]
    [InlineData("a second ints section", true)]
    [InlineData("a second ints section", false)]
    [InlineData("a key twice", false)]
    [InlineData("something after the end", true)]
    [InlineData("text that is not UTF-8", true)]
    [InlineData("text that is not UTF-8", false)]
    [InlineData("an escape that makes no character", false)]
    [InlineData("too large", true)]
    public void A_bad_file_is_set_aside_and_the_backup_or_an_empty_store_is_used(string damage, bool backup)
    {
        using var dir = new TempDir();
        byte[]? content = Damaged[damage];
        if (content != null) File.WriteAllBytes(dir.File(KeyValueStore.FileName), content);
        if (backup) File.WriteAllText(dir.File(KeyValueStore.BackupName), Good);
        var log = new DebugLog(null, echo: false);

        var s = KeyValueStore.Open(dir.Path, log);

        // Damage in one value rejects the whole file: nothing is salvaged from it, so the values
        // come from the backup alone or are the defaults, 0 and the empty string.
        Assert.Equal(backup ? "backup" : "empty", s.LoadedFrom);
        Assert.Equal(backup ? 7 : 0, s.GetInt("coins"));
        Assert.Equal(backup ? "Ana" : "", s.GetString("hero"));
        var aside = Directory.GetFiles(dir.Path, KeyValueStore.FileName + ".damaged-*");
        // The copy set aside must hold the same bytes as the damaged file, so a player's data is
        // not lost. A missing file leaves nothing to set aside.
        if (content == null) Assert.Empty(aside);
        else Assert.Equal(content, File.ReadAllBytes(Assert.Single(aside)));

        var lines = log.Recent.Where(l => l.StartsWith("store:")).ToList();
        // A folder with neither file is a normal first start and logs nothing. In the other cases
        // one line says what was used instead, even when the main file is merely missing and the
        // backup steps in.
        if (content == null && !backup) Assert.Empty(lines);
        else Assert.Contains(backup ? KeyValueStore.BackupName : "empty store", Assert.Single(lines));

        // The next save writes a sound file again.
        s.SetInt("coins", 8);
        Assert.True(s.Flush());
        var again = KeyValueStore.Open(dir.Path, null);
        Assert.Equal(("file", 8), (again.LoadedFrom, again.GetInt("coins")));
    }

    [Theory]
    [InlineData(KeyValueStore.FileName, "file")]
    [InlineData(KeyValueStore.BackupName, "backup")]
    public void A_file_that_starts_with_a_byte_order_mark_is_sound(string name, string loadedFrom)
    {
        using var dir = new TempDir();
        // EF BB BF is the UTF-8 byte order mark, which some editors put at the start of a file.
        // For the backup's case there is no main file, so the backup is what gets loaded.
        File.WriteAllBytes(dir.File(name), new byte[] { 0xEF, 0xBB, 0xBF }.Concat(B(Good)).ToArray());
        var s = KeyValueStore.Open(dir.Path, null);
        Assert.Equal((loadedFrom, 7, "Ana"), (s.LoadedFrom, s.GetInt("coins"), s.GetString("hero")));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_backup_is_set_aside_too_and_the_log_names_it(bool mainDamaged)
    {
        using var dir = new TempDir();
        var badMain = B("{\"version\":1,\"ints\":{\"coins\":");
        // Well-formed JSON, but with the ints section twice, which counts as damage.
        var badBak = B("{\"version\":1,\"ints\":{},\"ints\":{}}");
        File.WriteAllBytes(dir.File(KeyValueStore.FileName), mainDamaged ? badMain : B(Good));
        File.WriteAllBytes(dir.File(KeyValueStore.BackupName), badBak);
        var log = new DebugLog(null, echo: false);

        var s = KeyValueStore.Open(dir.Path, log);

        Assert.Equal(mainDamaged ? "empty" : "file", s.LoadedFrom);
        // The backup is examined even when the main file is sound and gets loaded.
        Assert.Equal(badBak, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, KeyValueStore.BackupName + ".damaged-*"))));
        // Exactly one line for the whole opening, even when both files are damaged; it then has to
        // name both.
        var line = Assert.Single(log.Recent, l => l.StartsWith("store:"));
        Assert.Contains(KeyValueStore.BackupName, line);
        if (mainDamaged)
        {
            Assert.Equal(badMain, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, KeyValueStore.FileName + ".damaged-*"))));
            Assert.Contains(KeyValueStore.FileName + " was damaged", line);
        }
        // Saving twice moves the first save into the backup's place: the damaged copies stay where they were set aside.
        s.SetInt("coins", 1);
        Assert.True(s.Flush());
        s.SetInt("coins", 2);
        Assert.True(s.Flush());
        // Still a single damaged copy with its old bytes: the saves neither overwrite it nor add
        // another.
        Assert.Equal(badBak, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, KeyValueStore.BackupName + ".damaged-*"))));
        Assert.Equal(2, KeyValueStore.Open(dir.Path, null).GetInt("coins"));
    }

    [Fact]
    public void A_store_that_grows_beyond_its_limit_is_not_saved_and_says_why()
    {
        using var dir = new TempDir();
        var s = KeyValueStore.Open(dir.Path, null);
        s.SetString("hero", "Ana");
        Assert.True(s.Flush());
        // The text alone is as long as the largest file allowed, so the JSON around it takes the
        // file over the limit.
        s.SetString("essay", new string('x', KeyValueStore.MaxFileBytes));
        // A refused save is reported by the result and by SaveProblem, not by an exception.
        Assert.False(s.Flush());
        Assert.Contains("grown beyond", s.SaveProblem);
        // What was saved before is still there, and the store would read back what it writes.
        var again = KeyValueStore.Open(dir.Path, null);
        Assert.Equal(("file", "Ana", false), (again.LoadedFrom, again.GetString("hero"), again.HasKey("essay")));
    }

    /// <summary>Folders under the store's own names are in the way of a save; they are moved aside with what they hold.</summary>
    [Theory]
    [InlineData(KeyValueStore.TempName)]
    [InlineData(KeyValueStore.BackupName)]
    [InlineData(KeyValueStore.FileName)]
    public void A_folder_in_the_way_of_a_save_is_moved_aside(string name)
    {
        using var dir = new TempDir();
        var s = KeyValueStore.Open(dir.Path, null);
        // Two saves, so that the main file and its backup both exist before one of the names is
        // taken over.
        s.SetInt("coins", 1);
        Assert.True(s.Flush());
        s.SetInt("coins", 2);
        Assert.True(s.Flush());
        // A folder cannot be created under the name of an existing file, so the file goes first.
        // The temporary name needs no such step, because a finished save leaves no file there.
        if (name == KeyValueStore.FileName) File.Delete(dir.File(name));
        if (name == KeyValueStore.BackupName) File.Delete(dir.File(name));
        Directory.CreateDirectory(dir.File(name));
        // The file inside shows later that the folder was moved with its contents and not emptied
        // or deleted.
        File.WriteAllText(Path.Combine(dir.File(name), "keep.txt"), "mine");
        var log = new DebugLog(null, echo: false);
        // A new store meets the folder from its opening on, with a log to catch the message about
        // it.
        s = KeyValueStore.Open(dir.Path, log);

        s.SetInt("coins", 3);
        Assert.True(s.Flush());
        Assert.Null(s.SaveProblem);
        Assert.Equal(3, KeyValueStore.Open(dir.Path, null).GetInt("coins"));
        var moved = Assert.Single(Directory.GetDirectories(dir.Path, name + ".in-the-way-*"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(moved, "keep.txt")));
        Assert.Single(log.Recent, l => l.Contains("in the way"));
    }

    /// <summary>
    /// Another program (a second copy of the game, a sync tool, a restore) puts its own file under the
    /// backup's name, or the main one's, between saves: the next saves still go into prefs.json by name.
    /// </summary>
    [Theory]
    [InlineData(KeyValueStore.BackupName)]
    [InlineData(KeyValueStore.FileName)]
    public void A_file_replaced_under_the_store_between_saves_does_not_stop_the_saves(string replaced)
    {
        using var dir = new TempDir();
        var s = KeyValueStore.Open(dir.Path, null);
        for (int i = 1; i <= 4; i++)
        {
            s.SetInt("coins", i);
            Assert.True(s.Flush());
            // After the first save there may be no backup yet; File.Delete does nothing when the
            // file is missing.
            File.Delete(dir.File(replaced));
            File.WriteAllText(dir.File(replaced), Good);
            // The file put in place holds 7 coins. A new store reads 7 if the main file was
            // replaced, and the value just saved if only the backup was.
            Assert.Equal(replaced == KeyValueStore.FileName ? 7 : i, KeyValueStore.Open(dir.Path, null).GetInt("coins"));
        }
        s.SetInt("coins", 5);
        // This last save is not followed by a replacement, so 5 must be readable whichever name
        // was tampered with before.
        Assert.True(s.Flush());
        Assert.Equal(5, KeyValueStore.Open(dir.Path, null).GetInt("coins"));
    }

    /// <summary>A prefs.json that is a link is written through: its target takes the saves, and the link stays.</summary>
    [Fact]
    public void A_store_file_that_is_a_link_is_saved_through_to_its_target()
    {
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        var target = elsewhere.File("octoblock-progress.json");
        File.WriteAllText(target, Good);
        // On Windows, creating a symbolic link needs a special right or developer mode; without it
        // the test fails here, before the store is involved.
        File.CreateSymbolicLink(dir.File(KeyValueStore.FileName), target);

        var s = KeyValueStore.Open(dir.Path, null);
        Assert.Equal(("file", 7), (s.LoadedFrom, s.GetInt("coins")));
        // Two saves are needed to tell the files apart: the first puts 8 in the target and the
        // second moves that 8 into the backup and writes 9.
        s.SetInt("coins", 8);
        Assert.True(s.Flush());
        s.SetInt("coins", 9);
        Assert.True(s.Flush());

        // LinkTarget is null for an ordinary file, so this fails if a save replaced the link
        // instead of writing through it.
        Assert.NotNull(new FileInfo(dir.File(KeyValueStore.FileName)).LinkTarget);
        Assert.Equal(9, KeyValueStore.Open(dir.Path, null).GetInt("coins"));
        Assert.Contains("\"coins\":9", File.ReadAllText(target));
        // The backup lies beside the target and takes its name from it; the folder that holds the
        // link gets none.
        Assert.Contains("\"coins\":8", File.ReadAllText(target + ".bak"));
        Assert.False(File.Exists(dir.File(KeyValueStore.BackupName)));
    }

    [Fact]
    public void A_file_cut_at_any_byte_falls_back_to_the_backup()
    {
        using var dir = new TempDir();
        var s = KeyValueStore.Open(dir.Path, null);
        s.SetInt("coins", 42);
        s.SetFloat("volume", 0.75f);
        s.SetString("hero", "Zoë");
        s.Flush();
        var whole = File.ReadAllBytes(dir.File(KeyValueStore.FileName));
        // The backup's 7 coins differ from the 42 in the main file, so the number alone tells
        // which of them was read.
        File.WriteAllText(dir.File(KeyValueStore.BackupName), Good);

        // Covers every shorter length, from an empty file to one that lacks only its last byte.
        // The file must therefore end with a byte it cannot do without: a line break added after
        // the closing brace would leave a sound file at the last cut and fail the test.
        for (int n = 0; n < whole.Length; n++)
        {
            File.WriteAllBytes(dir.File(KeyValueStore.FileName), whole[..n]);
            var cut = KeyValueStore.Open(dir.Path, null);
            Assert.True(cut.LoadedFrom == "backup" && cut.GetInt("coins") == 7, $"cut at {n} of {whole.Length}: {Encoding.UTF8.GetString(whole[..n])} loaded from {cut.LoadedFrom}");
        }
        // The uncut bytes load again, so it was the cutting that made the others fail.
        File.WriteAllBytes(dir.File(KeyValueStore.FileName), whole);
        Assert.Equal(42, KeyValueStore.Open(dir.Path, null).GetInt("coins"));
    }

    /// <summary>
    /// Saves complete ("one", then "two", or none at all); the next ("three") is cut short by a kill
    /// at each of its file operations in turn. A new store on the same folder must see the last
    /// completed save or the new one, never anything older, and nothing damaged; once the new one
    /// has been seen at one point of the save, it is seen at every later point; and saving from
    /// there leaves a sound file and no temporary one.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void A_save_killed_at_any_file_operation_leaves_the_last_completed_save_or_the_new_one(int completedBefore)
    {
        // Without an earlier save the word is missing, and GetString then gives the empty string.
        string last = completedBefore == 0 ? "" : "two";
        bool newSeen = false;
        // Each round kills the save one operation later than the last. The normal way out is the
        // return in the round whose kill point lies beyond the end of the save; 100 only stops a
        // loop that would not end.
        for (int n = 1; n < 100; n++)
        {
            // A new folder and file system for each round, so that nothing left by an earlier kill
            // helps or hinders this one.
            using var dir = new TempDir();
            var fs = new FaultyFileSystem();
            var s = KeyValueStore.Open(dir.Path, null, fs);
            foreach (var word in new[] { "one", "two" }.Take(completedBefore))
            {
                s.SetString("word", word);
                Assert.True(s.Flush());
            }
            s.SetString("word", "three");
            // AllCalls already includes the opening and the completed saves, so adding n places
            // the kill at the n-th operation of the save that follows.
            fs.KillAt(fs.AllCalls + n);
            bool saved = s.Flush();
            // A completed save stays under the main name until the new one takes its place.
            Assert.True(completedBefore == 0 || File.Exists(dir.File(KeyValueStore.FileName)), $"killed at call {n}: no {KeyValueStore.FileName}");

            var log = new DebugLog(null, echo: false);
            // Opened without the faulty file system, as a restarted game would find the folder on
            // the real disk.
            var reopened = KeyValueStore.Open(dir.Path, log);
            string seen = reopened.GetString("word");
            Assert.True(seen == last || seen == "three", $"killed at call {n} of the save: found \"{seen}\"");
            // The save has one point at which the new file takes over. Seeing "three" in one round
            // and "two" in a later one would mean that a later step undid it.
            Assert.False(newSeen && seen != "three", $"killed at call {n}: the new save was seen at an earlier call, now \"{seen}\"");
            newSeen |= seen == "three";
            Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
            Assert.DoesNotContain(log.Recent, l => l.Contains("damaged"));

            // A new key makes the store dirty, so the Flush has something to write; the word is
            // left as found and must come through unchanged.
            reopened.SetInt("saved again", 1);
            Assert.True(reopened.Flush());
            var third = KeyValueStore.Open(dir.Path, null);
            Assert.Equal(("file", seen), (third.LoadedFrom, third.GetString("word")));
            Assert.False(File.Exists(dir.File(KeyValueStore.TempName)));

            // No kill took place, so the save needed fewer than n operations and has now been
            // tested at all of them.
            if (!fs.IsKilled)
            {
                // The kill came after the last call of the save: it ran to its end.
                Assert.True(saved);
                Assert.Equal("three", seen);
                // At least five operations must have been counted. A smaller number would suggest
                // that the save bypassed the counting file system and that the rounds proved
                // little.
                Assert.True(n > 5, $"a save of only {n - 1} file operations");
                return;
            }
            Assert.False(saved, $"a save killed at call {n} was reported as done");
        }
        // Reached only if 99 rounds in a row were killed.
        Assert.Fail("the save never ended");
    }

    [Fact]
    public void A_save_made_again_and_again_on_the_real_disk_makes_nothing()
    {
        using var dir = new TempDir();
        var store = KeyValueStore.Open(dir.Path, null);
        store.SetInt("score", 1);
        // The first saves meet every step once: the folder, the backup, the first rename over a file.
        for (int i = 0; i < 3; i++) { store.SetInt("score", i); Assert.True(store.Flush()); }
        // The counter covers this thread alone, so the saves have to do their work on it for the
        // check to mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The values run from 10 to 29 and each differs from the one before, so no Flush is
        // skipped for lack of a change. Anything added to this loop that allocates, such as a
        // formatted message, would break the check for zero.
        for (int i = 0; i < 20; i++) { store.SetInt("score", 10 + i); Assert.True(store.Flush()); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Reads back the last value, 10 + 19, as proof that the saves measured above did reach the
        // disk.
        Assert.Equal(29, KeyValueStore.Open(dir.Path, null).GetInt("score"));
    }
}
