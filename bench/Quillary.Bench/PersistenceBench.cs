/*
 * Measures the record writer and reader alone, and again through LocalSave_Binary with real files.
 * Setup builds both records once, encodes each to a payload for the in-memory reads, then points
 * the application's data path at a fresh temporary folder and saves both there. The two file loads
 * depend on those saved files, and SaveProgressFile overwrites the progress file with the same
 * graph. Cleanup restores the data path and deletes the folder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillary.Board;
using Quillary.Engine.Hosting;
using Quillary.Save;

namespace Quillary.Bench;

/// <summary>
/// Writing and reading the binary records: a progress-sized graph (300 scored stages over the
/// books, 20 star groups, 30 owned skins, the new-mode list, the daily puzzle) and a 5×5 stage
/// snapshot, in memory and through the save folder (checksum and atomic write included).
/// </summary>
[MemoryDiagnoser]
public class PersistenceBench
{
    private RecordObject _progress = null!;
    private byte[] _progressPayload = [];
    private Save_Tileinfo _snapshot = null!;
    private byte[] _snapshotPayload = [];
    private string _folder = "";
    private string _previousData = "";

    [GlobalSetup]
    public void Setup()
    {
        _progress = ProgressGraph();
        _progressPayload = NrbfRecordWriter.Write(_progress);
        _snapshot = new Save_Tileinfo { clear_count = 3 };
        for (int x = 0; x < 5; x++)
        {
            for (int z = 0; z < 5; z++)
            {
                // Each cell is mapped to its mirror image in x within the same row: x = 1 pairs
                // with 3, while x = 2 pairs with itself. The 5 × 5 loops give 25 distinct keys.
                _snapshot.tiles[Save_Tileinfo.VectorText(new Vector3(x, 0, -z))] = Save_Tileinfo.VectorText(new Vector3(4 - x, 0, -z));
            }
        }
        _snapshotPayload = NrbfRecordWriter.Write(_snapshot.ToRecord());

        // The data path is static state shared by the process, so the old value is kept before it
        // is replaced and put back in Cleanup.
        _previousData = Application.PersistentDataPath;
        // The new GUID gives each run a folder of its own, so the recursive delete in Cleanup
        // removes only what this run wrote.
        _folder = Path.Combine(Path.GetTempPath(), "quillary-bench-" + Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = _folder;
        LocalSave_Binary.SaveRecord(_progress, "saveInfo");
        LocalSave_Binary.Save(_snapshot, "stage_01");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Application.PersistentDataPath = _previousData;
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public byte[] WriteProgress() => NrbfRecordWriter.Write(_progress);

    [Benchmark]
    public RecordObject ReadProgress() => NrbfRecordReader.Read(_progressPayload);

    /// <summary>
    /// Saves under the name that LoadProgressFile reads, so the file stays loadable whichever of
    /// the two runs first.
    /// </summary>
    [Benchmark]
    public bool SaveProgressFile() => LocalSave_Binary.SaveRecord(_progress, "saveInfo");

    [Benchmark]
    public RecordObject? LoadProgressFile() => LocalSave_Binary.LoadRecord("saveInfo", "SaveInfo");

    /// <summary>
    /// The conversion from Save_Tileinfo to a record is part of the measured time, unlike in
    /// WriteProgress, whose graph is already made of records.
    /// </summary>
    [Benchmark]
    public byte[] WriteSnapshot() => NrbfRecordWriter.Write(_snapshot.ToRecord());

    [Benchmark]
    public Save_Tileinfo ReadSnapshot() => Save_Tileinfo.FromRecord(NrbfRecordReader.Read(_snapshotPayload));

    [Benchmark]
    public Save_Tileinfo? LoadSnapshotFile() => LocalSave_Binary.Load<Save_Tileinfo>("stage_01");

    /// <summary>A graph shaped like the progress record at the end of a long game.</summary>
    private static RecordObject ProgressGraph()
    {
        RecordType mode = RecordType.Enum<StageMode>();
        RecordType skin = RecordType.Enum<UI_Skin>();
        RecordType stageScores = RecordType.Dictionary(RecordType.Int32, RecordType.Int32);
        RecordType group = RecordType.Class("Star_Group_Info");
        RecordType daily = RecordType.Class("Daily_Puzzle");
        RecordType skinList = RecordType.List(RecordType.Int32);

        // Two chapters, eleven consecutive enum values from Poem_01 on, and Poem_00 last make 14
        // books. The range relies on those eleven values being numbered without gaps.
        StageMode[] books = [StageMode.Chapter1, StageMode.Chapter2, .. Enumerable.Range((int)StageMode.Poem_01, 11).Select(i => (StageMode)i), StageMode.Poem_00];
        var scores = new RecordDictionary(mode, stageScores);
        for (int b = 0; b < books.Length; b++)
        {
            // Twelve books of 21 stages and two of 24 give 252 + 48 = 300 scores.
            int count = b < 12 ? 21 : 24;
            // Scores cycle through 2 to 18: stage 16 gets 18 and stage 17 wraps to 2.
            scores.Entries.Add(new(books[b], new RecordDictionary(RecordType.Int32, RecordType.Int32,
                Enumerable.Range(1, count).Select(n => new KeyValuePair<object, object?>(n, 2 + (n % 17))))));
        }

        var groups = new RecordDictionary(RecordType.Int32, group);
        for (int g = 1; g <= 20; g++)
        {
            // The remainders vary the fields while keeping them in small ranges: for g = 20 the
            // mode is Poem_01 + 9, the stage wraps to 1, clear_count is 2 and respawn is -1.
            // Respawn runs from -1 to 2.
            groups.Entries.Add(new(g, new RecordObject(group)
                .Add("index", RecordType.Int32, g)
                .Add("mode", mode, StageMode.Poem_01 + (g % 11))
                .Add("stage", RecordType.Int32, g % 20 + 1)
                .Add("clear_count", RecordType.Int32, g % 3)
                .Add("respawn", RecordType.Int32, g % 4 - 1)
                .Add("isNew", RecordType.Boolean, g % 2 == 0)));
        }

        var owned = new RecordDictionary(skin, skinList);
        var fresh = new RecordDictionary(skin, skinList);
        var applied = new RecordDictionary(skin, RecordType.Int32);
        // Six kinds with five skins each make the 30 owned ones. Indexes are grouped by hundreds:
        // kind 2 owns 201 to 205, has 205 as new and 201 as applied.
        for (int s = 0; s < 6; s++)
        {
            owned.Entries.Add(new((UI_Skin)s, RecordList.From(RecordType.Int32, Enumerable.Range(s * 100 + 1, 5))));
            fresh.Entries.Add(new((UI_Skin)s, RecordList.From(RecordType.Int32, new[] { s * 100 + 5 })));
            applied.Entries.Add(new((UI_Skin)s, s * 100 + 1));
        }

        // The class name here is the one LoadProgressFile passes to LoadRecord, so the two must
        // change together. Each Add states the field's type next to its value, and for the
        // dictionaries and lists that type has to match the key and element types the value was
        // built with. The hint, change and star counts go through SecureConverter, so the graph
        // stores its results instead of the plain numbers.
        return new RecordObject(RecordType.Class("SaveInfo"))
            .Add("scores", RecordType.Dictionary(mode, stageScores), scores)
            .Add("get_poem_group_reward", RecordType.Dictionary(mode, RecordType.Boolean),
                RecordDictionary.From(mode, RecordType.Boolean, books.Skip(2).Take(6).ToDictionary(m => m, m => (int)m % 2 == 0), m => m, v => v))
            .Add("star_group_infos", RecordType.Dictionary(RecordType.Int32, group), groups)
            .Add("_hint_count", RecordType.Int32, SecureConverter.SecureInt(12))
            .Add("_change_count", RecordType.Int32, SecureConverter.SecureInt(4))
            .Add("start_time", RecordType.DateTime, new DateTime(2026, 1, 5, 5, 0, 0, DateTimeKind.Local))
            .Add("newModes", RecordType.List(mode), RecordList.From(mode, new[] { StageMode.Poem_09, StageMode.Poem_10 }))
            .Add("daily_puzzle", daily, new RecordObject(daily)
                .Add("index", RecordType.Int32, 2)
                .Add("date", RecordType.DateTime, new DateTime(2026, 6, 1, 5, 0, 0, DateTimeKind.Local))
                .Add("reward", RecordType.Boolean, true)
                .Add("hack", RecordType.Boolean, false))
            .Add("apply_skin", RecordType.Dictionary(skin, RecordType.Int32), applied)
            .Add("buy_skin", RecordType.Dictionary(skin, skinList), owned)
            .Add("new_skin", RecordType.Dictionary(skin, skinList), fresh)
            .Add("_used_star", RecordType.Int32, SecureConverter.SecureInt(150))
            .Add("_bonus_star", RecordType.Int32, SecureConverter.SecureInt(9));
    }
}
