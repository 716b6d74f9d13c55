/*
 * Checks the preference store that keeps texts and integers in one JSON file and saves on each
 * change. Tests write through one store and read through a second one on the same path, so that
 * values come from the file and not from memory. The rest covers failures: a leftover temporary
 * file, a save that cannot be written, and damaged content, which is moved to a ".corrupt" file
 * while the store starts empty. Failures are logged as errors and do not throw.
 */
using System.Text.Json;
using Tavrolo.Platform.Tests.Support;

namespace Tavrolo.Platform.Tests;

public class PreferenceStoreTests
{
    /// <summary>
    /// Hands back the sink along with the log, so a test can search the lines the store has
    /// written.
    /// </summary>
    private static Log MemoryLog(out MemoryLogSink sink)
    {
        sink = new MemoryLogSink();
        return new Log(sink);
    }

    [Fact]
    public void What_one_run_stores_the_next_run_reads_back_from_the_file()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs/preferences.json"); // the folder does not exist yet

        var first = new JsonFilePreferenceStore(path);
        first.SetString("whichlogin", "guest");
        first.SetString("name", "Zoë \"Z\" \\ 🎲");
        first.SetInt("coins", 2500);
        // The smallest integer checks that the whole negative range survives the way through the
        // file.
        first.SetInt("negative", int.MinValue);
        first.SetString("dropped", "x");
        first.DeleteKey("dropped");
        // A null text is stored as an empty one and does not remove the key, so HasKey is true and
        // the reader's default is not used.
        first.SetString("empty", null!);

        var second = new JsonFilePreferenceStore(path);
        Assert.Equal("guest", second.GetString("whichlogin"));
        Assert.Equal("Zoë \"Z\" \\ 🎲", second.GetString("name"));
        Assert.Equal(2500, second.GetInt("coins"));
        Assert.Equal(int.MinValue, second.GetInt("negative"));
        Assert.False(second.HasKey("dropped"));
        Assert.True(second.HasKey("empty"));
        Assert.Equal("", second.GetString("empty", "default"));

        second.DeleteAll();
        // Read by a third store, which shows that DeleteAll changed the file as well as the
        // memory.
        Assert.False(new JsonFilePreferenceStore(path).HasKey("coins"));
    }

    [Theory]
    [InlineData("missing", "fallback", 42)]  // never set
    [InlineData("text", "hello", 42)]        // an integer read from a text key gives the default
    [InlineData("number", "fallback", 7)]    // and a text read from an integer key
    public void A_key_that_is_missing_or_of_the_other_kind_reads_as_the_readers_default(string key, string text, int number)
    {
        using var dir = new TempDir();
        var store = new JsonFilePreferenceStore(dir.File("p.json"));
        store.SetString("text", "hello");
        store.SetInt("number", 7);
        // Reading through a new store shows that the kind of each value can be told from the file
        // alone.
        var reread = new JsonFilePreferenceStore(dir.File("p.json"));

        Assert.Equal(text, reread.GetString(key, "fallback"));
        Assert.Equal(number, reread.GetInt(key, 42));
    }

    [Fact]
    public void Every_change_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        using var dir = new TempDir();
        var path = dir.File("p.json");
        var store = new JsonFilePreferenceStore(path);

        for (var i = 0; i < 20; i++)
        {
            store.SetInt("counter", i);
            store.SetString("k" + i, new string('x', 50 * i));
            // Each version on disk is a complete document with every key so far.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            Assert.Equal(i, doc.RootElement.GetProperty("counter").GetInt32());
            // After round i the file holds "counter" and k0 to ki. At i = 3 that is 1 + 4 = 5
            // keys, which is i + 2.
            Assert.Equal(i + 2, doc.RootElement.EnumerateObject().Count());
        }

        // Saving goes through a ".tmp" file beside the real one; after 20 rounds of two saves none
        // may be left.
        Assert.Equal(["p.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_half_written_temporary_file_from_a_crash_is_ignored_and_replaced()
    {
        using var dir = new TempDir();
        var path = dir.File("p.json");
        new JsonFilePreferenceStore(path).SetInt("coins", 100);
        File.WriteAllText(path + ".tmp", "{\"coins\": 99"); // the crash came before the replace

        var store = new JsonFilePreferenceStore(path);
        Assert.Equal(100, store.GetInt("coins"));
        // This save has to overwrite the leftover ".tmp" file; if it refused to, each later save
        // would fail as well.
        store.SetInt("coins", 150);

        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(150, new JsonFilePreferenceStore(path).GetInt("coins"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_the_file_before_it_stays_whole()
    {
        using var dir = new TempDir();
        var path = dir.File("p.json");
        var log = MemoryLog(out var lines);
        var store = new JsonFilePreferenceStore(path, log);
        store.SetInt("coins", 100);
        var before = File.ReadAllText(path);
        // A folder under the temporary file's name makes the write fail before the real file is
        // touched.
        Directory.CreateDirectory(path + ".tmp"); // the temporary file cannot be made

        store.SetInt("coins", 200);

        Assert.Equal(200, store.GetInt("coins")); // this run goes on with the new value
        Assert.Equal(before, File.ReadAllText(path));
        Assert.True(lines.Contains(path, LogLevel.Error));
    }

    /// <summary>
    /// Some of these are valid JSON but still refused, since a store holds only one flat object of
    /// texts and integers. 99999999999 is a whole number but lies above the int limit of
    /// 2147483647. One bad value makes the whole file count as damaged.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\": 12")]               // cut short
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2]")]                        // not an object
    [InlineData("\"text\"")]
    [InlineData("{\"coins\": {\"gold\": 1}}")]    // a nested value
    [InlineData("{\"coins\": 1.5}")]              // neither a text nor an integer
    [InlineData("{\"coins\": 99999999999}")]
    [InlineData("{\"sound\": true}")]
    [InlineData("{\"name\": null}")]
    [InlineData("{\"coins\": 1, \"coins\": 2}")]  // a key twice
    public void A_file_that_cannot_be_read_is_kept_aside_logged_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("p.json");
        File.WriteAllText(path, content);
        var log = MemoryLog(out var lines);

        // The file is read in the constructor, which moves the damaged one aside and returns a
        // working store.
        var store = new JsonFilePreferenceStore(path, log);

        Assert.False(store.HasKey("coins"));
        Assert.Equal(0, store.GetInt("coins"));
        // Compared with the exact input, so the damaged text is kept unchanged and could still be
        // repaired by hand.
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.True(lines.Contains(path + ".corrupt", LogLevel.Error));

        // The store works on: the next change writes a sound file, the damaged one stays aside.
        store.SetInt("coins", 5);
        Assert.Equal(5, new JsonFilePreferenceStore(path).GetInt("coins"));
        // Checked again after a save, because the new file must not replace the copy set aside.
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
    }
}
