namespace Quillary.Engine.Platform;

/// <summary>
/// The key-value preference store: text values under text keys, kept across runs.
/// Keys are compared ordinally. A store never throws for storage trouble; it keeps working in memory.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>The text stored under <paramref name="key"/>, or null when there is none.</summary>
    string? GetString(string key);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing what was there.</summary>
    void SetString(string key, string value);

    /// <summary>True when something (even the empty text) is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>Removes <paramref name="key"/>; nothing happens when it is absent.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key, including keys written by others.</summary>
    void DeleteAll();

    /// <summary>Makes sure every change so far has reached permanent storage.</summary>
    void Save();

    /// <summary>The stored keys, in no particular order.</summary>
    IReadOnlyCollection<string> Keys { get; }
}

/// <summary>A store that lives only as long as the process; the default until a host installs one.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public string? GetString(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out string? value) ? value : null;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate) _values[key] = value;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate) _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate) _values.Clear();
    }

    public void Save()
    {
    }

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate) return [.. _values.Keys];
        }
    }
}

/// <summary>
/// The preference store in force for the process. Hosts install theirs at start; a host reset
/// puts back an empty in-memory store so nothing leaks from one run to the next.
/// </summary>
public static class Preferences
{
    private static IPreferenceStore _current = new MemoryPreferenceStore();

    static Preferences() => Hosting.HostReset.Register(static () => Current = new MemoryPreferenceStore());

    public static IPreferenceStore Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>
    /// Installs the desktop store kept in <paramref name="folder"/> (by default the application's
    /// configuration folder) and returns it. Hosts call this once at start, after setting the folders.
    /// </summary>
    public static FilePreferenceStore UseFileStore(string? folder = null)
    {
        var store = FilePreferenceStore.InFolder(folder ?? Hosting.Application.ConfigPath);
        Current = store;
        return store;
    }
}
