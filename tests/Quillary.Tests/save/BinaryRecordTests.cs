/*
 * Exercises the save files that hold board snapshots in the .NET binary record format.
 * LocalSave_Binary maps a plain name to a file, NrbfRecordWriter and NrbfRecordReader turn record
 * graphs into payload bytes and back, and Save_Tileinfo converts itself to and from such a graph.
 * The platform's own NrbfDecoder and fixtures in the standard serializer's layout act as
 * independent witnesses on either side. The damage tests hold the reader to one rule: bad input
 * gives no record, or the intact one, and never an unexpected exception. Every test works in its
 * own temporary data folder.
 */
using System.Formats.Nrbf;
using System.Numerics;
using Quillary.Board;
using Quillary.Engine.Hosting;
using Quillary.Engine.Platform;
using Quillary.Save;

namespace Quillary.Tests.Save;

/// <summary>A type a payload may name; reading must never create one.</summary>
public sealed class InstantiationCanary
{
    /// <summary>
    /// Counts constructor runs in the whole process, so tests compare it with a value taken
    /// beforehand and not with zero.
    /// </summary>
    public static int Created;

    public InstantiationCanary() => Interlocked.Increment(ref Created);

    public int clear_count;
}

/// <summary>
/// The data path is static and shared by the process. xUnit runs the tests of one collection one
/// after another, which keeps two of them from redirecting it at once.
/// </summary>
[Collection(PersistenceCollection.Name)]
public sealed class BinaryRecordTests : IDisposable
{
    private readonly TempFolder _data = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// redirection.
    /// </summary>
    private readonly string _previousData = Application.PersistentDataPath;
    private readonly LogCapture _log = new();

    public BinaryRecordTests() => Application.PersistentDataPath = _data.Path;

    public void Dispose()
    {
        // The path goes back first, so nothing points at the temporary folder once it is disposed.
        Application.PersistentDataPath = _previousData;
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Joins the name without any check, which lets tests plant and inspect files without going
    /// through LocalSave_Binary.
    /// </summary>
    private static string FileOf(string name) => Path.Combine(LocalSave_Binary.tile_path, name);

    private static Save_Tileinfo Sample()
    {
        var info = new Save_Tileinfo { clear_count = 2 };
        for (int x = 0; x < 4; x++)
        {
            for (int z = 0; z < 4; z++)
            {
                // Sixteen cells, each mapped to its mirror in the same row: (1, 0, -2) goes to (2,
                // 0, -2). The z is negated as an integer, so row 0 yields 0.0 and not a negative
                // zero, which would change the text.
                info.tiles[Save_Tileinfo.VectorText(new Vector3(x, 0, -z))] = Save_Tileinfo.VectorText(new Vector3(3 - x, 0, -z));
            }
        }
        return info;
    }

    private static void AssertSame(Save_Tileinfo expected, Save_Tileinfo? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected.clear_count, actual.clear_count);
        // Compared as lists because the order of the tiles has to survive too. Comparing
        // dictionaries would ignore it.
        Assert.Equal(expected.tiles.ToList(), actual.tiles.ToList());
    }

    [Fact]
    public void A_snapshot_round_trips_through_its_file_keeping_the_tile_order()
    {
        Save_Tileinfo sample = Sample();

        Assert.True(LocalSave_Binary.Save(sample, "stage_01"));

        AssertSame(sample, LocalSave_Binary.Load<Save_Tileinfo>("stage_01"));
        // A name that was never saved reads as null and does not throw.
        Assert.Null(LocalSave_Binary.Load<Save_Tileinfo>("stage_02"));
    }

    [Fact]
    public void The_written_payload_decodes_with_the_standard_decoder()
    {
        // The bare payload, without the trailer that a saved file carries.
        byte[] payload = NrbfRecordWriter.Write(Sample().ToRecord());

        ClassRecord root = NrbfDecoder.DecodeClassRecord(new MemoryStream(payload));

        Assert.Equal("Save_Tileinfo", root.TypeName.FullName);
        Assert.Equal(2, root.GetInt32("clear_count"));
        ClassRecord tiles = root.GetClassRecord("tiles")!;
        Assert.Equal("System.Collections.Generic.Dictionary`2", tiles.TypeName.GetGenericTypeDefinition().FullName);
        Assert.All(tiles.TypeName.GetGenericArguments(), a => Assert.Equal("System.String", a.FullName));
        Assert.Equal(16, tiles.GetInt32("Version"));
        // HashSize is the bucket count, so it cannot be below the 16 entries. Together with
        // Version, Comparer and KeyValuePairs it is what a serialized Dictionary consists of.
        Assert.True(tiles.GetInt32("HashSize") >= 16);
        Assert.NotNull(tiles.GetClassRecord("Comparer"));
        var pairs = (SZArrayRecord<SerializationRecord>)tiles.GetArrayRecord("KeyValuePairs")!;
        // The first pair is the first one Sample adds, x = 0 and z = 0, whose mirror is x = 3.
        ClassRecord first = (ClassRecord)pairs.GetArray()[0]!;
        Assert.Equal("(0.0, 0.0, 0.0)", first.GetString("key"));
        Assert.Equal("(3.0, 0.0, 0.0)", first.GetString("value"));
    }

    [Fact]
    public void A_richer_graph_decodes_with_the_standard_decoder_and_reads_back()
    {
        RecordType mode = RecordType.Enum<StageMode>();
        RecordType group = RecordType.Class("Star_Group_Info");
        RecordType scores = RecordType.Dictionary(mode, RecordType.Dictionary(RecordType.Int32, RecordType.Int32));
        var when = new DateTime(2026, 3, 10, 5, 0, 0, DateTimeKind.Local);
        // Puts the awkward shapes into one graph: nested dictionaries with enum keys, a null list
        // item, a repeated string around two adjacent nulls, an empty dictionary, a null object
        // and the smallest long.
        RecordObject graph = new RecordObject(RecordType.Class("SaveInfo"))
            .Add("scores", scores, new RecordDictionary(mode, scores is DictionaryRecordType d ? d.Value : null!,
                [new(StageMode.Poem_01, RecordDictionary.From(RecordType.Int32, RecordType.Int32, new Dictionary<int, int> { [3] = 7, [4] = 2 }))]))
            .Add("newModes", RecordType.List(mode), RecordList.From(mode, new[] { StageMode.Poem_02, StageMode.Daily }))
            .Add("groups", RecordType.List(group), new RecordList(group, [new RecordObject(group).Add("index", RecordType.Int32, 4), null]))
            .Add("owned", RecordType.Dictionary(RecordType.Enum<UI_Skin>(), RecordType.List(RecordType.Int32)),
                new RecordDictionary(RecordType.Enum<UI_Skin>(), RecordType.List(RecordType.Int32), [new(UI_Skin.tree, RecordList.From(RecordType.Int32, new[] { 1, 2 }))]))
            .Add("names", RecordType.Array(RecordType.String), new RecordArray(RecordType.String, ["a", null, null, "a"]))
            .Add("start_time", RecordType.DateTime, when)
            .Add("empty", RecordType.Dictionary(RecordType.String, RecordType.Int32), new RecordDictionary(RecordType.String, RecordType.Int32))
            .Add("none", group, null)
            .Add("ratio", RecordType.Single, 0.25f)
            .Add("big", RecordType.Int64, long.MinValue);
        byte[] payload = NrbfRecordWriter.Write(graph);

        ClassRecord root = NrbfDecoder.DecodeClassRecord(new MemoryStream(payload));
        Assert.Equal(when, root.GetDateTime("start_time"));
        // DateTime equality ignores the kind, so it needs its own assertion.
        Assert.Equal(DateTimeKind.Local, root.GetDateTime("start_time").Kind);
        ClassRecord modes = root.GetClassRecord("newModes")!;
        // A List is stored as a backing array plus _size. The array may be longer than the list,
        // so the count is read from _size.
        Assert.Equal(2, modes.GetInt32("_size"));
        var modeItems = (SZArrayRecord<SerializationRecord>)modes.GetArrayRecord("_items")!;
        // An enum is a record with one member, value__. The second mode is StageMode.Daily, whose
        // number is 14.
        Assert.Equal(14, ((ClassRecord)modeItems.GetArray()[1]!).GetInt32("value__"));

        RecordObject back = NrbfRecordReader.Read(payload);
        Assert.Equal("SaveInfo", back.TypeName);
        var scoreMap = back.Get<RecordDictionary>("scores")!;
        Assert.Equal(StageMode.Poem_01, RecordValue.ToEnum<StageMode>(scoreMap.Entries[0].Key));
        Assert.Equal(new Dictionary<int, int> { [3] = 7, [4] = 2 },
            RecordValue.As<RecordDictionary>(scoreMap.Entries[0].Value).ToDictionary(RecordValue.As<int>, RecordValue.As<int>));
        Assert.Equal([StageMode.Poem_02, StageMode.Daily], back.Get<RecordList>("newModes")!.Items.Select(RecordValue.ToEnum<StageMode>));
        List<object?> groups = back.Get<RecordList>("groups")!.Items;
        Assert.Equal(4, RecordValue.As<RecordObject>(groups[0]).Get("index", 0));
        // The null item keeps its place, so the positions of later items would not shift.
        Assert.Null(groups[1]);
        Assert.Equal([1, 2], back.Get<RecordDictionary>("owned")!.Entries.Single().Value is RecordList l ? l.Items.Select(RecordValue.As<int>) : []);
        Assert.Equal(["a", null, null, "a"], back.Get<RecordArray>("names")!.Items);
        Assert.Equal(when, back.Get("start_time", DateTime.MinValue));
        Assert.Empty(back.Get<RecordDictionary>("empty")!.Entries);
        // A member stored as null is present, unlike one that was never written. Only the latter
        // makes Get return the caller's default, as with "absent" below.
        Assert.True(back.Has("none"));
        Assert.Null(back["none"]);
        Assert.Equal(0.25f, back.Get("ratio", 0f));
        Assert.Equal(long.MinValue, back.Get("big", 0L));
        Assert.Equal(7, back.Get("absent", 7));
        // The default covers absent members only: asking for a stored float as an int throws.
        Assert.Throws<RecordFormatException>(() => back.Get("ratio", 0));
    }

    [Fact]
    public void A_value_that_does_not_match_its_declared_type_is_refused_by_the_writer()
    {
        // Add accepts the mismatch, since it runs outside the assertion. The declared type is
        // enforced only when the graph is written.
        RecordObject bad = new RecordObject(RecordType.Class("Save_Tileinfo")).Add("clear_count", RecordType.Int32, "three");
        Assert.Throws<ArgumentException>(() => NrbfRecordWriter.Write(bad));
    }

    [Fact]
    public void A_snapshot_written_by_the_standard_serializer_reads_back()
    {
        // No Save has run in this fresh folder, so the test creates the directory before planting
        // the file.
        Directory.CreateDirectory(LocalSave_Binary.tile_path);
        File.WriteAllBytes(FileOf("stage_07"), NrbfFixtures.TileInfo());

        Save_Tileinfo? info = LocalSave_Binary.Load<Save_Tileinfo>("stage_07");

        Assert.NotNull(info);
        Assert.Equal(3, info.clear_count);
        Assert.Equal(
            [new("(0.0, 0.0, 0.0)", "(1.0, 0.0, 0.0)"), new KeyValuePair<string, string>("(1.0, 0.0, 0.0)", "(0.0, 0.0, 0.0)")],
            info.tiles.ToList());
    }

    [Fact]
    public void Lists_enumerations_nulls_dates_and_shared_strings_of_the_standard_serializer_read_back()
    {
        RecordObject progress = NrbfRecordReader.Read(NrbfFixtures.Progress());

        Assert.Equal("Progress", progress.TypeName);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 },
            progress.Get<RecordDictionary>("names")!.ToDictionary(RecordValue.As<string>, RecordValue.As<int>));
        Assert.Equal([5, 7, 9], progress.Get<RecordList>("levels")!.Items.Select(RecordValue.As<int>));
        Assert.Equal([StageMode.Poem_02, StageMode.Daily], progress.Get<RecordList>("modes")!.Items.Select(RecordValue.ToEnum<StageMode>));
        RecordObject group = RecordValue.As<RecordObject>(progress.Get<RecordList>("groups")!.Items.Single());
        Assert.Equal("Group", group.TypeName);
        Assert.Equal(4, group.Get("index", 0));
        Assert.True(group.Get("open", false));
        DateTime start = progress.Get("start", DateTime.MinValue);
        Assert.Equal(new DateTime(2026, 3, 10, 5, 0, 0), start);
        Assert.Equal(DateTimeKind.Local, start.Kind);
        Assert.Equal("hello", progress.Get<string>("label"));
        // Both members hold the same text, which the format can store once and refer to
        // afterwards, so the reader has to resolve the second mention.
        Assert.Equal("hello", progress.Get<string>("again"));
        Assert.Null(progress["none"]);
    }

    [Fact]
    public void A_payload_naming_a_real_type_is_read_by_name_only_and_refused_as_a_snapshot()
    {
        int before = InstantiationCanary.Created;
        Directory.CreateDirectory(LocalSave_Binary.tile_path);
        // Names a type that really exists in this assembly, so a reader that resolved type names
        // could create it and the counter would show that.
        byte[] payload = NrbfFixtures.NamingType(typeof(InstantiationCanary).FullName!, typeof(InstantiationCanary).Assembly.FullName!);
        File.WriteAllBytes(FileOf("stage_03"), payload);

        Assert.Null(LocalSave_Binary.Load<Save_Tileinfo>("stage_03"));
        Assert.False(File.Exists(FileOf("stage_03")));
        // The payload itself is well formed and its type name comes back as text. The refusal
        // comes from the snapshot load, which expects another type.
        Assert.Equal(typeof(InstantiationCanary).FullName, NrbfRecordReader.Read(payload).TypeName);
        Assert.Equal(before, InstantiationCanary.Created);
    }

    [Fact]
    public void A_graph_that_refers_to_itself_is_refused()
    {
        // A record graph is read as a tree of values, so a record that contains itself is refused
        // with a message instead of being followed endlessly.
        RecordFormatException e = Assert.Throws<RecordFormatException>(() => NrbfRecordReader.Read(NrbfFixtures.SelfReferencing()));
        Assert.Contains("itself", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_of_another_type_is_deleted_and_reads_as_none()
    {
        // A valid file with the wrong root type. Load treats it like a damaged one: it returns
        // null, deletes the file and logs a warning.
        LocalSave_Binary.SaveRecord(new RecordObject(RecordType.Class("SaveInfo")).Add("hint_count", RecordType.Int32, 3), "stage_04");

        Assert.Null(LocalSave_Binary.Load<Save_Tileinfo>("stage_04"));
        Assert.False(File.Exists(FileOf("stage_04")));
        Assert.Contains(_log.Warnings, w => w.Contains("deleted", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers blank names, the parent folder, both kinds of separator and a rooted path. The
    /// backslash is refused on every system, even where it is an ordinary character in file names.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("..")]
    [InlineData("../escape")]
    [InlineData("sub/stage")]
    [InlineData("sub\\stage")]
    [InlineData("/etc/stage")]
    public void A_file_name_that_is_no_plain_name_is_refused(string name)
    {
        // Refusal is a false or a null, never an exception, and nothing may be created outside or
        // below the save folder.
        Assert.False(LocalSave_Binary.Save(Sample(), name));
        Assert.Null(LocalSave_Binary.Load<Save_Tileinfo>(name));
        Assert.False(File.Exists(Path.Combine(_data.Path, "escape")));
        Assert.False(Directory.Exists(Path.Combine(LocalSave_Binary.tile_path, "sub")));
    }

    [Fact]
    public void Clear_deletes_every_file_of_the_save_folder()
    {
        LocalSave_Binary.Save(Sample(), "stage_01");
        LocalSave_Binary.Save(Sample(), "stage_02");
        // Written by hand, so Clear has to go by the folder's contents and not by what Save has
        // stored.
        File.WriteAllText(FileOf("stray"), "x");

        LocalSave_Binary.Clear();

        Assert.Empty(Directory.GetFiles(LocalSave_Binary.tile_path));
        Assert.Null(LocalSave_Binary.Load<Save_Tileinfo>("stage_01"));
    }

    [Fact]
    public void A_save_whose_rename_fails_leaves_the_previous_file_readable()
    {
        Save_Tileinfo first = Sample();
        LocalSave_Binary.Save(first, "stage_01");
        Save_Tileinfo second = Sample();
        second.clear_count = 3;

        // Renames fail only inside this block. The new content must not reach the real name by any
        // other way.
        using (AtomicFile.FailRenames())
        {
            Assert.False(LocalSave_Binary.Save(second, "stage_01"));
        }

        AssertSame(first, LocalSave_Binary.Load<Save_Tileinfo>("stage_01"));
        // The listing also proves that no temporary file stays behind after the failed save.
        Assert.Equal(["stage_01"], Directory.GetFiles(LocalSave_Binary.tile_path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_truncated_at_any_offset_reads_as_none_and_is_deleted()
    {
        Save_Tileinfo sample = Sample();
        LocalSave_Binary.Save(sample, "stage_01");
        byte[] bytes = File.ReadAllBytes(FileOf("stage_01"));

        for (int length = 0; length < bytes.Length; length++)
        {
            // Written afresh each round, because the load before may have deleted the file.
            // Lengths run from 0 to one byte short of the full file.
            File.WriteAllBytes(FileOf("stage_01"), bytes[..length]);
            Save_Tileinfo? loaded = LocalSave_Binary.Load<Save_Tileinfo>("stage_01");
            if (loaded is null)
            {
                Assert.False(File.Exists(FileOf("stage_01")), $"length {length}");
                continue;
            }
            // Cutting into the trailer leaves the whole payload, which is read as it stands.
            Assert.True(length >= bytes.Length - 40, $"length {length}");
            // A cut within the last 40 bytes may still load, but then the record has to be
            // complete and equal to the sample.
            AssertSame(sample, loaded);
        }
    }

    [Fact]
    public void A_legacy_file_truncated_at_any_offset_reads_as_none()
    {
        byte[] bytes = NrbfFixtures.Progress();
        for (int length = 0; length < bytes.Length; length++)
        {
            // A bare payload has no trailer to lose, so even one missing byte at the end must
            // raise the format exception.
            Assert.Throws<RecordFormatException>(() => NrbfRecordReader.Read(bytes.AsMemory(0, length)));
        }
    }

    [Fact]
    public void Random_damage_to_a_file_reads_as_none_or_as_the_intact_record()
    {
        Save_Tileinfo sample = Sample();
        LocalSave_Binary.Save(sample, "stage_01");
        byte[] bytes = File.ReadAllBytes(FileOf("stage_01"));
        // A fixed seed repeats the same damage on each run, so a failing round can be reproduced.
        var random = new Random(1984);
        int before = InstantiationCanary.Created;

        for (int i = 0; i < 10_000; i++)
        {
            byte[] damaged = Damage.Mutate(bytes, random);
            Save_Tileinfo? decoded;
            try
            {
                // Decoding the bytes and converting the record share one try, since either step
                // may refuse. A refusal counts as no record.
                decoded = Save_Tileinfo.FromRecord(LocalSave_Binary.Decode(damaged));
            }
            catch (RecordFormatException)
            {
                decoded = null;
            }
            // A record that differs from the sample is the one outcome not allowed: damage must be
            // noticed, not read as other values.
            if (decoded is not null) AssertSame(sample, decoded);
            // Writing files is slow, so only 500 of the 10,000 rounds take this way.
            if (i % 20 != 0) continue;

            // Every twentieth one goes through a real file, deletion included.
            File.WriteAllBytes(FileOf("stage_01"), damaged);
            Save_Tileinfo? loaded = LocalSave_Binary.Load<Save_Tileinfo>("stage_01");
            if (loaded is null) Assert.False(File.Exists(FileOf("stage_01")), $"mutation {i}");
            else AssertSame(sample, loaded);
        }
        Assert.Equal(before, InstantiationCanary.Created);
    }

    [Fact]
    public void Random_damage_to_a_bare_payload_never_escapes_the_reader()
    {
        byte[][] payloads = [NrbfFixtures.Progress(), NrbfFixtures.TileInfo(), NrbfRecordWriter.Write(Sample().ToRecord())];
        var random = new Random(2001);

        for (int i = 0; i < 10_000; i++)
        {
            // Takes the three payloads in turn, so each receives about a third of the damage.
            byte[] damaged = Damage.Mutate(payloads[i % payloads.Length], random);
            try
            {
                // The result is not compared, because a changed value in a bare payload can still
                // decode. Only the exception type matters: anything but RecordFormatException
                // passes the catch and fails the test.
                NrbfRecordReader.Read(damaged);
            }
            catch (RecordFormatException)
            {
            }
        }
    }
}
