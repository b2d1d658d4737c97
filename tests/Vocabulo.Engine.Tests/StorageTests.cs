/*
 * Checks how the engine keeps data on disk: the preferences file through restarts, damage, refused
 * reads and failed saves, text resources under the data folder, and bounded reads and replacing
 * writes of one file. The test classes share a base that gives them a temporary folder. Boot
 * starts a headless host on that folder, so disposing one host and booting another plays a
 * restart. A file planted for the preferences has to be there before Boot, because it is read, and
 * repaired or refused, during the start. The static Preferences and Resources calls are made only
 * while a host is running.
 */
using System.Text;
using System.Text.Json;

namespace Vocabulo.Engine.Tests;

/// <summary>A data folder shared by the hosts of one test, so that a second start reads what the first saved.</summary>
public abstract class DataFolderTest : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so the GUID gives each row of
    /// a theory its own folder and no case sees another's files.
    /// </summary>
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "vocabulo-engine-test-" + Guid.NewGuid().ToString("N"));
    protected string PrefsFile => Path.Combine(Folder, "preferences.json");

    protected DataFolderTest() => Directory.CreateDirectory(Folder);

    /// <summary>
    /// The scene is empty, since only the storage matters here. Each call starts a new host on the
    /// same folder, and the start also creates "resources" in it, so the folder is not empty after
    /// a boot.
    /// </summary>
    protected HeadlessHost Boot() => TestGame.Start(() => { }, dataFolder: Folder);

    public void Dispose()
    {
        // An IOException is swallowed so that a leftover folder does not fail a test that passed.
        // Other exceptions get through, so a test that takes permissions away has to give them
        // back before it ends.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

public class PreferenceStoreTests : DataFolderTest
{
    /// <summary>
    /// The keys include what JSON must escape (quotes, backslashes, control characters), text
    /// beyond ASCII, the empty string and a lone surrogate. The surrogate has no UTF-8 form of its
    /// own, so written raw it would come back as a different key.
    /// </summary>
    [Theory]
    [InlineData("rVp5G7)@MOPnfyKbq5+z03%")]
    [InlineData("say \"hi\"")]
    [InlineData(@"C:\levels\DE\")]
    [InlineData("ünïcødé ключ 鍵 🎉")]
    [InlineData("")]
    [InlineData("<b>&amp;'</b>")]
    [InlineData("line\nbreak\ttab\u0001")]
    [InlineData(" spaced ")]
    [InlineData("lone \uD800 half")]
    [InlineData("{\"a\":1}")]
    public void Any_key_survives_save_and_reload(string key)
    {
        // The block disposes the first host before the second starts, so the values below can only
        // come from the disk.
        using (var host = Boot())
        {
            host.Preferences.SetInt(key, 42);
            host.Preferences.SetInt("other", -7);
            host.Preferences.Save();
        }

        // Parsing is the whole check: malformed JSON throws and fails the test.
        using (JsonDocument.Parse(File.ReadAllBytes(PrefsFile))) { }
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));
        using var again = Boot();
        Assert.True(again.Preferences.HasKey(key));
        Assert.Equal(42, again.Preferences.GetInt(key));
        Assert.Equal(-7, again.Preferences.GetInt("other"));
        // Exactly two entries shows that the odd key did not also come back under a second,
        // altered name.
        Assert.Equal(2, again.Preferences.All.Count);
        Assert.DoesNotContain(again.LogEntries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Extreme_values_and_deleted_keys_persist()
    {
        using (var host = Boot())
        {
            // These static calls reach the host that is running, which after the restart is the
            // second one.
            Preferences.SetInt("min", int.MinValue);
            Preferences.SetInt("max", int.MaxValue);
            Preferences.SetInt("gone", 3);
            Preferences.Save();
            // The key is saved once before it is deleted, so the second save has to take it out of
            // an existing file. Deleting it before any save would prove nothing about the file.
            Preferences.DeleteKey("gone");
            Preferences.Save();
        }

        using var again = Boot();
        Assert.Equal(int.MinValue, Preferences.GetInt("min"));
        Assert.Equal(int.MaxValue, Preferences.GetInt("max"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(5, Preferences.GetInt("gone", 5));
    }

    [Fact]
    public void A_failed_save_logs_an_error_and_leaves_the_old_file_intact()
    {
        using var host = Boot();
        host.Preferences.SetInt("level", 1);
        host.Preferences.Save();
        // The raw bytes are kept, so the later comparison would also notice a rewrite that changed
        // only the layout.
        var before = File.ReadAllBytes(PrefsFile);

        Directory.CreateDirectory(PrefsFile + ".tmp"); // the temporary file cannot be written
        host.Preferences.SetInt("level", 2);
        host.Preferences.Save();

        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        Assert.Single(host.LogEntries, e => e.Level == LogLevel.Error);
        // Memory and disk now differ: the game goes on with 2 while the file still holds 1.
        Assert.Equal(2, host.Preferences.GetInt("level"));
    }

    /// <summary>
    /// Each row is the file's content and the entries expected from it, in file order. A number
    /// counts only when something after it shows that it ended: in the first row a comma follows
    /// the 7, so level is kept, while in the second the text stops at the 7 and only sound is.
    /// Content that is not an object yields nothing.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "{\"sound\": 1, \"level\": 7, \"coi", "sound=1 level=7" },
        { "{\"sound\": 1, \"level\": 7", "sound=1" }, // the cut value may have lost digits
        { "{\"sound\": 1, \"level\": }", "sound=1" },
        { "{\"sound\": 1} and more", "sound=1" },
        { "this is not JSON at all", "" },
        { "", "" },
        { "[1, 2, 3]", "" },
        { "\0\0\0\0", "" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_set_aside_with_one_error_and_what_was_readable_is_kept(string content, string kept)
    {
        // The damage is planted before the boot because recovery happens during the start, not at
        // the first read of a value.
        File.WriteAllText(PrefsFile, content);
        using var host = Boot();

        Assert.Single(host.LogEntries, e => e.Level == LogLevel.Error);
        var aside = host.Preferences.SetAsidePath;
        Assert.NotNull(aside);
        Assert.NotEqual(PrefsFile, aside);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(kept, string.Join(" ", host.Preferences.All.Select(p => $"{p.Key}={p.Value}")));
        // The first row breaks off inside a key, at "coi". That fragment must not turn into an
        // entry, and a missing key gives the caller's default, here -1.
        Assert.Equal(-1, host.Preferences.GetInt("coins", -1));
        // what was read is on the disk before the first save: a kill now loses nothing
        using (var now = JsonDocument.Parse(File.ReadAllBytes(PrefsFile)))
            Assert.Equal(kept, string.Join(" ", now.RootElement.EnumerateObject().Select(p => $"{p.Name}={p.Value.GetInt32()}")));

        // After a recovery the store saves normally again, unlike after a file that could not be
        // read at all. The copy set aside must outlast that save.
        host.Preferences.SetInt("coins", 5);
        host.Preferences.Save();
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsFile)))
            Assert.Equal(5, doc.RootElement.GetProperty("coins").GetInt32());
        Assert.True(File.Exists(aside));
    }

    [Fact]
    public void Each_broken_file_is_set_aside_under_its_own_name()
    {
        var asides = new List<string>();
        foreach (var content in new[] { "broken one", "broken two" })
        {
            // On the second pass this overwrites the file that the first start had rebuilt, so the
            // new host meets fresh damage while the first copy is still in the folder.
            File.WriteAllText(PrefsFile, content);
            using var host = Boot();
            asides.Add(host.Preferences.SetAsidePath!);
        }

        Assert.NotEqual(asides[0], asides[1]);
        Assert.Equal("broken one", File.ReadAllText(asides[0]));
        Assert.Equal("broken two", File.ReadAllText(asides[1]));
    }

    /// <summary>
    /// The permission case is left out where mode bits would not stop the read: Windows has no Unix
    /// modes, and a privileged process may read the file whatever they say.
    /// </summary>
    public static TheoryData<string> UnreadableKinds => OperatingSystem.IsWindows() || Environment.UserName == "root" || Environment.IsPrivilegedProcess
        ? new() { "a folder", "locked" }
        : new() { "a folder", "locked", "no read permission" };

    [Theory]
    [MemberData(nameof(UnreadableKinds))]
    public void A_file_that_cannot_be_read_is_never_replaced(string kind)
    {
        // Content that is perfectly readable once the obstacle is gone. Treating "cannot be read"
        // as "empty" and saving over it would destroy these scores.
        var original = "{\"DE_SCORE\": 120, \"US_SCORE\": 80}"u8.ToArray();
        FileStream? holder = null;
        if (kind == "a folder")
        {
            Directory.CreateDirectory(PrefsFile);
        }
        else
        {
            File.WriteAllBytes(PrefsFile, original);
            // FileShare.None makes another open of the file fail for as long as the holder lives,
            // so it has to stay open through the boot and both saves.
            if (kind == "locked") holder = new FileStream(PrefsFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(PrefsFile, UnixFileMode.None);
        }
        try
        {
            using var host = Boot();
            Assert.NotNull(host.Preferences.ReadProblem);
            var error = Assert.Single(host.LogEntries, e => e.Level == LogLevel.Error);
            Assert.Contains("cannot be read", error.Text);
            Assert.Contains(PrefsFile, error.Text);

            host.Preferences.SetInt("DE_SCORE", 1);
            host.Preferences.Save();
            host.Preferences.Save();
            // Two saves were asked for and neither may write. The count stays at the one error
            // from the start, so refused saves do not fill the log.
            Assert.Single(host.LogEntries, e => e.Level == LogLevel.Error);
            Assert.Equal(1, host.Preferences.GetInt("DE_SCORE")); // play goes on in memory
            // No file may appear beside the original under a longer name, neither a temporary one
            // nor a copy set aside.
            Assert.DoesNotContain(Directory.GetFiles(Folder), f => Path.GetFileName(f).StartsWith("preferences.json.", StringComparison.Ordinal));
        }
        finally
        {
            // The lock and the mode have to be undone before the bytes are compared below, since
            // the test itself could not read the file otherwise.
            holder?.Dispose();
            if (kind == "no read permission" && !OperatingSystem.IsWindows()) File.SetUnixFileMode(PrefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        if (kind == "a folder") Assert.True(Directory.Exists(PrefsFile));
        else Assert.Equal(original, File.ReadAllBytes(PrefsFile));
    }

    [Fact]
    public void A_broken_file_that_cannot_be_set_aside_is_not_saved_over()
    {
        if (OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess) return; // a read-only folder stops no one there
        File.WriteAllText(PrefsFile, "{\"level\": 7, \"coi");
        Directory.CreateDirectory(Path.Combine(Folder, "resources")); // the test game's, made before the folder is closed
        // Read and execute without write: files inside can still be opened, but none can be
        // created, renamed or removed, so the damaged file cannot be moved aside.
        File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using var host = Boot();
            // Recovery still works in memory: a comma follows the 7, so the value is whole.
            Assert.Equal(7, host.Preferences.GetInt("level"));
            Assert.Single(host.LogEntries, e => e.Level == LogLevel.Error && e.Text.Contains("could not be set aside"));
            host.Preferences.SetInt("level", 8);
            host.Preferences.Save();
            // The save of 8 adds no second error, and the comparison at the end shows that it did
            // not touch the file either. The damaged text is the only copy, so it outranks the new
            // value.
            Assert.Single(host.LogEntries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            // Write permission must be back before Dispose, which could not delete the folder's
            // contents without it.
            File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Equal("{\"level\": 7, \"coi", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void Values_that_are_not_32_bit_integers_are_kept_through_saves_and_logged_once()
    {
        // 3000000000 is above int.MaxValue (2147483647), and 1.0 is written as a real number. The
        // nested value also holds a comment and trailing commas, which strict JSON forbids, so
        // reading has to be lenient for this file to count as undamaged.
        File.WriteAllText(PrefsFile, """
            {"big": 3000000000, "real": 1.0, "PP_sound": "0", "name": "Ana", "nested": {"a": [1, {"b": null, /* note */ },]}, "yes": true, "level": 3}
            """);
        // The raw text expected after a save. Numbers keep their spelling, so 1.0 does not become
        // 1, while the nested value loses its spaces, comment and trailing commas.
        var foreign = new Dictionary<string, string>
        {
            ["big"] = "3000000000",
            ["real"] = "1.0",
            ["PP_sound"] = "\"0\"",
            ["name"] = "\"Ana\"",
            ["nested"] = "{\"a\":[1,{\"b\":null}]}",
            ["yes"] = "true",
        };
        // The second run reads what the first one saved, so the values must survive being written
        // and read again. It also shows that the warning comes once per start, not once per file.
        for (int run = 0; run < 2; run++)
        {
            using var host = Boot();
            // Single without a filter also proves that nothing else was logged: one warning has to
            // name all six keys.
            var warning = Assert.Single(host.LogEntries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.All(foreign.Keys, k => Assert.Contains(k, warning.Text));
            Assert.Equal(3, host.Preferences.GetInt("level"));
            // A kept foreign value looks missing to the game: GetInt returns the default 7, not a
            // truncated number.
            Assert.Equal(7, host.Preferences.GetInt("big", 7));
            host.Preferences.SetInt("coins", 5 + run);
            host.Preferences.Save();

            using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsFile));
            foreach (var (k, raw) in foreign) Assert.Equal(raw, doc.RootElement.GetProperty(k).GetRawText());
            Assert.Equal(5 + run, doc.RootElement.GetProperty("coins").GetInt32());
            Assert.Null(host.Preferences.SetAsidePath);
        }

        using (var host = Boot())
        {
            host.Preferences.SetInt("PP_sound", 0); // set by the game: an integer from now on
            host.Preferences.Save();
        }
        using var last = Boot();
        Assert.Equal(0, last.Preferences.GetInt("PP_sound", 1));
        // The other five keys still bring the single warning. PP_sound has left it, because the
        // integer replaced the kept string.
        Assert.DoesNotContain("PP_sound", last.LogEntries.Single().Text);
    }

    [Fact]
    public void A_batch_saves_once_on_commit_and_puts_its_changes_back_without_it()
    {
        using var host = Boot();
        var store = host.Preferences;
        store.SetInt("flag1", 1);
        store.Save();
        // Counts are compared with this baseline, as the save above has already raised the
        // counter.
        int saves = store.SaveCount;

        using (var batch = store.BeginBatch())
        {
            store.SetInt("flag2", 1);
            store.Save();
            store.SetInt("words", 2);
            store.Save();
            // Both Save calls inside the batch are held back. Commit then turns them into one
            // write, so the counter rises by 1, not 2.
            Assert.Equal(saves, store.SaveCount);
            batch.Commit();
        }
        Assert.Equal(saves + 1, store.SaveCount);
        Assert.Contains("\"words\": 2", File.ReadAllText(PrefsFile));

        // This batch adds a key, changes one and deletes one, so that leaving it without Commit
        // has to undo each kind of change: flag3 goes, words returns from 3 to 2 and flag1 comes
        // back.
        using (var batch = store.BeginBatch())
        {
            store.SetInt("flag3", 1);
            store.SetInt("words", 3);
            store.DeleteKey("flag1");
            store.Save();
            // no commit: the booking failed half-way
        }
        // The Save inside the abandoned batch was dropped as well, not postponed until the batch
        // ended.
        Assert.Equal(saves + 1, store.SaveCount);
        Assert.False(store.HasKey("flag3"));
        Assert.Equal(2, store.GetInt("words"));
        Assert.Equal(1, store.GetInt("flag1"));
    }

    [Fact]
    public void Saves_that_keep_failing_log_one_error_until_one_succeeds()
    {
        using var host = Boot();
        // A folder at the temporary name makes each save fail until it is deleted below.
        Directory.CreateDirectory(PrefsFile + ".tmp");
        for (int i = 0; i < 7; i++)
        {
            host.Preferences.SetInt("level", i);
            host.Preferences.Save();
        }
        Assert.Single(host.LogEntries, e => e.Level == LogLevel.Error);

        Directory.Delete(PrefsFile + ".tmp");
        host.Preferences.SetInt("level", 8);
        host.Preferences.Save();
        Assert.Contains("\"level\": 8", File.ReadAllText(PrefsFile));
        // Still the one error from the seven failures: the save that worked added none.
        Assert.Single(host.LogEntries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_save_is_removed_and_the_last_save_kept()
    {
        File.WriteAllText(PrefsFile, "{\"level\": 4}");
        // The temporary file holds the newer value 5 but breaks off, as when a process dies while
        // writing. The finished file with 4 must win, and nothing may be recovered from the
        // temporary one.
        File.WriteAllText(PrefsFile + ".tmp", "{\"level\": 5, \"coi");
        using var host = Boot();
        Assert.Equal(4, host.Preferences.GetInt("level"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.DoesNotContain(host.LogEntries, e => e.Level == LogLevel.Error);
        // The removal leaves a trace in the log, though not as an error, since no finished save
        // was lost.
        Assert.Contains(host.LogEntries, e => e.Text.Contains(".tmp"));
    }

    [Fact]
    public void A_file_starting_with_a_byte_order_mark_reads_normally()
    {
        // The preamble is the three-byte UTF-8 mark that some editors put first. A JSON parser
        // given these raw bytes would reject them, and the file would wrongly be taken for a
        // broken one.
        File.WriteAllBytes(PrefsFile, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("{\"level\": 3}")]);
        using var host = Boot();
        Assert.Equal(3, host.Preferences.GetInt("level"));
        Assert.Null(host.Preferences.SetAsidePath);
        Assert.Empty(host.LogEntries);
    }
}

public class ResourceTests : DataFolderTest
{
    /// <summary>
    /// Fills "resources" under the data folder, which is where TestGame.Start points the game's
    /// resources, and then boots on it.
    /// </summary>
    private HeadlessHost BootWithResources()
    {
        var res = Path.Combine(Folder, "resources");
        Directory.CreateDirectory(Path.Combine(res, "DE"));
        Directory.CreateDirectory(Path.Combine(res, "WS", "Easy"));
        Directory.CreateDirectory(Path.Combine(res, "Empty"));
        File.WriteAllText(Path.Combine(res, "DE", "Easy.txt"), "apple;a fruit\nbäcker;baker ✓\n");
        // The names tell ordinal order from other orders: B comes before _ and _ before a by
        // character code, and a10 before a2 because 1 is less than 2.
        foreach (var name in new[] { "b", "B", "a10", "a2", "_x" })
            File.WriteAllText(Path.Combine(res, "WS", "Easy", name + ".txt"), "list " + name);
        // A dot file whose content is not text: loading the folder as text must pass over it.
        File.WriteAllBytes(Path.Combine(res, "WS", "Easy", ".DS_Store"), [0, 0, 0, 1, 0x42, 0x75, 0x64, 0x31]);
        return Boot();
    }

    [Fact]
    public void Load_text_reads_the_txt_file_under_resources()
    {
        using var host = BootWithResources();
        Assert.Equal("apple;a fruit\nbäcker;baker ✓\n", Resources.LoadText("DE/Easy"));
    }

    [Fact]
    public void Load_all_text_returns_every_file_in_ordinal_order_of_names_but_hidden_ones()
    {
        using var host = BootWithResources();
        var all = Resources.LoadAllText("WS/Easy");
        Assert.Equal(["WS/Easy/B", "WS/Easy/_x", "WS/Easy/a10", "WS/Easy/a2", "WS/Easy/b"], all.Select(f => f.Name));
        // "WS/Easy/" is 8 characters long, so the slice leaves the bare name that was written into
        // the file.
        Assert.All(all, f => Assert.Equal("list " + f.Name[8..], f.Text));

        // The filter sees the name without its folder: "WS/Easy/a10" would not start with a.
        Assert.Equal(["WS/Easy/a10", "WS/Easy/a2"], Resources.LoadAllText("WS/Easy", n => n.StartsWith('a')).Select(f => f.Name));
        // ListFolder gives the plain directory view, with extensions and the hidden file, in the
        // same ordinal order.
        Assert.Equal([".DS_Store", "B.txt", "_x.txt", "a10.txt", "a2.txt", "b.txt"], host.Runtime.Resources.ListFolder("WS/Easy"));
    }

    /// <summary>
    /// The rows cover a missing file in a folder that exists, a missing folder for each kind of
    /// load, and a folder that exists but holds no files. The last one fails too and does not
    /// return an empty list.
    /// </summary>
    [Theory]
    [InlineData("text", "DE/Hard")]
    [InlineData("text", "Nowhere/Easy")]
    [InlineData("folder", "WS/Hard")]
    [InlineData("folder", "Empty")]
    public void A_missing_resource_fails_naming_its_path(string kind, string path)
    {
        using var host = BootWithResources();
        var e = Assert.Throws<ResourceException>(() =>
        {
            if (kind == "text") Resources.LoadText(path);
            else Resources.LoadAllText(path);
        });
        Assert.Contains(path, e.Message);
    }
}

/// <summary>
/// Tests StoredFile directly, without a host, so the folder holds only what the test puts there.
/// </summary>
public class StoredFileTests : DataFolderTest
{
    [Fact]
    public void A_file_that_reports_no_length_is_still_read_within_the_bound()
    {
        if (!OperatingSystem.IsLinux()) return;
        // a regular file of length 0 to stat whose reading goes on for several KB
        Assert.Equal(0, new FileInfo("/proc/self/smaps").Length);
        // The reported length of 0 would pass any bound, so the limit has to be applied to the
        // bytes as they are read.
        Assert.Null(StoredFile.Read("/proc/self/smaps", out var problem, 4 * StoredFile.KB));
        Assert.Contains("larger than 4 KB", problem);
        var whole = StoredFile.Read("/proc/self/smaps", out problem, 64 * StoredFile.MB);
        Assert.Null(problem);
        Assert.True(whole!.Length > 4 * StoredFile.KB);
    }

    /// <summary>
    /// Bound 0 is a real limit: an empty file is read as an empty array, and a file of one byte is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100_000)]
    public void A_file_of_the_bound_is_read_and_one_byte_more_is_not(int bound)
    {
        var path = Path.Combine(Folder, "f");
        StoredFile.Write(path, new byte[bound]);
        Assert.Equal(bound, StoredFile.Read(path, out var problem, bound)!.Length);
        Assert.Null(problem);
        StoredFile.Write(path, new byte[bound + 1]);
        Assert.Null(StoredFile.Read(path, out problem, bound));
        Assert.NotNull(problem);
        // A missing file also gives null, but with no problem set. Callers tell "not there" from
        // "could not be read" by the problem, not by the result.
        Assert.Null(StoredFile.Read(Path.Combine(Folder, "none"), out problem, bound));
        Assert.Null(problem);
        // Only the file itself remains after two writes, so no temporary file was left behind.
        Assert.Equal(["f"], Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_replaces_a_link_left_at_the_temporary_name_instead_of_writing_through_it()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(Folder, "f");
        var target = Path.Combine(Folder, "elsewhere");
        File.WriteAllText(target, "keep");
        // Opening the temporary name for writing would follow the link and put "new" into the
        // other file. The write has to remove the link first or otherwise not go through it.
        File.CreateSymbolicLink(StoredFile.TempPath(path), target);
        StoredFile.Write(path, "new"u8);
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal("keep", File.ReadAllText(target));
    }
}
