using System.Globalization;
using Quillary.Engine;

namespace Quillary.Tables;

/// <summary>Named constants of the game, kept as text and converted on reading.</summary>
public sealed class TblConst : RowTableReader<TblConst, TblConst.DataTable>
{
    public const string FileName = "tbl_const";
    public const string STORY_START_DELAY = "STORY_START_DELAY";
    public const string POEM_START_DELAY = "POEM_START_DELAY";

    /// <summary>One constant.</summary>
    public sealed class DataTable
    {
        public string Index = "";
        public string Value = "";
    }

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    private TblConst() { }

    public override string GetFilename() => FileName;

    protected override void Store(List<DataTable>? rows)
    {
        if (rows is null) return;
        foreach (DataTable row in rows)
        {
            if (row.Index is not null) AddUnique(_values, row.Index, row.Value ?? "");
        }
    }

    public int Count() => _values.Count;

    /// <summary>The text of a constant. A missing key is reported and leaves <paramref name="value"/> as it was.</summary>
    public bool GetData(string key, ref string value)
    {
        if (!TryGetText(key, out string text)) return false;
        value = text;
        return true;
    }

    /// <summary>A constant as a float; 0 when the key is missing or its text is not a number.</summary>
    public bool GetData(string key, out float value)
    {
        value = 0f;
        if (!TryGetText(key, out string text)) return false;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed)) return NotANumber(key, text);
        value = parsed;
        return true;
    }

    /// <summary>A constant as an int. A missing key or a text that is not an integer leaves <paramref name="value"/> as it was.</summary>
    public bool GetData(string key, ref int value)
    {
        if (!TryGetText(key, out string text)) return false;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed)) return NotANumber(key, text);
        value = parsed;
        return true;
    }

    /// <summary>A constant as a long. A missing key or a text that is not an integer leaves <paramref name="value"/> as it was.</summary>
    public bool GetData(string key, ref long value)
    {
        if (!TryGetText(key, out string text)) return false;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed)) return NotANumber(key, text);
        value = parsed;
        return true;
    }

    /// <summary>Seconds to wait before the opening shuffle of a stage: by its kind, 0 for tutorials and for no stage.</summary>
    public float GetStartDelay(TblStage.DataTable? stage)
    {
        if (stage is null) return 0f;
        string key;
        switch (stage.StageType)
        {
            case Stage_Type.Story: key = STORY_START_DELAY; break;
            case Stage_Type.Poem:
            case Stage_Type.Daily: key = POEM_START_DELAY; break;
            default: return 0f;
        }
        GetData(key, out float delay);
        return delay;
    }

    private bool TryGetText(string key, out string text)
    {
        if (key is not null && _values.TryGetValue(key, out string? found))
        {
            text = found;
            return true;
        }
        Log.Warning("Can't find the key: " + key);
        text = "";
        return false;
    }

    private static bool NotANumber(string key, string text)
    {
        Log.Error($"Constant '{key}' holds '{text}', which is not a number of the asked kind.");
        return false;
    }
}
