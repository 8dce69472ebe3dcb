using Quillary.Save;

namespace Quillary.Tables;

/// <summary>
/// Every text shown to the player. The file holds twelve languages; the table keeps only the column
/// of the language chosen when it loads, so a change of language loads it again.
/// </summary>
public sealed class TblText : TableReader<TblText>
{
    public const string FileName = "Tbl_Text";

    /// <summary>One text in every language.</summary>
    public sealed class DataTable
    {
        public string TextKey = "";
        public string Korean = "";
        public string English = "";
        public string Japanese = "";
        public string Russian = "";
        public string French = "";
        public string German = "";
        public string Spanish = "";
        public string Portuguese = "";
        public string Turkish = "";
        public string Indonesian = "";
        public string Chinese_CN = "";
        public string Chinese_TW = "";

        /// <summary>The text of one language column.</summary>
        public string Column(TextColumn column) => column switch
        {
            TextColumn.Korean => Korean,
            TextColumn.Japanese => Japanese,
            TextColumn.Russian => Russian,
            TextColumn.French => French,
            TextColumn.German => German,
            TextColumn.Spanish => Spanish,
            TextColumn.Portuguese => Portuguese,
            TextColumn.Turkish => Turkish,
            TextColumn.Indonesian => Indonesian,
            TextColumn.Chinese_CN => Chinese_CN,
            TextColumn.Chinese_TW => Chinese_TW,
            _ => English,
        } ?? "";
    }

    /// <summary>The language columns of the text file.</summary>
    public enum TextColumn
    {
        Korean,
        English,
        Japanese,
        Russian,
        French,
        German,
        Spanish,
        Portuguese,
        Turkish,
        Indonesian,
        Chinese_CN,
        Chinese_TW,
    }

    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    private TblText() { }

    /// <summary>The column that a language code selects; codes the game does not know read English.</summary>
    public static TextColumn ColumnFor(int languageCode) => languageCode switch
    {
        6 or 40 => TextColumn.Chinese_CN,
        10 => TextColumn.English,
        14 => TextColumn.French,
        15 => TextColumn.German,
        20 => TextColumn.Indonesian,
        22 => TextColumn.Japanese,
        23 => TextColumn.Korean,
        28 => TextColumn.Portuguese,
        30 => TextColumn.Russian,
        34 => TextColumn.Spanish,
        37 => TextColumn.Turkish,
        41 => TextColumn.Chinese_TW,
        _ => TextColumn.English,
    };

    /// <summary>The column this table was loaded in.</summary>
    public TextColumn Language { get; private set; } = TextColumn.English;

    public override string GetFilename() => FileName;

    /// <summary>Fills the table in the language of the settings record, read once.</summary>
    protected internal override void LoadDatas(string jsonValue) => LoadDatas(jsonValue, LocalSaveInfo.LanguageCode);

    /// <summary>Fills the table from the file text in the language of <paramref name="languageCode"/>.</summary>
    internal void LoadDatas(string jsonValue, int languageCode)
    {
        Language = ColumnFor(languageCode);
        List<DataTable>? rows = LoadDataListT<DataTable>(jsonValue);
        if (rows is null) return;
        foreach (DataTable row in rows)
        {
            // The first row of a key wins; an empty text stays empty rather than borrowing another language.
            if (!string.IsNullOrEmpty(row.TextKey)) _texts.TryAdd(row.TextKey, row.Column(Language));
        }
    }

    /// <summary>The text of a key in the loaded language, or the key itself when the table lacks it.</summary>
    public string GetTable(string key, bool ignoreWarning = false)
    {
        if (key is null) return "";
        return _texts.TryGetValue(key, out string? text) ? text : key;
    }

    public bool Contains(string key) => key is not null && _texts.ContainsKey(key);

    public int Count() => _texts.Count;
}
