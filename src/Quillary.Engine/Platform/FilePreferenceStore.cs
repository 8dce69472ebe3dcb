using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quillary.Engine.Platform;

/// <summary>
/// The desktop preference store: one file, read once when the store opens, rewritten whole and
/// atomically (<see cref="AtomicFile"/>) after every change.
/// </summary>
/// <remarks>
/// The file is a first line <c>quillary-preferences 1 &lt;sha-256 of the rest, hex&gt;</c> followed by
/// a JSON object of text values. The checksum makes a damaged file (a bad sector, a half-copied
/// backup, a stray edit) detectable: a file that fails it, or does not parse, is set aside as
/// <c>&lt;name&gt;.corrupt</c> and the store starts empty.
/// </remarks>
public sealed class FilePreferenceStore : IPreferenceStore
{
    /// <summary>The store's file name inside the configuration folder.</summary>
    public const string DefaultFileName = "preferences.dat";

    /// <summary>Files larger than this are not preference stores.</summary>
    internal const int MaxFileBytes = 16 * 1024 * 1024;

    private const string Magic = "quillary-preferences";
    private const int FormatVersion = 1;

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private bool _dirty;

    /// <summary>Opens the store kept in <paramref name="path"/>; a missing file is an empty store.</summary>
    public FilePreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        AtomicFile.DeleteStaleTemporaries(FilePath);
        Load();
    }

    /// <summary>Opens the store file <see cref="DefaultFileName"/> in <paramref name="folder"/>.</summary>
    public static FilePreferenceStore InFolder(string folder) => new(Path.Combine(folder, DefaultFileName));

    public string FilePath { get; }

    /// <summary>Where an unreadable store file is moved to.</summary>
    public string CorruptPath => FilePath + ".corrupt";

    public string? GetString(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out string? value) ? value : null;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out string? old) && string.Equals(old, value, StringComparison.Ordinal) && !_dirty) return;
            _values[key] = value;
            Persist();
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(key) && !_dirty) return;
            Persist();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            Persist();
        }
    }

    /// <summary>Every change is written at once; this retries a write that failed earlier.</summary>
    public void Save()
    {
        lock (_gate)
        {
            if (_dirty) Persist();
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate) return [.. _values.Keys];
        }
    }

    /// <summary>The bytes of a store file holding <paramref name="values"/>.</summary>
    internal static byte[] Encode(IEnumerable<KeyValuePair<string, string>> values)
    {
        var body = new MemoryStream();
        using (var json = new Utf8JsonWriter(body))
        {
            json.WriteStartObject();
            foreach ((string key, string value) in values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            {
                json.WriteString(key, value);
            }
            json.WriteEndObject();
        }
        byte[] bodyBytes = body.ToArray();
        string header = $"{Magic} {FormatVersion} {Convert.ToHexStringLower(SHA256.HashData(bodyBytes))}\n";
        byte[] headerBytes = Encoding.ASCII.GetBytes(header);
        byte[] file = new byte[headerBytes.Length + bodyBytes.Length];
        headerBytes.CopyTo(file, 0);
        bodyBytes.CopyTo(file, headerBytes.Length);
        return file;
    }

    /// <summary>The values of a store file, or null with a reason when the bytes are not a sound store file.</summary>
    internal static Dictionary<string, string>? Decode(ReadOnlySpan<byte> file, out string reason)
    {
        int newline = file.IndexOf((byte)'\n');
        if (newline < 0)
        {
            reason = "no header line";
            return null;
        }
        string header = Encoding.ASCII.GetString(file[..newline]);
        string[] parts = header.Split(' ');
        if (parts.Length != 3 || parts[0] != Magic || parts[1] != FormatVersion.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            reason = "unknown header";
            return null;
        }
        ReadOnlySpan<byte> body = file[(newline + 1)..];
        if (!string.Equals(parts[2], Convert.ToHexStringLower(SHA256.HashData(body)), StringComparison.Ordinal))
        {
            reason = "checksum mismatch";
            return null;
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                reason = "not a JSON object";
                return null;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                {
                    reason = $"value of '{key}' is not a text";
                    return null;
                }
                values[key] = reader.GetString()!;
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                reason = "malformed JSON";
                return null;
            }
        }
        catch (JsonException e)
        {
            reason = e.Message;
            return null;
        }
        catch (InvalidOperationException e)
        {
            reason = e.Message;
            return null;
        }
        reason = "";
        return values;
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes)
            {
                SetAside($"file is {info.Length} bytes, larger than any store");
                return;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preference store '{FilePath}' could not be read ({e.Message}); starting empty.");
            return;
        }

        Dictionary<string, string>? values = Decode(bytes, out string reason);
        if (values is null)
        {
            SetAside(reason);
            return;
        }
        foreach ((string key, string value) in values) _values[key] = value;
    }

    private void SetAside(string reason)
    {
        try
        {
            File.Move(FilePath, CorruptPath, overwrite: true);
            Log.Warning($"Preference store '{FilePath}' could not be read ({reason}); set aside as '{CorruptPath}', starting empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preference store '{FilePath}' could not be read ({reason}) nor set aside ({e.Message}); starting empty.");
        }
    }

    private void Persist()
    {
        _dirty = !AtomicFile.TryWriteAllBytes(FilePath, Encode(_values));
    }
}
