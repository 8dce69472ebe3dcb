using System.Text;
using System.Text.Json;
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

    protected internal override void LoadDatas(ReadOnlySpan<byte> utf8Json) => LoadDatas(utf8Json, LocalSaveInfo.LanguageCode);

    /// <summary>Fills the table from the file text in the language of <paramref name="languageCode"/>.</summary>
    internal void LoadDatas(string jsonValue, int languageCode) =>
        LoadDatas(string.IsNullOrEmpty(jsonValue) ? [] : Encoding.UTF8.GetBytes(jsonValue), languageCode);

    /// <summary>
    /// Fills the table from the file's UTF-8 bytes in the language of <paramref name="languageCode"/>.
    /// Only the key and the chosen column of each row are kept; the other columns are checked and skipped.
    /// </summary>
    internal void LoadDatas(ReadOnlySpan<byte> utf8Json, int languageCode)
    {
        Language = ColumnFor(languageCode);
        if (utf8Json.IsEmpty) return;
        Dictionary<string, string> texts;
        try
        {
            texts = ReadColumn(utf8Json, Language);
        }
        catch (JsonException e)
        {
            Reject<DataTable>(e.Message);
            return;
        }
        catch (InvalidOperationException e)
        {
            Reject<DataTable>(e.Message);
            return;
        }
        foreach (KeyValuePair<string, string> pair in texts) _texts.TryAdd(pair.Key, pair.Value);
        Loaded = true;
    }

    private static readonly byte[][] ColumnNames = [.. Enum.GetNames<TextColumn>().Select(Encoding.UTF8.GetBytes)];

    /// <summary>
    /// Reads the rows as the row record would be read (an array of objects, texts as strings or null,
    /// unknown keys ignored), keeping for each key the first row's text in <paramref name="column"/>.
    /// </summary>
    private static Dictionary<string, string> ReadColumn(ReadOnlySpan<byte> json, TextColumn column)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(json);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) throw new JsonException("The text table is not a JSON array.");
        byte[] chosen = ColumnNames[(int)column];
        int rowNumber = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"Row {rowNumber} is not an object.");
            string? key = null;
            string? text = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isKey = reader.ValueTextEquals("TextKey"u8);
                bool isChosen = !isKey && reader.ValueTextEquals(chosen);
                bool isText = isKey || isChosen || IsColumnName(ref reader);
                if (!reader.Read()) break;
                if (!isText)
                {
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.Null))
                    throw new JsonException($"Row {rowNumber} holds a {reader.TokenType} where a text belongs.");
                if (isKey) key = reader.GetString();
                else if (isChosen) text = reader.GetString();
            }
            if (!string.IsNullOrEmpty(key)) texts.TryAdd(key, text ?? "");
            rowNumber++;
        }
        // Anything after the closing bracket fails the reader, as it fails the row parser.
        while (reader.Read()) { }
        return texts;
    }

    private static bool IsColumnName(ref Utf8JsonReader reader)
    {
        foreach (byte[] name in ColumnNames)
        {
            if (reader.ValueTextEquals(name)) return true;
        }
        return false;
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
