using System.Text;
using System.Text.Json;
using Quillary.Engine;
using Quillary.Engine.Content;
using Quillary.Flow;

namespace Quillary.Tables;

/// <summary>
/// Base of every data table: one static instance per table class, filled from a JSON array of rows
/// in the packaged folder "table". The file's first three bytes are its byte-order mark and are
/// skipped whatever they hold.
/// </summary>
public abstract class TableReader<T> : ITable where T : TableReader<T>
{
    private static T? instance;

    static TableReader() => SingletonRegistry.Register(static () => instance = null);

    /// <summary>Options shared by every table: public fields by exact name, the game's cell converter.</summary>
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        Converters = { new JsonEnumConverter() },
    };

    /// <summary>True once the table's file has been parsed.</summary>
    public bool Loaded { get; protected set; }

    /// <summary>The table; an empty one until it is loaded, and again after a reset.</summary>
    public static T Instance => instance ?? CreateInstance();

    /// <summary>Whether the table object exists (does not create it).</summary>
    public static bool HasInstance => instance is not null;

    public static T CreateInstance()
    {
        if (instance is not null) return instance;
        instance = SingletonFactory.Construct<T>();
        return instance;
    }

    /// <summary>Drops the static instance; the next <see cref="Instance"/> access creates a new, empty table.</summary>
    public virtual void Destory()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void Destroy() => Destory();

    /// <summary>Fills the table's maps from the file text.</summary>
    protected internal abstract void LoadDatas(string jsonValue);

    /// <summary>Fills the table's maps from the file's UTF-8 bytes after the mark (the path the loader takes).</summary>
    protected internal virtual void LoadDatas(ReadOnlySpan<byte> utf8Json) => LoadDatas(Encoding.UTF8.GetString(utf8Json));

    public abstract string GetFilename();

    public bool Load(string filename, bool fromResources)
    {
        if (!fromResources) return false;
        OnCompleted(Resources.LoadText(GamePath.Table + "/" + filename));
        return true;
    }

    /// <summary>Hands a loaded file to <see cref="LoadDatas"/>, without its first three bytes. A missing file does nothing.</summary>
    public virtual void OnCompleted(TextAsset? asset)
    {
        if (asset is null) return;
        byte[] bytes = asset.Bytes;
        LoadDatas(bytes.Length <= 3 ? ReadOnlySpan<byte>.Empty : bytes.AsSpan(3));
    }

    /// <summary>The file's text after its three-byte mark.</summary>
    public static string DecodeBody(byte[] bytes) =>
        bytes.Length <= 3 ? "" : Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);

    /// <summary>Parses the text as a JSON array of rows. None for an empty text or a file that cannot be read (logged).</summary>
    public List<TRow>? LoadDataListT<TRow>(string jsonValue) where TRow : class
    {
        if (string.IsNullOrEmpty(jsonValue)) return null;
        try
        {
            return Accept(JsonSerializer.Deserialize<List<TRow>>(jsonValue, JsonOptions));
        }
        catch (JsonException e)
        {
            return Reject<TRow>(e.Message);
        }
    }

    /// <summary>The same from UTF-8 bytes, without a detour through a string.</summary>
    public List<TRow>? LoadDataListT<TRow>(ReadOnlySpan<byte> utf8Json) where TRow : class
    {
        if (utf8Json.IsEmpty) return null;
        try
        {
            return Accept(JsonSerializer.Deserialize<List<TRow>>(utf8Json, JsonOptions));
        }
        catch (JsonException e)
        {
            return Reject<TRow>(e.Message);
        }
    }

    private List<TRow>? Accept<TRow>(List<TRow>? rows) where TRow : class
    {
        if (rows is null || rows.Exists(static r => r is null)) return Reject<TRow>("it is not an array of rows.");
        Loaded = true;
        return rows;
    }

    /// <summary>Reports a file that cannot be read; the table stays empty.</summary>
    protected List<TRow>? Reject<TRow>(string reason)
    {
        Log.Error($"Table '{GetFilename()}' could not be read: {reason}");
        return null;
    }

    /// <summary>Stores a row under a key that must be unique; a repeated key keeps the first row and is reported.</summary>
    protected bool AddUnique<TKey, TValue>(Dictionary<TKey, TValue> map, TKey key, TValue value) where TKey : notnull
    {
        if (map.TryAdd(key, value)) return true;
        Log.Warning($"Table '{GetFilename()}' repeats the key '{key}'; the first row is kept.");
        return false;
    }
}
