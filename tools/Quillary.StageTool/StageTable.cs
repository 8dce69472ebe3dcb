/*
 * Keeps the stage table in two forms that must agree: the raw lines, which edits and saving work
 * on, and the parsed rows, which callers look things up in. Load decodes the file and hands it to
 * the private constructor, which sets the byte-order mark aside and parses the lines. Set rewrites
 * values inside one line and then parses the whole text again. The disk is not touched until Save,
 * which writes the joined lines if they differ from the file.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quillary.Engine.Platform;

namespace Quillary.StageTool;

/// <summary>
/// The stage table file (table/Tbl_Stage.json) as the tool reads and edits it: one row per line,
/// behind a byte-order mark. Edits change the values of named fields of a row in place and leave
/// every other character of the file as it was.
/// </summary>
public sealed partial class StageTable
{
    public const string FileName = "Tbl_Stage.json";

    /// <summary>The fields the stage pipeline owns in a row.</summary>
    public static readonly string[] TimingFields = ["MinIntervelTime", "MaxIntervelTime", "MinDownTime", "MaxDownTime", "MinUpDelay", "MaxUpDelay", "MinUpTime", "MaxUpTime", "DownPos"];

    /// <summary>
    /// Numbers holds the row's numeric fields under their exact names, which is how the timing
    /// fields are read. A row is a snapshot: after Set has changed something, look it up again.
    /// </summary>
    public sealed record Row(int Index, string Mode, int Number, string Prepab, int ClearPoint, string TitleAct, string TitleNumber, string Mission, IReadOnlyDictionary<string, double> Numbers);

    private readonly string _path;
    private List<string> _lines;
    private readonly bool _bom;

    public IReadOnlyList<Row> Rows { get; private set; }

    private StageTable(string path, string text)
    {
        _path = path;
        _bom = text.Length > 0 && text[0] == '\uFEFF';
        // Splitting on the line feed alone leaves any carriage return at the end of its line, so
        // joining with the same character gives back the same text.
        _lines = [.. (_bom ? text[1..] : text).Split('\n')];
        Rows = Parse(string.Join('\n', _lines));
    }

    /// <summary>Reads the table of a content folder; none (with the reason) when it is missing or broken.</summary>
    public static StageTable? Load(string contentRoot, out string? error)
    {
        error = null;
        string path = Path.Combine(contentRoot, "table", FileName);
        if (!File.Exists(path))
        {
            error = $"there is no stage table {path}";
            return null;
        }
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            bool bom = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]);
            // GetString does not drop a byte-order mark, so the three bytes are skipped here and
            // the mark is put back as one character for the constructor to note.
            string text = new UTF8Encoding(false).GetString(bytes, bom ? 3 : 0, bytes.Length - (bom ? 3 : 0));
            return new StageTable(path, bom ? "\uFEFF" + text : text);
        }
        catch (JsonException e)
        {
            error = $"the stage table is not readable: {e.Message}";
            return null;
        }
    }

    private static List<Row> Parse(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var rows = new List<Row>();
        foreach (JsonElement e in doc.RootElement.EnumerateArray())
        {
            var numbers = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (JsonProperty p in e.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number) numbers[p.Name] = p.Value.GetDouble();
            }
            // A number is taken where text is expected, spelled as in the file; a missing field
            // leaves v undefined and gives an empty text.
            string S(string name) => e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : v.ValueKind == JsonValueKind.Number ? v.GetRawText() : "";
            int I(string name) => e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;
            rows.Add(new Row(I("index"), S("Mode"), I("Number"), S("Prepab"), I("ClearPoint"), S("TitleAct"), S("TitleNumber"), S("Mission"), numbers));
        }
        return rows;
    }

    public Row? Find(int index) => Rows.FirstOrDefault(r => r.Index == index);

    /// <summary>
    /// Set finds a row by this pattern, so index must be the first field on the line that opens the
    /// object, with a comma after it.
    /// </summary>
    [GeneratedRegex("^\\s*\\{\\s*\"index\"\\s*:\\s*(-?\\d+)\\s*,")]
    private static partial Regex RowStart();

    /// <summary>Sets fields of a row (numbers or texts); returns the names of the fields whose value changed.</summary>
    public IReadOnlyList<string> Set(int index, IReadOnlyDictionary<string, object> values)
    {
        int line = -1;
        for (int i = 0; i < _lines.Count; i++)
        {
            Match m = RowStart().Match(_lines[i]);
            if (m.Success && int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) == index)
            {
                line = i;
                break;
            }
        }
        if (line < 0) throw new InvalidOperationException($"the stage table has no row {index} on a line of its own");
        var changed = new List<string>();
        // Edits go to this copy, so an exception on a later field leaves the table as it was.
        string text = _lines[line];
        foreach ((string field, object value) in values)
        {
            string written = value switch
            {
                string s => JsonSerializer.Serialize(s),
                float f => Number(f),
                double d => Number((float)d),
                int n => n.ToString(CultureInfo.InvariantCulture),
                _ => throw new ArgumentException($"cannot write {value.GetType().Name}"),
            };
            // The opening quote keeps Number from matching inside TitleNumber. Group 2 is the old
            // value, either a quoted text that may hold escaped quotes or a number.
            var pattern = new Regex($"(\"{Regex.Escape(field)}\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"|-?[0-9.eE+-]+)");
            Match m = pattern.Match(text);
            if (!m.Success) throw new InvalidOperationException($"row {index} of the stage table has no field {field}");
            if (m.Groups[2].Value == written) continue;
            // A number that is equal but spelled differently stays as it is: 2 in the file is not
            // rewritten as 2.0. The text comparison above covers rounding, where 0.1234 is written
            // as 0.123 and already stands so.
            if (value is not string && double.TryParse(m.Groups[2].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double old)
                && Math.Abs(old - Convert.ToDouble(value, CultureInfo.InvariantCulture)) < 1e-6) continue;
            text = text[..m.Groups[2].Index] + written + text[(m.Groups[2].Index + m.Groups[2].Length)..];
            changed.Add(field);
        }
        if (changed.Count > 0)
        {
            _lines[line] = text;
            Rows = Parse(string.Join('\n', _lines));
        }
        return changed;
    }

    private static string Number(float f)
    {
        // Gives one to three decimals: 2 becomes 2.0 and 0.12345 becomes 0.123.
        string s = f.ToString("0.0##", CultureInfo.InvariantCulture);
        return s;
    }

    /// <summary>The file's text as it would be written.</summary>
    public string Text => (_bom ? "\uFEFF" : "") + string.Join('\n', _lines);

    /// <summary>Writes the table back (atomically) when it changed; true when written.</summary>
    public bool Save()
    {
        // The encoder adds no mark of its own; Text already begins with one if the file had it.
        byte[] bytes = new UTF8Encoding(false).GetBytes(Text);
        if (File.Exists(_path) && File.ReadAllBytes(_path).AsSpan().SequenceEqual(bytes)) return false;
        AtomicFile.WriteAllBytes(_path, bytes);
        return true;
    }
}
