/*
 * Checks how table bytes become rows, and how the manager Tm loads, resets and reloads the whole
 * set. Single tables are fed through OnCompleted, which skips the leading mark and parses the
 * rest, or through Load, which reads from the scope's temporary table folder. Tm.Load is a
 * routine, so a test must start it and then step the host, or call LoadAllTables, which does both.
 * Tables and manager are static singletons; a TableScope in each test clears them, and the
 * GameStatics collection stops the tests from overlapping.
 */
using System.Text;
using Quillary.Tables;

namespace Quillary.Tests.Tables;

[Collection(GameStatics.Name)]
public sealed class TableLoadingTests
{
    /// <summary>
    /// The value is JSON text, not a number; GetData turns it into a float when asked for one.
    /// </summary>
    private const string OneConst = """[{"Index":"STORY_START_DELAY","Value":"1.5"}]""";

    [Fact]
    public void The_first_three_bytes_are_skipped_whatever_they_hold()
    {
        using var scope = new TableScope();
        TblConst.Instance.OnCompleted(TableScope.Asset(OneConst));
        Assert.True(TblConst.Instance.GetData("STORY_START_DELAY", out float withMark));
        Assert.Equal(1.5f, withMark);

        // Three spaces stand where the mark would be: still skipped, the array reads.
        TblConst.Instance.Destroy();
        // Destroy came first, so the row counted here is from this load and not left over from the
        // one before.
        TblConst.Instance.OnCompleted(new Engine.Content.TextAsset("t", Encoding.UTF8.GetBytes("   " + OneConst)));
        Assert.Equal(1, TblConst.Instance.Count());

        // No mark at all: the file loses "[{\"" and the table stays empty.
        TblConst.Instance.Destroy();
        TblConst.Instance.OnCompleted(new Engine.Content.TextAsset("t", Encoding.UTF8.GetBytes(OneConst)));
        Assert.Equal(0, TblConst.Instance.Count());
        Assert.False(TblConst.Instance.Loaded);
        Assert.Contains(scope.Errors, e => e.Contains("tbl_const", StringComparison.Ordinal));
    }

    /// <summary>
    /// An array shorter than the three skipped bytes must not fail on the skip; it counts as an
    /// empty file, the same as a bare mark.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF })]
    public void A_file_with_nothing_after_the_mark_leaves_the_table_empty_without_an_error(byte[] bytes)
    {
        using var scope = new TableScope();
        TblSkin.Instance.OnCompleted(new Engine.Content.TextAsset("t", bytes));
        Assert.Equal(0, TblSkin.Instance.Count());
        Assert.Empty(scope.Errors);
    }

    /// <summary>
    /// Two of these cases hold a good row before the fault, a trailing comma and a missing bracket,
    /// and that row is not kept either. A null element and a bare null are refused like any other
    /// wrong shape.
    /// </summary>
    [Theory]
    [InlineData("{\"index\":1}")]
    [InlineData("[1, 2]")]
    [InlineData("[{\"index\":1},]")]
    [InlineData("[null]")]
    [InlineData("null")]
    [InlineData("[{\"index\":1}")]
    public void A_file_that_is_not_an_array_of_rows_stays_empty_and_is_logged(string json)
    {
        using var scope = new TableScope();
        TblSkin.Instance.OnCompleted(TableScope.Asset(json));
        Assert.Equal(0, TblSkin.Instance.Count());
        Assert.False(TblSkin.Instance.Loaded);
        Assert.Contains(scope.Errors, e => e.Contains("Tbl_Skin", StringComparison.Ordinal));
    }

    [Fact]
    public void Load_reads_the_table_folder_and_counts_a_missing_file_as_loaded()
    {
        using var scope = new TableScope();
        scope.WriteTable("tbl_const", OneConst);
        Assert.True(TblConst.Instance.Load("tbl_const", true));
        Assert.Equal(1, TblConst.Instance.Count());

        // No Tbl_Skin file was written. The true result means loading is over, not that rows
        // exist, so the routine in Tm can move on past a missing file.
        Assert.True(TblSkin.Instance.Load("Tbl_Skin", true));
        Assert.Equal(0, TblSkin.Instance.Count());

        Assert.False(TblStage.Instance.Load("Tbl_Stage", fromResources: false));
    }

    [Fact]
    public void A_table_reached_before_any_load_is_empty()
    {
        using var scope = new TableScope();
        Assert.Null(TblStage.Instance.GetTable(1));
        Assert.Equal(0, TblStage.Instance.Count(StageMode.Chapter1));
        // With no text loaded, the lookup gives back the key itself, so a caller still has
        // something to show.
        Assert.Equal("T_AD_RETRY", Tm.Text("T_AD_RETRY"));
        Assert.False(TblText.Instance.Loaded);
    }

    [Fact]
    public void Load_takes_eight_frames_in_order_with_the_text_table_last()
    {
        using var scope = new TableScope();
        foreach (string name in new[] { "tbl_const", "Tbl_Stage", "Tbl_Stage_Category", "Tbl_StageText", "Tbl_Stargroup", "Tbl_Stage_Daily", "Tbl_Skin", "Tbl_Text" })
            scope.WriteTable(name, "[]");

        Tm tm = Tm.Instance;
        var routine = tm.StartRoutine(tm.Load());
        var seen = new List<string>();
        var perFrame = new List<int>();
        // Frame 0 is the frame that starts the load.
        for (int frame = 0; frame < 20 && !routine.IsDone; frame++)
        {
            if (frame > 0) scope.Host.Step();
            int before = seen.Count;
            seen.Clear();
            seen.AddRange(tm.Loaded.Select(t => t.GetFilename()));
            // The list is read afresh each time, so its growth over the previous count is the
            // number of tables this frame added.
            perFrame.Add(seen.Count - before);
        }

        Assert.True(routine.IsDone);
        Assert.Equal(["tbl_const", "Tbl_Stage", "Tbl_Stage_Category", "Tbl_StageText", "Tbl_Stargroup", "Tbl_Stage_Daily", "Tbl_Skin", "Tbl_Text"], seen);
        // One table on each of eight frames, then the frame on which the routine ends.
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 1, 0], perFrame);
        Assert.Empty(tm.Pending);
        Assert.Equal(8, tm.Loaded.Count);
    }

    [Fact]
    public void A_reset_then_a_load_replaces_every_table_object_and_old_rows_stay_valid()
    {
        using var scope = new TableScope();
        scope.WriteTable("Tbl_Stage", """[{"index":5,"Mode":"Chapter1","Number":1,"Prepab":"stage_a"}]""");
        scope.LoadAllTables();
        TblStage first = TblStage.Instance;
        TblStage.DataTable row = first.GetTable(5)!;

        Tm.Instance.Reset();
        Assert.Empty(Tm.Instance.Loaded);
        // Reading Instance after the reset makes a new, empty table, so a reference to a table
        // held across a reset goes stale.
        Assert.NotSame(first, TblStage.Instance);
        Assert.Null(TblStage.Instance.GetTable(5));

        scope.WriteTable("Tbl_Stage", """[{"index":5,"Mode":"Chapter1","Number":1,"Prepab":"stage_b"}]""");
        scope.LoadAllTables();
        Assert.NotSame(first, TblStage.Instance);
        Assert.Equal("stage_b", TblStage.Instance.GetTable(5)!.Prepab);
        // The row taken before the reset keeps its own values: the reload builds new rows and does
        // not write into old ones.
        Assert.Equal("stage_a", row.Prepab);
    }

    [Fact]
    public void A_reset_during_the_load_ends_it_and_a_new_load_starts_afresh()
    {
        using var scope = new TableScope();
        Tm tm = Tm.Instance;
        var first = tm.StartRoutine(tm.Load());
        scope.Host.Step(2);
        // Starting the routine loads one table and the two steps add one each, which makes three.
        // No files were written here, and missing ones count as loaded.
        Assert.Equal(3, tm.Loaded.Count);

        tm.Reset();
        // The abandoned routine gets one more frame, by the end of which it must be done and must
        // not have put a table back into the emptied list.
        scope.Host.Step();
        Assert.True(first.IsDone);
        Assert.Empty(tm.Loaded);

        var second = tm.StartRoutine(tm.Load());
        // Two loads now run side by side. Eight entries, all distinct, show that they share the
        // work and do not list a table twice.
        var third = tm.StartRoutine(tm.Load());
        scope.Host.Step(10);
        Assert.True(second.IsDone && third.IsDone);
        Assert.Equal(8, tm.Loaded.Count);
        Assert.Equal(8, tm.Loaded.Distinct().Count());
        Assert.Same(TblText.Instance, tm.Loaded[^1]);
    }

    [Fact]
    public void LoadTextForEditor_reloads_the_text_table_at_once()
    {
        using var scope = new TableScope();
        scope.WriteTable("Tbl_Text", """[{"TextKey":"Title","English":"Old"}]""");
        scope.LoadAllTables();
        TblText before = TblText.Instance;
        Assert.Equal("Old", Tm.Text("Title"));

        scope.WriteTable("Tbl_Text", """[{"TextKey":"Title","English":"New"}]""");
        Tm.LoadTextForEditor();
        // No frame was stepped, so the reload is finished when the call returns. It swaps the
        // table object, so a reference to the former one still holds the old text.
        Assert.NotSame(before, TblText.Instance);
        Assert.Equal("New", Tm.Text("Title"));

        // The manager's next reset drops the reloaded table, not the old one.
        Tm.Instance.Reset();
        Assert.Equal("Title", Tm.Text("Title"));
    }

    [Fact]
    public void Resetting_every_singleton_drops_the_tables_and_the_manager()
    {
        using var scope = new TableScope();
        scope.LoadAllTables();
        TblStage table = TblStage.Instance;
        Tm tm = Tm.Instance;

        Flow.SingletonRegistry.ResetAll();

        Assert.NotSame(table, TblStage.Instance);
        // HasInstance is asked because reading Instance would create a new manager and hide the
        // result.
        Assert.False(Tm.HasInstance);
    }
}

/// <summary>
/// Checks that text in another encoding is refused, not repaired. In Latin-1 the é is the single
/// byte 0xE9, which in UTF-8 opens a three-byte sequence; the quote that follows cannot continue
/// it. The JSON is otherwise well formed, so the encoding alone empties the table.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class BrokenEncodingTests
{
    [Fact]
    public void A_file_that_is_not_utf8_stays_empty_and_is_logged()
    {
        using var scope = new TableScope();
        byte[] latin1 = [0xEF, 0xBB, 0xBF, .. Encoding.Latin1.GetBytes("""[{"index":1,"Mode":"Chapter1","Number":1,"Prepab":"café"}]""")];
        TblStage.Instance.OnCompleted(new Engine.Content.TextAsset("t", latin1));
        Assert.Equal(0, TblStage.Instance.Count());

        byte[] texts = [0xEF, 0xBB, 0xBF, .. Encoding.Latin1.GetBytes("""[{"TextKey":"Title","English":"Café"}]""")];
        TblText.Instance.OnCompleted(new Engine.Content.TextAsset("t", texts));
        Assert.Equal(0, TblText.Instance.Count());
        // Both loads log to the same scope, so two errors means one for each file.
        Assert.Equal(2, scope.Errors.Count());
    }
}
