/*
 * Covers three game tables: constants, skins and texts. Each test opens a TableScope, which
 * collects the logged warnings and errors, then loads JSON into the table's single shared instance
 * and queries it. Two kinds of failure are kept apart: a missing key gives a warning and a
 * fallback, while a malformed value or file is logged as an error. The text table takes one
 * language column at load time, so a new language needs a new load.
 */
using Quillary.Tables;

namespace Quillary.Tests.Tables;

/// <summary>
/// The tables are shared static instances. Test classes in one xUnit collection do not run in
/// parallel with each other, so they cannot overwrite each other's data.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ConstSkinTextTests
{
    /// <summary>
    /// Values are stored as text and converted on request. BIG lies above the int limit of
    /// 2,147,483,647 and so needs the long form, and BROKEN has a comma that must not be read as a
    /// decimal point.
    /// </summary>
    private const string Consts = """
        [
          {"Index": "STORY_START_DELAY", "Value": "1.5"},
          {"Index": "POEM_START_DELAY", "Value": "0.75"},
          {"Index": "MAX_HINT", "Value": "3"},
          {"Index": "BIG", "Value": "9000000000"},
          {"Index": "NAME", "Value": "quill"},
          {"Index": "BROKEN", "Value": "1,5"}
        ]
        """;

    [Fact]
    public void GetData_reads_text_and_numbers_in_four_forms()
    {
        using var scope = new TableScope();
        TblConst table = TblConst.Instance;
        table.LoadDatas(Consts);

        string text = "";
        Assert.True(table.GetData("NAME", ref text));
        Assert.Equal("quill", text);
        Assert.True(table.GetData("STORY_START_DELAY", out float f));
        Assert.Equal(1.5f, f);
        int i = 0;
        Assert.True(table.GetData("MAX_HINT", ref i));
        Assert.Equal(3, i);
        long l = 0;
        Assert.True(table.GetData("BIG", ref l));
        Assert.Equal(9000000000L, l);
        // Successful reads must stay silent.
        Assert.Empty(scope.Warnings);
    }

    /// <summary>
    /// The float form has an out parameter and must assign it, so it gives 0. The ref forms leave
    /// the caller's value alone, which lets a caller set its default beforehand.
    /// </summary>
    [Fact]
    public void A_missing_key_warns_and_only_the_float_form_resets_the_value()
    {
        using var scope = new TableScope();
        TblConst table = TblConst.Instance;
        table.LoadDatas(Consts);

        string text = "kept";
        int i = 7;
        long l = 8;
        Assert.False(table.GetData("NOPE", ref text));
        Assert.False(table.GetData("NOPE", out float f));
        Assert.False(table.GetData("NOPE", ref i));
        Assert.False(table.GetData("NOPE", ref l));
        Assert.Equal("kept", text);
        Assert.Equal(0f, f);
        Assert.Equal(7, i);
        Assert.Equal(8L, l);
        // One warning for each of the four calls; a repeated miss is not suppressed.
        Assert.Equal(4, scope.Warnings.Count(w => w == "Can't find the key: NOPE"));
    }

    [Fact]
    public void A_constant_that_is_not_a_number_is_reported_and_gives_the_default()
    {
        using var scope = new TableScope();
        TblConst table = TblConst.Instance;
        table.LoadDatas(Consts);

        int i = 5;
        // The key exists but its text cannot be converted, so the call fails as for a missing key
        // and logs an error instead of a warning. Again the out value becomes 0 and the ref value
        // stays 5.
        Assert.False(table.GetData("BROKEN", out float f));
        Assert.False(table.GetData("NAME", ref i));
        Assert.Equal(0f, f);
        Assert.Equal(5, i);
        Assert.Equal(2, scope.Errors.Count());
    }

    /// <summary>
    /// Chapters wait for STORY_START_DELAY, poems and the daily stage for POEM_START_DELAY, and
    /// other modes not at all. A new mode needs a case here to settle which delay it takes.
    /// </summary>
    [Theory]
    [InlineData(StageMode.Chapter1, 1.5f)]
    [InlineData(StageMode.Chapter2, 1.5f)]
    [InlineData(StageMode.Poem_00, 0.75f)]
    [InlineData(StageMode.Poem_07, 0.75f)]
    [InlineData(StageMode.Daily, 0.75f)]
    [InlineData(StageMode.Tutorial, 0f)]
    [InlineData(StageMode.None, 0f)]
    public void The_start_delay_depends_on_the_kind_of_stage(StageMode mode, float expected)
    {
        using var scope = new TableScope();
        TblConst.Instance.LoadDatas(Consts);
        Assert.Equal(expected, TblConst.Instance.GetStartDelay(new TblStage.DataTable { Mode = mode }));
        // No stage row at all also means no delay.
        Assert.Equal(0f, TblConst.Instance.GetStartDelay(null));
    }

    [Fact]
    public void A_missing_delay_constant_waits_nothing()
    {
        using var scope = new TableScope();
        // No constants have been loaded in this scope, so the lookup misses: the delay falls back
        // to 0 and the missing key is named in a warning.
        Assert.Equal(0f, TblConst.Instance.GetStartDelay(new TblStage.DataTable { Mode = StageMode.Chapter1 }));
        Assert.Contains("Can't find the key: STORY_START_DELAY", scope.Warnings);
    }

    /// <summary>
    /// Row 3 gives its slot as the number 0 where the others use a name; both forms must be read,
    /// and 0 means sky.
    /// </summary>
    private const string Skins = """
        [
          {"index": 0, "skin_type": "sky", "icon": "zero", "prepab": "zero", "req_star": 0},
          {"index": 1, "skin_type": "sky", "icon": "sky_icon", "prepab": "sky_dawn", "req_star": 3},
          {"index": 2, "skin_type": "scenery", "icon": "hill_icon", "prepab": "hills", "req_star": 5},
          {"index": 3, "skin_type": 0, "icon": "sky2_icon", "prepab": "sky_dusk", "req_star": 8},
          {"index": 4, "skin_type": "max", "icon": "odd", "prepab": "odd", "req_star": 1}
        ]
        """;

    [Fact]
    public void Skin_zero_is_never_a_skin_and_slots_list_in_file_order()
    {
        using var scope = new TableScope();
        TblSkin table = TblSkin.Instance;
        table.LoadDatas(Skins);

        // Row 0 is in the file, yet asking for it gives null, just as a negative or unknown index
        // does.
        Assert.Null(table.GetTable(0));
        Assert.Null(table.GetTable(-3));
        Assert.Null(table.GetTable(9));
        Assert.Equal("sky_dawn", table.GetTable(1)!.prepab);
        // Row 0 still counts here and appears in the sky list below; GetTable alone hides it.
        Assert.Equal(5, table.Count());
        Assert.Equal([0, 1, 3], table.GetList(UI_Skin.sky).Select(s => s.index));
        // A slot without rows gives an empty list rather than null.
        Assert.Empty(table.GetList(UI_Skin.house));
    }

    /// <summary>
    /// The scenery slot uses the folder Skin_cenery, so a folder cannot be derived from the slot's
    /// name by rule. The max slot has no folder of its own, and its paths stay directly under
    /// Skin_Resources.
    /// </summary>
    [Theory]
    [InlineData(UI_Skin.sky, "ui/Skin_Resources/Skin_sky/p", "ui/Skin_Resources/Skin_sky/Icon/i")]
    [InlineData(UI_Skin.weather, "ui/Skin_Resources/Skin_weather/p", "ui/Skin_Resources/Skin_weather/Icon/i")]
    [InlineData(UI_Skin.scenery, "ui/Skin_Resources/Skin_cenery/p", "ui/Skin_Resources/Skin_cenery/Icon/i")]
    [InlineData(UI_Skin.tree, "ui/Skin_Resources/Skin_tree/p", "ui/Skin_Resources/Skin_tree/Icon/i")]
    [InlineData(UI_Skin.character, "ui/Skin_Resources/Skin_character/p", "ui/Skin_Resources/Skin_character/Icon/i")]
    [InlineData(UI_Skin.house, "ui/Skin_Resources/Skin_house/p", "ui/Skin_Resources/Skin_house/Icon/i")]
    [InlineData(UI_Skin.max, "ui/Skin_Resources/p", "ui/Skin_Resources/Icon/i")]
    public void Skin_paths_use_the_slot_folder(UI_Skin slot, string prepab, string icon)
    {
        var row = new TblSkin.DataTable { skin_type = slot, prepab = "p", icon = "i" };
        Assert.Equal(prepab, row.path_prepab);
        Assert.Equal(icon, row.path_icon);
    }

    /// <summary>
    /// Five rows that give three texts: the second T_AD_RETRY repeats a key and the last row has an
    /// empty one, and neither is counted.
    /// </summary>
    private const string Texts = """
        [
          {"TextKey": "T_AD_RETRY", "Korean": "ko", "English": "en", "Japanese": "ja", "Russian": "ru", "French": "fr", "German": "de",
           "Spanish": "es", "Portuguese": "pt", "Turkish": "tr", "Indonesian": "id", "Chinese_CN": "cn", "Chinese_TW": "tw"},
          {"TextKey": "T_AD_RETRY", "Korean": "ko2", "English": "en2", "Japanese": "ja2", "Russian": "ru2", "French": "fr2", "German": "de2",
           "Spanish": "es2", "Portuguese": "pt2", "Turkish": "tr2", "Indonesian": "id2", "Chinese_CN": "cn2", "Chinese_TW": "tw2"},
          {"TextKey": "ONLY_EN", "English": "english only"},
          {"TextKey": "EMPTY_KO", "English": "english", "Korean": "", "Japanese": "ja"},
          {"TextKey": "", "English": "no key"}
        ]
        """;

    /// <summary>
    /// Codes 6 and 40 share one Chinese column while 41 has the other. The codes 0, 42 and -1 fall
    /// back to English, the column that 10 selects. The repeated key must give its first row, so
    /// "cn2" would be wrong.
    /// </summary>
    [Theory]
    [InlineData(6, "cn")]
    [InlineData(40, "cn")]
    [InlineData(41, "tw")]
    [InlineData(0, "en")]
    [InlineData(42, "en")]
    [InlineData(10, "en")]
    [InlineData(23, "ko")]
    [InlineData(22, "ja")]
    [InlineData(30, "ru")]
    [InlineData(14, "fr")]
    [InlineData(15, "de")]
    [InlineData(34, "es")]
    [InlineData(28, "pt")]
    [InlineData(37, "tr")]
    [InlineData(20, "id")]
    [InlineData(-1, "en")]
    public void The_language_code_chooses_one_column_and_the_first_row_of_a_key_wins(int code, string expected)
    {
        using var scope = new TableScope();
        TblText.Instance.LoadDatas(Texts, code);
        Assert.Equal(expected, TblText.Instance.GetTable("T_AD_RETRY"));
        Assert.Equal(expected, Tm.Text("T_AD_RETRY", ignoreWarning: true));
    }

    [Fact]
    public void An_empty_text_stays_empty_instead_of_showing_english()
    {
        using var scope = new TableScope();
        TblText.Instance.LoadDatas(Texts, 23);
        // The row has no Korean field at all, and this reads as empty just like the blank one of
        // EMPTY_KO.
        Assert.Equal("", Tm.Text("ONLY_EN"));
        Assert.Equal("", Tm.Text("EMPTY_KO"));
        // Contains tells a key with an empty text from a key that is missing, which the text alone
        // cannot show for a caller.
        Assert.True(TblText.Instance.Contains("ONLY_EN"));
    }

    [Fact]
    public void A_missing_text_shows_its_key()
    {
        using var scope = new TableScope();
        TblText.Instance.LoadDatas(Texts, 10);
        // The key itself comes back, with or without the warning, so a gap shows up on screen as
        // its name.
        Assert.Equal("T_NOT_THERE", Tm.Text("T_NOT_THERE"));
        Assert.Equal("T_NOT_THERE", Tm.Text("T_NOT_THERE", ignoreWarning: true));
        Assert.Equal(3, TblText.Instance.Count());
    }

    [Fact]
    public void The_text_table_reads_the_language_when_the_manager_loads_it()
    {
        using var scope = new TableScope();
        scope.WriteTable("Tbl_Text", Texts);
        // The language must be set before the load, because that is when the column is chosen.
        TableScope.SetLanguage(41);
        scope.LoadAllTables();
        Assert.Equal("tw", Tm.Text("T_AD_RETRY"));

        // A change of language only shows after the next load.
        TableScope.SetLanguage(22);
        // The texts of the earlier language are still in memory; setting the language does not
        // touch them.
        Assert.Equal("tw", Tm.Text("T_AD_RETRY"));
        scope.LoadAllTables();
        Assert.Equal("ja", Tm.Text("T_AD_RETRY"));
    }

    /// <summary>
    /// The cases are a number as text, a number as key, a list as text, an object in place of the
    /// array, content after the array, an array cut short and a null row.
    /// </summary>
    [Theory]
    [InlineData("""[{"TextKey":"A","Korean":5}]""")]
    [InlineData("""[{"TextKey":1,"English":"a"}]""")]
    [InlineData("""[{"TextKey":"A","English":["a"]}]""")]
    [InlineData("""{"TextKey":"A","English":"a"}""")]
    [InlineData("""[{"TextKey":"A","English":"a"}] []""")]
    [InlineData("""[{"TextKey":"A","English":"a"},""")]
    [InlineData("""[{"TextKey":"A","English":"a"}, null]""")]
    public void A_text_file_that_is_not_an_array_of_text_rows_stays_empty_and_is_logged(string json)
    {
        using var scope = new TableScope();
        TblText.Instance.LoadDatas(json, 10);
        // Nothing is kept, even where a valid row comes before the bad part, so a damaged file
        // cannot leave a half-filled table.
        Assert.Equal(0, TblText.Instance.Count());
        Assert.False(TblText.Instance.Loaded);
        Assert.Contains(scope.Errors, e => e.Contains("Tbl_Text", StringComparison.Ordinal));
    }

    /// <summary>
    /// Extra fields are skipped whatever their shape, nested objects and arrays included, so a
    /// table can carry notes. The strict types hold only for the key and the language columns.
    /// </summary>
    [Fact]
    public void Unknown_keys_of_a_text_row_are_ignored_whatever_they_hold()
    {
        using var scope = new TableScope();
        TblText.Instance.LoadDatas("""[{"Notes":{"who":["me", 1]},"TextKey":"A","Count":3,"English":"a","French":null}]""", 14);
        // The French value is null, which is accepted and reads as empty, not as an error.
        Assert.Equal("", Tm.Text("A"));
        // Destroy stands between the two loads, so the second result does not depend on a reload
        // replacing the rows of the first.
        TblText.Instance.Destroy();
        TblText.Instance.LoadDatas("""[{"Notes":{"who":["me", 1]},"TextKey":"A","Count":3,"English":"a","French":null}]""", 10);
        Assert.Equal("a", Tm.Text("A"));
        Assert.Empty(scope.Errors);
    }
}
