/*
 * Checks the stage-related tables: how their JSON rows are read, indexed, sorted, rejected and
 * looked up. A typical test opens a TableScope, which drops the static table objects, then passes
 * JSON text straight to LoadDatas on a table's Instance and queries that same Instance. No file or
 * byte-order mark is involved on this path. The tests of values derived from a single row build a
 * DataTable directly and need no scope.
 */
using Quillary.Tables;

namespace Quillary.Tests.Tables;

[Collection(GameStatics.Name)]
public sealed class StageTableTests
{
    /// <summary>
    /// Index 103 gives its Mode as the number 1 and is still counted under Chapter1, so the enum is
    /// read from names and numbers alike. The last three rows have no Prepab, which must not stop
    /// them loading.
    /// </summary>
    private const string Stages = """
        [
          {"index": 101, "Mode": "Chapter1", "Number": 1, "Prepab": "Chapter1/stage_c1_01"},
          {"index": 102, "Mode": "Chapter1", "Number": 2, "Prepab": "stage_c1_02"},
          {"index": 103, "Mode": 1, "Number": 3, "Prepab": "a/b/stage_c1_03"},
          {"index": 1, "Mode": "Tutorial", "Number": 1},
          {"index": 301, "Mode": "Poem_00", "Number": 1},
          {"index": 901, "Mode": "Daily", "Number": 1}
        ]
        """;

    [Fact]
    public void Stages_are_found_by_index_and_by_mode_and_number()
    {
        using var scope = new TableScope();
        TblStage table = TblStage.Instance;
        table.LoadDatas(Stages);

        Assert.Equal(6, table.Count());
        Assert.Equal(3, table.Count(StageMode.Chapter1));
        Assert.Equal(0, table.Count(StageMode.Chapter2));
        Assert.Equal(102, table.GetTable(StageMode.Chapter1, 2)!.index);
        // Both lookups return the same row object, so a change made through one would show through
        // the other.
        Assert.Same(table.GetTable(103), table.GetTable(StageMode.Chapter1, 3));
        Assert.Null(table.GetTable(StageMode.Chapter1, 4));
        Assert.Null(table.GetTable(999));
    }

    /// <summary>
    /// The next stage is the row of the same mode whose Number is one higher: Chapter1 number 1
    /// leads to number 2, index 102. Number 3 has no successor and gives 0, as does a mode without
    /// rows. Callers must therefore treat 0 as "no next stage", not as an index.
    /// </summary>
    [Theory]
    [InlineData(StageMode.Chapter1, 1, 102)]
    [InlineData(StageMode.Chapter1, 2, 103)]
    [InlineData(StageMode.Chapter1, 3, 0)]
    [InlineData(StageMode.Chapter2, 0, 0)]
    [InlineData(StageMode.Poem_05, 1, 0)]
    [InlineData(StageMode.Tutorial, 1, 0)]
    public void NextStageIndex_is_zero_after_the_last_stage_of_a_mode(StageMode mode, int number, int expected)
    {
        using var scope = new TableScope();
        TblStage.Instance.LoadDatas(Stages);
        Assert.Equal(expected, TblStage.Instance.NextStageIndex(mode, number));
    }

    /// <summary>
    /// A name without a slash is returned whole, and a path ending in a slash leaves an empty name.
    /// The row keeps the full text in path_prepab.
    /// </summary>
    [Theory]
    [InlineData("Chapter1/stage_c1_01", "stage_c1_01")]
    [InlineData("a/b/stage_c1_03", "stage_c1_03")]
    [InlineData("stage_c1_02", "stage_c1_02")]
    [InlineData("", "")]
    [InlineData("folder/", "")]
    public void save_prepab_is_the_name_after_the_last_slash(string prepab, string expected)
    {
        var row = new TblStage.DataTable { Prepab = prepab };
        Assert.Equal(expected, row.save_prepab);
        Assert.Equal(prepab, row.path_prepab);
    }

    /// <summary>
    /// Poem_00 and Poem_11 both have to give Poem, so the poem modes count as a range. None and Max
    /// fall outside the playable modes and give Stage_Type.None.
    /// </summary>
    [Theory]
    [InlineData(StageMode.Chapter1, Stage_Type.Story)]
    [InlineData(StageMode.Chapter2, Stage_Type.Story)]
    [InlineData(StageMode.Poem_00, Stage_Type.Poem)]
    [InlineData(StageMode.Poem_01, Stage_Type.Poem)]
    [InlineData(StageMode.Poem_11, Stage_Type.Poem)]
    [InlineData(StageMode.Daily, Stage_Type.Daily)]
    [InlineData(StageMode.Tutorial, Stage_Type.Tutorial)]
    [InlineData(StageMode.None, Stage_Type.None)]
    [InlineData(StageMode.Max, Stage_Type.None)]
    public void StageType_follows_the_mode(StageMode mode, Stage_Type expected) =>
        Assert.Equal(expected, new TblStage.DataTable { Mode = mode }.StageType);

    [Fact]
    public void A_repeated_stage_keeps_the_first_row_and_is_reported()
    {
        using var scope = new TableScope();
        // The second row repeats index 1 and the third repeats Chapter1 number 1, so either key is
        // enough to reject a row. One row stays and two warnings are logged.
        TblStage.Instance.LoadDatas("""
            [
              {"index": 1, "Mode": "Chapter1", "Number": 1, "Prepab": "first"},
              {"index": 1, "Mode": "Chapter1", "Number": 2, "Prepab": "same index"},
              {"index": 2, "Mode": "Chapter1", "Number": 1, "Prepab": "same number"}
            ]
            """);
        Assert.Equal(1, TblStage.Instance.Count());
        Assert.Equal("first", TblStage.Instance.GetTable(StageMode.Chapter1, 1)!.Prepab);
        // The row rejected for its index must not remain reachable by its mode and number; a
        // half-registered row would make the two lookups disagree.
        Assert.Null(TblStage.Instance.GetTable(StageMode.Chapter1, 2));
        Assert.Equal(2, scope.Warnings.Count());
    }

    [Fact]
    public void The_poem_list_is_sorted_by_show_whatever_the_file_order()
    {
        using var scope = new TableScope();
        TblStageCategory table = TblStageCategory.Instance;
        table.LoadDatas("""
            [
              {"mode": "Poem_02", "category": "Poem", "show": 3},
              {"mode": "Chapter1", "category": "Story", "show": 1},
              {"mode": "Poem_00", "category": "Poem", "show": 1},
              {"mode": "Poem_01", "category": 1, "show": 2},
              {"mode": "Chapter2", "category": "Story", "show": 2}
            ]
            """);

        Assert.Equal([StageMode.Poem_00, StageMode.Poem_01, StageMode.Poem_02], table.GetList(Category.Poem).Select(r => r.mode));
        Assert.Equal([StageMode.Chapter1, StageMode.Chapter2], table.GetList(Category.Story).Select(r => r.mode));
        // Without a category the list keeps the file order, so sorting by show must not reorder
        // the shared list behind it.
        Assert.Equal([StageMode.Poem_02, StageMode.Chapter1, StageMode.Poem_00, StageMode.Poem_01, StageMode.Chapter2], table.GetList().Select(r => r.mode));
        Assert.Equal(5, table.GetCount());
        Assert.Equal(2, table.GetTable(StageMode.Poem_01)!.show);
        Assert.Null(table.GetTable(StageMode.Poem_05));
    }

    [Fact]
    public void A_category_without_rows_gives_an_empty_list()
    {
        using var scope = new TableScope();
        TblStageCategory.Instance.LoadDatas("""[{"mode": "Chapter1", "category": "Story", "show": 1}]""");
        Assert.Empty(TblStageCategory.Instance.GetList(Category.Poem));
    }

    /// <summary>
    /// The set after index is looked up first, and set 1 is the fallback. From 2 that gives 3; from
    /// 3 there is no set 4, so it gives 1; 7 is not a set at all and also ends at 1.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 1)]
    [InlineData(0, 1)]
    [InlineData(7, 1)]
    public void Get_Next_Data_wraps_to_set_one(int index, int expected)
    {
        using var scope = new TableScope();
        TblStageDaily.Instance.LoadDatas("""
            [
              {"Index": 1, "Stage1": 901, "Stage2": 902, "Stage3": 903, "RewardStar": 2},
              {"Index": 2, "Stage1": 904, "Stage2": 905, "Stage3": 906, "RewardStar": 3},
              {"Index": 3, "Stage1": 907, "Stage2": 908, "Stage3": 909, "RewardStar": 3},
              {"Index": 0, "Stage1": 1, "Stage2": 1, "Stage3": 1, "RewardStar": 9},
              {"Index": -1, "Stage1": 1, "Stage2": 1, "Stage3": 1, "RewardStar": 9}
            ]
            """);
        Assert.Equal(expected, TblStageDaily.Instance.Get_Next_Data(index)!.Index);
        // Five rows go in and three are kept: those with index 0 and -1 are dropped, so 0 cannot
        // be looked up either.
        Assert.Equal(3, TblStageDaily.Instance.Count());
        Assert.Null(TblStageDaily.Instance.GetTable(0));
    }

    [Fact]
    public void Get_Next_Data_without_set_one_gives_none()
    {
        using var scope = new TableScope();
        TblStageDaily.Instance.LoadDatas("""[{"Index": 2, "Stage1": 1, "Stage2": 2, "Stage3": 3}]""");
        // Set 3 is missing and so is the fallback, set 1, so the result is null and callers must
        // check for it.
        Assert.Null(TblStageDaily.Instance.Get_Next_Data(2));
        // The current set need not exist: from 1 the table finds set 2 although it holds no set 1.
        Assert.Equal(2, TblStageDaily.Instance.Get_Next_Data(1)!.Index);
    }

    [Fact]
    public void Stage_texts_are_kept_by_key_and_rows_without_a_key_are_dropped()
    {
        using var scope = new TableScope();
        // An empty TextKey and an absent one are treated alike, so one of the three rows remains.
        // FontBold is written as a whole number but read as a float.
        TblStageText.Instance.LoadDatas("""
            [
              {"TextKey": "C01_A07_S70_D01", "DialogType": "Wide", "ProfileIcon": "", "FontSize": 40, "FontColor": "FFFFFF", "FontBold": 1},
              {"TextKey": "", "DialogType": "Left"},
              {"DialogType": 2}
            ]
            """);
        TblStageText.DataTable row = TblStageText.Instance.GetTable("C01_A07_S70_D01")!;
        Assert.Equal(DialogType.Wide, row.DialogType);
        Assert.Equal(1f, row.FontBold);
        Assert.Equal(1, TblStageText.Instance.Count());
        Assert.Null(TblStageText.Instance.GetTable("missing"));
    }

    [Fact]
    public void Star_groups_split_their_stage_numbers()
    {
        using var scope = new TableScope();
        // Stage numbers are split at semicolons, trimmed, and empty pieces are skipped, so " 4 ; 2
        // ;" becomes 4 and 2 in the order written, and an empty text gives an empty list, not
        // null. The quoted "0" shows that a number given as a string is accepted too.
        TblStargroup.Instance.LoadDatas("""
            [
              {"Index": 1, "Mode": "Poem_00", "Stage_Numbers": "1;2;3", "RespawnStart": 1},
              {"Index": 2, "Mode": "Poem_00", "Stage_Numbers": "", "RespawnStart": -1},
              {"Index": 3, "Mode": "Poem_01", "Stage_Numbers": " 4 ; 2 ;", "RespawnStart": "0"}
            ]
            """);
        Assert.Equal(3, TblStargroup.Instance.Count);
        Assert.Equal([1, 2, 3], TblStargroup.Instance.GetTable(1)!.list_indexs);
        Assert.Empty(TblStargroup.Instance.GetTable(2)!.list_indexs);
        Assert.Equal([4, 2], TblStargroup.Instance.GetTable(3)!.list_indexs);
        // The keys are sorted before comparing, so the test does not depend on the order in which
        // Products lists them.
        Assert.Equal([1, 2, 3], TblStargroup.Instance.Products().Keys.Order());
    }

    [Fact]
    public void A_star_group_with_a_stage_number_that_is_not_an_integer_fails_the_file()
    {
        using var scope = new TableScope();
        TblStargroup.Instance.LoadDatas("""
            [
              {"Index": 1, "Mode": "Poem_00", "Stage_Numbers": "1;2"},
              {"Index": 2, "Mode": "Poem_00", "Stage_Numbers": "3;x"}
            ]
            """);
        // The first row is valid but goes as well: a table is filled completely or not at all, and
        // Loaded stays false so that the failure can be told from an empty file.
        Assert.Equal(0, TblStargroup.Instance.Count);
        Assert.Null(TblStargroup.Instance.GetTable(1));
        Assert.False(TblStargroup.Instance.Loaded);
        Assert.Contains(scope.Errors, e => e.Contains("Tbl_Stargroup", StringComparison.Ordinal));
    }
}
