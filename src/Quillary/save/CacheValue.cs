namespace Quillary.Save;

/// <summary>Turns an entry's key into the full store key.</summary>
public delegate string KeyMaker(string key);

/// <summary>
/// Root of the cached preference entries: one store key, read once on first use and written
/// through on every assignment.
/// </summary>
public abstract class CacheValueBase
{
    protected CacheValueBase(string key, KeyMaker? fnKeyMaker)
    {
        Key = key ?? throw new ArgumentNullException(nameof(key));
        FnKeyMaker = fnKeyMaker;
    }

    /// <summary>Turns <see cref="Key"/> into the full store key; none for every entry the game creates.</summary>
    public KeyMaker? FnKeyMaker { get; }

    /// <summary>True once the value has been read from the store.</summary>
    public bool Initialized { get; protected set; }

    public string Key { get; }

    public string KeyFullName => FnKeyMaker is { } maker ? maker(Key) : Key;
}

/// <summary>Reads a value of type <typeparamref name="T"/> from the settings store.</summary>
public interface ICacheValueConverter<T>
{
    T Convert(string key, T defaultValue);
}

/// <summary>The store reads of every cached entry type: one <see cref="SettingsStore"/> call each.</summary>
public sealed class CacheValueConverter :
    ICacheValueConverter<int>,
    ICacheValueConverter<long>,
    ICacheValueConverter<float>,
    ICacheValueConverter<bool>,
    ICacheValueConverter<byte>,
    ICacheValueConverter<string?>
{
    /// <summary>The converter for <typeparamref name="T"/>: a typed read, else the enumeration-name read.</summary>
    public static ICacheValueConverter<T> For<T>() =>
        new CacheValueConverter() as ICacheValueConverter<T> ?? new ByName<T>();

    public int Convert(string key, int defaultValue) => SettingsStore.GetInt(key, defaultValue);
    public long Convert(string key, long defaultValue) => SettingsStore.GetInt64(key, defaultValue);
    public float Convert(string key, float defaultValue) => SettingsStore.GetFloat(key, defaultValue);
    public bool Convert(string key, bool defaultValue) => SettingsStore.GetBool(key, defaultValue);
    public byte Convert(string key, byte defaultValue) => SettingsStore.GetByte(key, defaultValue);
    public string? Convert(string key, string? defaultValue) => SettingsStore.GetString(key, defaultValue);

    /// <summary>Any other type: read as an enumeration member name (always the default for a type that is not an enumeration).</summary>
    public T Convert<T>(string key, T defaultValue) => SettingsStore.GetData(key, defaultValue);

    private sealed class ByName<T> : ICacheValueConverter<T>
    {
        private readonly CacheValueConverter _converter = new();
        public T Convert(string key, T defaultValue) => _converter.Convert<T>(key, defaultValue);
    }
}

/// <summary>A cached preference entry of type <typeparamref name="T"/> with a default value.</summary>
public class CacheValue<T> : CacheValueBase
{
    protected readonly ICacheValueConverter<T> converter;
    protected T _value;

    public CacheValue(string key, KeyMaker? fnKeyMaker, T defaultValue) : base(key, fnKeyMaker)
    {
        converter = CacheValueConverter.For<T>();
        DefaultValue = defaultValue;
        _value = defaultValue;
    }

    /// <summary>Returned while the key is absent or unreadable.</summary>
    public T DefaultValue { get; set; }

    /// <summary>Reads the store on first use, then the cached value. Assigning caches and writes through at once.</summary>
    public T Value
    {
        get
        {
            if (!Initialized) Refresh();
            return _value;
        }
        set
        {
            string? path = KeyFullName;
            SetValue(ref value, ref path);
        }
    }

    /// <summary>Re-reads the store now.</summary>
    public void Refresh()
    {
        _value = converter.Convert(KeyFullName, DefaultValue);
        Initialized = true;
    }

    /// <summary>Caches <paramref name="value"/> and writes it under <paramref name="keyFullPath"/>, or under <see cref="CacheValueBase.KeyFullName"/> when that is empty.</summary>
    public virtual void SetValue(ref T value, ref string? keyFullPath)
    {
        _value = value;
        string key = string.IsNullOrEmpty(keyFullPath) ? KeyFullName : keyFullPath;
        switch (value)
        {
            case int i: SettingsStore.SetData(key, i); break;
            case long l: SettingsStore.SetData(key, l); break;
            case float f: SettingsStore.SetData(key, f); break;
            case bool b: SettingsStore.SetData(key, b); break;
            case string s: SettingsStore.SetData(key, s); break;
            default: SettingsStore.SetData(key, value); break;
        }
    }

    public static implicit operator T(CacheValue<T> entry) => entry.Value;

    public static bool operator ==(CacheValue<T>? entry, T value) => entry is not null && EqualityComparer<T>.Default.Equals(entry.Value, value);

    public static bool operator !=(CacheValue<T>? entry, T value) => !(entry == value);

    public override bool Equals(object? obj) => obj switch
    {
        CacheValue<T> other => EqualityComparer<T>.Default.Equals(Value, other.Value),
        T plain => EqualityComparer<T>.Default.Equals(Value, plain),
        _ => false,
    };

    public override int GetHashCode() => Value?.GetHashCode() ?? 0;

    public override string ToString() => Value?.ToString() ?? string.Empty;
}

/// <summary>A cached enumeration entry, stored as the member's name.</summary>
public class CacheEnum<T> : CacheValueBase where T : struct, Enum
{
    protected T _value;

    public CacheEnum(string key, KeyMaker? fnKeyMaker, T defaultValue) : base(key, fnKeyMaker)
    {
        DefaultValue = defaultValue;
        _value = defaultValue;
    }

    public T DefaultValue { get; protected set; }

    public T Value
    {
        get
        {
            if (!Initialized) Refresh();
            return _value;
        }
        set
        {
            _value = value;
            SettingsStore.SetData<T>(KeyFullName, value);
        }
    }

    public void Refresh()
    {
        _value = SettingsStore.GetData(KeyFullName, DefaultValue);
        Initialized = true;
    }

    public static implicit operator T(CacheEnum<T> entry) => entry.Value;

    public static bool operator ==(CacheEnum<T>? entry, T value) => entry is not null && EqualityComparer<T>.Default.Equals(entry.Value, value);

    public static bool operator !=(CacheEnum<T>? entry, T value) => !(entry == value);

    public override bool Equals(object? obj) => obj switch
    {
        CacheEnum<T> other => EqualityComparer<T>.Default.Equals(Value, other.Value),
        T plain => EqualityComparer<T>.Default.Equals(Value, plain),
        _ => false,
    };

    public override int GetHashCode() => Value.GetHashCode();

    public override string ToString() => Value.ToString();
}

public sealed class CacheInt32(string key, KeyMaker? fnKeyMaker, int defaultValue) : CacheValue<int>(key, fnKeyMaker, defaultValue);

public sealed class CacheInt64(string key, KeyMaker? fnKeyMaker, long defaultValue) : CacheValue<long>(key, fnKeyMaker, defaultValue);

public sealed class CacheFloat(string key, KeyMaker? fnKeyMaker, float defaultValue) : CacheValue<float>(key, fnKeyMaker, defaultValue);

public sealed class CacheBool(string key, KeyMaker? fnKeyMaker, bool defaultValue) : CacheValue<bool>(key, fnKeyMaker, defaultValue);

public sealed class CacheByte(string key, KeyMaker? fnKeyMaker, byte defaultValue) : CacheValue<byte>(key, fnKeyMaker, defaultValue);

public sealed class CacheString(string key, KeyMaker? fnKeyMaker, string? defaultValue) : CacheValue<string?>(key, fnKeyMaker, defaultValue);
