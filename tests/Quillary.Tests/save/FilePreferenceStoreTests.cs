/*
 * Checks that a key/value preference store on disk keeps its data through reopening, damaged
 * bytes, failed renames and unwritable folders. Tests typically write through one
 * FilePreferenceStore and then build a second one on the same path, so what they assert comes from
 * the file and not from the first store's memory. The damage tests cut or alter the bytes of a
 * sample file and accept two outcomes, an empty store or the complete sample. Log capture, rename
 * failure and Preferences.Current reach beyond a single store, so the class joins a collection,
 * whose tests xUnit does not run in parallel with each other.
 */
using Quillary.Engine.Platform;

namespace Quillary.Tests.Save;

[Collection(PersistenceCollection.Name)]
public sealed class FilePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a test starts with its own
    /// folder and log.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    private string StorePath => _folder.File(FilePreferenceStore.DefaultFileName);

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private static Dictionary<string, string> Contents(IPreferenceStore store) =>
        store.Keys.ToDictionary(k => k, k => store.GetString(k)!);

    /// <summary>
    /// The sample mixes Base64 signs, an empty value and non-ASCII text. The returned copy is what
    /// a damaged file must load as whenever it does not load empty.
    /// </summary>
    private Dictionary<string, string> WriteSample()
    {
        var store = new FilePreferenceStore(StorePath);
        store.SetString("a", "1");
        store.SetString("b/key+", "AAAA+/==");
        store.SetString("empty", "");
        store.SetString("unicode", "한국어 ✓");
        return Contents(store);
    }

    [Fact]
    public void Every_change_survives_reopening()
    {
        var store = new FilePreferenceStore(StorePath);
        store.SetString("a", "1");
        store.SetString("b", "2");
        store.SetString("a", "3");
        store.DeleteKey("b");
        store.SetString("empty", "");

        // Save has not been called, so each set and delete must have reached the disk by itself.
        var reopened = new FilePreferenceStore(StorePath);
        Assert.Equal("3", reopened.GetString("a"));
        Assert.Null(reopened.GetString("b"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty"));

        reopened.DeleteAll();
        Assert.Empty(new FilePreferenceStore(StorePath).Keys);
    }

    [Fact]
    public void An_unparsable_file_is_set_aside_with_a_warning_and_the_store_starts_empty()
    {
        File.WriteAllText(StorePath, "{ this is not a store");

        var store = new FilePreferenceStore(StorePath);

        Assert.Empty(store.Keys);
        Assert.False(File.Exists(StorePath));
        Assert.Equal("{ this is not a store", File.ReadAllText(store.CorruptPath));
        Assert.Contains(_log.Warnings, w => w.Contains(".corrupt", StringComparison.Ordinal));

        // The bad file has been moved away, so the next write must create a good one at the same
        // path.
        store.SetString("k", "v");
        Assert.Equal("v", new FilePreferenceStore(StorePath).GetString("k"));
    }

    [Fact]
    public void A_file_truncated_at_any_offset_loads_empty_or_whole()
    {
        Dictionary<string, string> original = WriteSample();
        byte[] bytes = File.ReadAllBytes(StorePath);

        // Lengths run from 0, an empty file, to one byte short of the full file.
        for (int length = 0; length < bytes.Length; length++)
        {
            File.WriteAllBytes(StorePath, bytes[..length]);
            Dictionary<string, string> loaded = Contents(new FilePreferenceStore(StorePath));
            // Both sides are sorted by key because a dictionary promises no enumeration order.
            Assert.True(loaded.Count == 0 || loaded.OrderBy(p => p.Key).SequenceEqual(original.OrderBy(p => p.Key)), $"length {length}");
        }
    }

    [Fact]
    public void Random_damage_to_the_file_loads_empty_or_whole()
    {
        Dictionary<string, string> original = WriteSample();
        byte[] bytes = File.ReadAllBytes(StorePath);
        // The fixed seed repeats the same sequence of random numbers, so a mutation number in a
        // failure message can be reproduced.
        var random = new Random(5150);

        for (int i = 0; i < 10_000; i++)
        {
            byte[] damaged = Damage.Mutate(bytes, random);
            Dictionary<string, string>? decoded = FilePreferenceStore.Decode(damaged, out _);
            // Null means Decode rejected the bytes. A non-null result must equal the sample, so a
            // partly recovered store counts as a failure.
            Assert.True(decoded is null || decoded.OrderBy(p => p.Key).SequenceEqual(original.OrderBy(p => p.Key)), $"mutation {i}");
            if (i % 100 != 0) continue;

            // Every hundredth one goes through a real file, set-aside included.
            File.WriteAllBytes(StorePath, damaged);
            Dictionary<string, string> loaded = Contents(new FilePreferenceStore(StorePath));
            Assert.True(loaded.Count == 0 || loaded.OrderBy(p => p.Key).SequenceEqual(original.OrderBy(p => p.Key)), $"mutation {i}");
        }
    }

    [Fact]
    public void A_write_whose_rename_fails_leaves_the_previous_file_readable_and_is_retried_by_save()
    {
        var store = new FilePreferenceStore(StorePath);
        store.SetString("level", "1");

        using (AtomicFile.FailRenames())
        {
            store.SetString("level", "2");
            Assert.Equal("2", store.GetString("level"));
            // The first store already answers 2 from memory, while the file still holds 1.
            Assert.Equal("1", new FilePreferenceStore(StorePath).GetString("level"));
        }
        // Only the store file may remain, so the failed write must also have removed its temporary
        // file.
        Assert.Equal(["preferences.dat"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));

        // No value is set after renames work again, so Save itself has to write the pending 2.
        store.Save();
        Assert.Equal("2", new FilePreferenceStore(StorePath).GetString("level"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_write_is_ignored_and_removed()
    {
        var store = new FilePreferenceStore(StorePath);
        store.SetString("k", "old");
        string stale = _folder.File(".preferences.dat.x1y2z3.tmp");
        File.WriteAllText(stale, "half a fi");

        var reopened = new FilePreferenceStore(StorePath);

        Assert.Equal("old", reopened.GetString("k"));
        Assert.False(File.Exists(stale));
    }

    [Fact]
    public void A_host_installs_the_file_store_of_its_folder()
    {
        IPreferenceStore previous = Preferences.Current;
        try
        {
            FilePreferenceStore store = Preferences.UseFileStore(_folder.Path);
            Preferences.Current.SetString("k", "v");

            Assert.Same(store, Preferences.Current);
            Assert.Equal("v", new FilePreferenceStore(StorePath).GetString("k"));
        }
        finally
        {
            // Preferences.Current is static, so a later test would otherwise inherit a store in
            // this test's folder.
            Preferences.Current = previous;
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_the_store_working_in_memory()
    {
        // A plain file stands where the store needs a directory, so its path cannot be created.
        string blocked = _folder.File("blocker");
        File.WriteAllText(blocked, "a file where the folder should be");
        var store = new FilePreferenceStore(Path.Combine(blocked, "preferences.dat"));

        store.SetString("k", "v");

        Assert.Equal("v", store.GetString("k"));
        Assert.Contains(_log.Warnings, w => w.Contains("Could not write", StringComparison.Ordinal));
    }
}
