/*
 * Checks the table data that ships with the game: that it loads, that its texts are complete in
 * all languages, and that rows naming other rows, dioramas or skin templates point at something
 * that exists. Each test opens a TableScope with shippedContent set before it touches Resources,
 * and those that query the table singletons call LoadAllTables first. The text checks decode
 * Tbl_Text directly through AllTextRows. Cross-checks collect their findings in a list and assert
 * that it is empty at the end, so one run reports all the bad rows instead of the first.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Quillary.Engine.Content;
using Quillary.Engine.Scene;
using Quillary.Tables;
using Xunit.Abstractions;

namespace Quillary.Tests.Tables;

/// <summary>The eight tables shipped in content/table, loaded the way the game loads them.</summary>
[Collection(GameStatics.Name)]
public sealed partial class ShippedTablesTests(ITestOutputHelper output)
{
    /// <summary>
    /// Dioramas the stage rows already name but the stage pipeline has not produced yet. Each one is
    /// reported, not failed; remove a name as soon as its diorama lands (the test fails while a
    /// present diorama is still listed here).
    /// </summary>
    private static readonly HashSet<string> DioramasNotYetBuilt = [];

    /// <summary>Skin templates the skin rows name but that are not built yet; same rule as the dioramas.</summary>
    private static readonly HashSet<string> SkinTemplatesNotYetBuilt =
    [
        "ui/Skin_Resources/Skin_sky/sky_dawn",
        "ui/Skin_Resources/Skin_weather/weather_petals",
        "ui/Skin_Resources/Skin_cenery/scenery_hills",
        "ui/Skin_Resources/Skin_tree/tree_blossom",
        "ui/Skin_Resources/Skin_character/character_scribe",
        "ui/Skin_Resources/Skin_house/house_library",
    ];

    /// <summary>Texts the game asks for by a fixed key (messages, popups, notifications, tutorial, language labels).</summary>
    private static readonly string[] FixedKeys =
    [
        "E_SYSTEM_CLEARSTAGE1", "E_SYSTEM_CLEARSTAGE2", "E_SYSTEM_CLEARSTAGE3",
        "PUSH_T_01", "PUSH_M_01", "PUSH_M_02", "PUSH_M_03",
        "TUT_TEXT_FAIL_01", "TUT_TEXT_FAIL_02", "TUT_TEXT_FAIL_03",
        "T_AD_RETRY", "T_AD_USE_ITEM_ADDTURN", "T_AD_USE_ITEM_CHANGE", "T_AD_USE_ITEM_HINT",
        "T_POPUP_GROUPOPEN", "T_POPUP_SELECTBOOK",
        "T_SKIN_BUY", "T_SKIN_GET", "T_SKIN_LACK_STAR",
        "T_UI_MSG_EXIT_GAME",
        "T_UI_OPTION_LAN_KOREAN", "T_UI_OPTION_LAN_ENGLISH", "T_UI_OPTION_LAN_JAPANESE", "T_UI_OPTION_LAN_RUSSIAN",
        "T_UI_OPTION_LAN_FRENCH", "T_UI_OPTION_LAN_GERMAN", "T_UI_OPTION_LAN_SPANISH", "T_UI_OPTION_LAN_PORTUGUESE",
        "T_UI_OPTION_LAN_TURKISH", "T_UI_OPTION_LAN_INDONESIAN", "T_UI_OPTION_LAN_CHINACN", "T_UI_OPTION_LAN_CHINATW",
        "Title", "C01_A07_S70_D01",
    ];

    /// <summary>
    /// The order matters: it is compared element by element with the order in which the manager has
    /// loaded the tables. A new table has to be inserted at its load position.
    /// </summary>
    private static readonly string[] FileNames =
        ["tbl_const", "Tbl_Stage", "Tbl_Stage_Category", "Tbl_StageText", "Tbl_Stargroup", "Tbl_Stage_Daily", "Tbl_Skin", "Tbl_Text"];

    /// <summary>
    /// Taken from the enum, so a language column added there is covered by the text checks without
    /// further edits.
    /// </summary>
    private static readonly TblText.TextColumn[] Columns = Enum.GetValues<TblText.TextColumn>();

    /// <summary>
    /// Matches plain numbered slots such as {0} or {12}. A slot with a name or a format, such as
    /// {0:N0}, is not matched and so is not compared.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    /// <summary>Every row of the text file with all twelve columns (the loaded table keeps only one).</summary>
    private static Dictionary<string, TblText.DataTable> AllTextRows()
    {
        // Needs an open scope with shipped content, because Resources looks the asset up there.
        TextAsset asset = Resources.LoadText("table/Tbl_Text") ?? throw new InvalidOperationException("Tbl_Text is missing");
        // Uses the table's own DecodeBody and JsonOptions, so the rows are read by the same rules
        // as in the table class.
        List<TblText.DataTable> rows = JsonSerializer.Deserialize<List<TblText.DataTable>>(TblText.DecodeBody(asset.Bytes), TblText.JsonOptions)!;
        var map = new Dictionary<string, TblText.DataTable>(StringComparer.Ordinal);
        // Keys are compared ordinally, so two that differ only in case count as distinct. A
        // repeated key fails the calling test at once instead of overwriting the earlier row.
        foreach (TblText.DataTable row in rows) Assert.True(map.TryAdd(row.TextKey, row), $"Tbl_Text repeats the key {row.TextKey}");
        return map;
    }

    [Fact]
    public void Every_file_begins_with_a_byte_order_mark()
    {
        using var scope = new TableScope(shippedContent: true);
        foreach (string name in FileNames)
        {
            TextAsset? asset = Resources.LoadText("table/" + name);
            Assert.True(asset is not null, $"{name} is missing");
            // Looks at the raw bytes, before any decoding, because a text reader may consume the
            // UTF-8 mark without a trace.
            Assert.True(asset.Bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]), $"{name} does not begin with a byte-order mark");
        }
    }

    [Fact]
    public void All_eight_tables_load_through_the_manager_and_none_is_empty()
    {
        using var scope = new TableScope(shippedContent: true);
        scope.LoadAllTables();

        // Compares names and order together, so a table that is missing, extra or loaded out of
        // turn fails here.
        Assert.Equal(FileNames, Tm.Instance.Loaded.Select(t => t.GetFilename()));
        // A table that cannot be parsed logs an error and stays empty instead of throwing, so the
        // log has to be checked as well as the row counts.
        Assert.Empty(scope.Errors);
        Assert.Empty(scope.Warnings);
        Assert.True(TblConst.Instance.Loaded && TblConst.Instance.Count() > 0, "tbl_const is empty");
        Assert.True(TblStage.Instance.Loaded && TblStage.Instance.Count() > 0, "Tbl_Stage is empty");
        Assert.True(TblStageCategory.Instance.Loaded && TblStageCategory.Instance.GetCount() > 0, "Tbl_Stage_Category is empty");
        Assert.True(TblStageText.Instance.Loaded && TblStageText.Instance.Count() > 0, "Tbl_StageText is empty");
        Assert.True(TblStargroup.Instance.Loaded && TblStargroup.Instance.Count > 0, "Tbl_Stargroup is empty");
        Assert.True(TblStageDaily.Instance.Loaded && TblStageDaily.Instance.Count() > 0, "Tbl_Stage_Daily is empty");
        Assert.True(TblSkin.Instance.Loaded && TblSkin.Instance.Count() > 0, "Tbl_Skin is empty");
        Assert.True(TblText.Instance.Loaded && TblText.Instance.Count() > 0, "Tbl_Text is empty");
    }

    [Fact]
    public void Every_stage_names_a_diorama()
    {
        using var scope = new TableScope(shippedContent: true);
        scope.LoadAllTables();
        var failures = new List<string>();
        foreach (TblStage.DataTable row in TblStage.Instance.Rows())
        {
            // path_prepab is relative to the stage folder here, whereas the skin rows carry their
            // full path.
            bool present = ResourcesEx.Load<SceneObject>(GamePath.Stage, row.path_prepab) is not null;
            bool awaited = DioramasNotYetBuilt.Contains(row.path_prepab);
            // Presence and the waiting list give four cases. Present and unlisted is the normal
            // one and falls through silently; missing but listed is only printed; the other two
            // fail. With the list empty, any missing diorama is a failure.
            if (present && awaited) failures.Add($"{row.path_prepab} exists now: remove it from the not-yet-built list");
            else if (!present && awaited) output.WriteLine($"diorama not built yet: StageMap/{row.path_prepab} (stage {row.index})");
            else if (!present) failures.Add($"stage {row.index} names StageMap/{row.path_prepab}, which does not exist");
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void Every_skin_has_its_template()
    {
        using var scope = new TableScope(shippedContent: true);
        scope.LoadAllTables();
        var failures = new List<string>();
        foreach (TblSkin.DataTable row in TblSkin.Instance.Rows())
        {
            // The folder argument is empty because a skin's path_prepab already starts at the
            // content root, as in "ui/Skin_Resources/Skin_tree/tree_blossom". The names in
            // SkinTemplatesNotYetBuilt must be written in that same full form to match.
            bool present = ResourcesEx.Load<SceneObject>("", row.path_prepab) is not null;
            bool awaited = SkinTemplatesNotYetBuilt.Contains(row.path_prepab);
            if (present && awaited) failures.Add($"{row.path_prepab} exists now: remove it from the not-yet-built list");
            else if (!present && awaited) output.WriteLine($"skin template not built yet: {row.path_prepab} (skin {row.index})");
            else if (!present) failures.Add($"skin {row.index} names {row.path_prepab}, which does not exist");
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void Every_text_key_in_use_is_written_in_every_language()
    {
        using var scope = new TableScope(shippedContent: true);
        scope.LoadAllTables();
        // A set, because many rows share a key and it should be reported once; sorting keeps the
        // failure list in the same order from run to run.
        var used = new SortedSet<string>(FixedKeys, StringComparer.Ordinal);
        foreach (TblStage.DataTable row in TblStage.Instance.Rows())
        {
            used.Add(row.TitleAct);
            used.Add(row.TitleNumber);
            // Cells are added without a blank check, so an empty mission key is looked up like any
            // other key.
            used.Add(row.Mission);
        }
        foreach (TblStageCategory.DataTable row in TblStageCategory.Instance.GetList()) used.Add(row.group_title);
        foreach (TblStageText.DataTable row in TblStageText.Instance.Rows()) used.Add(row.TextKey);

        Dictionary<string, TblText.DataTable> texts = AllTextRows();
        var failures = new List<string>();
        foreach (string key in used)
        {
            if (!texts.TryGetValue(key, out TblText.DataTable? row))
            {
                failures.Add($"{key}: no text");
                // Without a row there are no columns to inspect, and one finding per missing key
                // is enough.
                continue;
            }
            foreach (TblText.TextColumn column in Columns)
            {
                // Text made only of spaces counts as missing.
                if (string.IsNullOrWhiteSpace(row.Column(column))) failures.Add($"{key}: no {column} text");
            }
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void Translations_keep_the_placeholders_and_are_not_english_copies()
    {
        using var scope = new TableScope(shippedContent: true);
        var failures = new List<string>();
        // Runs over all the rows of Tbl_Text, not only the keys in use, and needs no loaded tables
        // because AllTextRows reads the asset itself.
        foreach ((string key, TblText.DataTable row) in AllTextRows())
        {
            string english = row.English;
            // Sorted, because a translation may reorder its slots: "{0} of {1}" and "{1}: {0}"
            // both give {0},{1}. Repeats are kept, so using {0} twice where the English has it
            // once is a mismatch.
            string[] expected = [.. Placeholder().Matches(english).Select(m => m.Value).Order()];
            foreach (TblText.TextColumn column in Columns)
            {
                string text = row.Column(column);
                string[] found = [.. Placeholder().Matches(text).Select(m => m.Value).Order()];
                if (!expected.SequenceEqual(found)) failures.Add($"{key} {column}: placeholders {string.Join(",", found)} instead of {string.Join(",", expected)}");
                // An exact comparison, so even a short word that happens to be spelled the same in
                // another language is reported.
                if (column != TblText.TextColumn.English && text == english) failures.Add($"{key} {column}: the English text");
            }
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void Rows_refer_only_to_rows_that_exist()
    {
        using var scope = new TableScope(shippedContent: true);
        scope.LoadAllTables();
        TblStage stages = TblStage.Instance;
        var failures = new List<string>();

        foreach (TblStage.DataTable row in stages.Rows())
        {
            // Stage numbers start at 1.
            if (row.Number < 1) failures.Add($"stage {row.index} has number {row.Number}");
            // Req_Number is checked only when Open is Stage_Clear, and it refers to a stage of the
            // same mode.
            if (row.Open == Stage_Open.Stage_Clear && stages.GetTable(row.Mode, row.Req_Number) is null)
                failures.Add($"stage {row.index} waits for {row.Mode} {row.Req_Number}, which does not exist");
            // Zero means the stage gives no skin.
            if (row.RewardSkin != 0 && TblSkin.Instance.GetTable(row.RewardSkin) is null)
                failures.Add($"stage {row.index} rewards skin {row.RewardSkin}, which does not exist");
        }
        // Numbers within a mode run 1, 2, 3 … so that every stage but the last has a next one.
        foreach (IGrouping<StageMode, TblStage.DataTable> mode in stages.Rows().GroupBy(r => r.Mode))
        {
            int[] numbers = [.. mode.Select(r => r.Number).Order()];
            // Comparing with 1..n catches gaps and duplicates alike: 1,2,4 and 1,2,2 both differ
            // from 1,2,3.
            if (!numbers.SequenceEqual(Enumerable.Range(1, numbers.Length))) failures.Add($"{mode.Key} numbers its stages {string.Join(",", numbers)}");
        }

        // Fourteen modes: the two chapters and Poem_00 to Poem_11, the 00 format padding the
        // number to two digits. Enum.Parse throws if a member is renamed, so the list cannot
        // silently shrink.
        StageMode[] books = [StageMode.Chapter1, StageMode.Chapter2, .. Enumerable.Range(0, 12).Select(i => Enum.Parse<StageMode>($"Poem_{i:00}"))];
        foreach (StageMode mode in books)
        {
            TblStageCategory.DataTable? book = TblStageCategory.Instance.GetTable(mode);
            if (book is null)
            {
                failures.Add($"no category row for {mode}");
                continue;
            }
            // The category has to agree with the mode's stage type: Story modes under
            // Category.Story, the others in this list under Category.Poem.
            if (book.category != (TblStage.StageTypeOf(mode) == Stage_Type.Story ? Category.Story : Category.Poem)) failures.Add($"{mode} is listed as {book.category}");
            // None means the book is open without a prerequisite; otherwise the mode and number
            // pair must name an existing stage.
            if (book.req_mode != StageMode.None && stages.GetTable(book.req_mode, book.req_stage) is null)
                failures.Add($"{mode} waits for {book.req_mode} {book.req_stage}, which does not exist");
            if (book.reward_skin != 0 && TblSkin.Instance.GetTable(book.reward_skin) is null)
                failures.Add($"{mode} rewards skin {book.reward_skin}, which does not exist");
        }
        // Requires exactly twelve distinct positions, so a missing poem group trips this as well
        // as two groups sharing one.
        if (TblStageCategory.Instance.GetList(Category.Poem).Select(c => c.show).Distinct().Count() != 12) failures.Add("poem groups share a show position");

        // Set indexes start at 1, and the walk ends at the first index without a row.
        for (int index = 1; TblStageDaily.Instance.GetTable(index) is { } set; index++)
        {
            foreach (int stage in new[] { set.Stage1, set.Stage2, set.Stage3 })
            {
                // Looks the stage up by its index, not by mode and number. The pattern rejects
                // null too, so a missing stage and one from another mode are both reported.
                if (stages.GetTable(stage) is not { Mode: StageMode.Daily }) failures.Add($"daily set {set.Index} names stage {stage}, which is no daily stage");
            }
        }
        foreach (TblStargroup.DataTable group in TblStargroup.Instance.Products().Values)
        {
            if (TblStage.StageTypeOf(group.Mode) != Stage_Type.Poem) failures.Add($"star group {group.Index} draws from {group.Mode}");
            foreach (int number in group.list_indexs)
            {
                // Despite the name list_indexs, the values are stage numbers within the group's
                // mode, so the two-argument lookup is the right one.
                if (stages.GetTable(group.Mode, number) is null) failures.Add($"star group {group.Index} offers {group.Mode} {number}, which does not exist");
            }
        }
        // The member max is left out because no skin is expected for it; any other member added to
        // UI_Skin needs at least one skin row.
        foreach (UI_Skin slot in Enum.GetValues<UI_Skin>().Where(s => s != UI_Skin.max))
        {
            if (TblSkin.Instance.GetList(slot).Count == 0) failures.Add($"no skin for the {slot} slot");
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void Story_and_poem_stages_wait_before_their_shuffle_and_tutorials_do_not()
    {
        using var scope = new TableScope(shippedContent: true);
        scope.LoadAllTables();
        TblStage stages = TblStage.Instance;
        // The first stage stands in for its mode in these four checks. Daily stages must wait as
        // well, and only the tutorial has to start with a delay of exactly zero.
        Assert.True(TblConst.Instance.GetStartDelay(stages.GetTable(StageMode.Chapter1, 1)) > 0f);
        Assert.True(TblConst.Instance.GetStartDelay(stages.GetTable(StageMode.Poem_00, 1)) > 0f);
        Assert.True(TblConst.Instance.GetStartDelay(stages.GetTable(StageMode.Daily, 1)) > 0f);
        Assert.Equal(0f, TblConst.Instance.GetStartDelay(stages.GetTable(StageMode.Tutorial, 1)));
        // Checked last so that it covers warnings from the delay lookups as well as from loading.
        Assert.Empty(scope.Warnings);
    }
}
