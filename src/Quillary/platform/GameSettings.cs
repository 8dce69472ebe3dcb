using System.Globalization;
using System.Text.Json;
using Quillary.Engine;
using Quillary.Engine.Content;

namespace Quillary.Platform;

/// <summary>
/// Settings of the build (addresses, identifiers, cipher key and vector, xor code), read from the
/// packaged "settings" resource (content/settings.json, one flat JSON object). Each key can be
/// overridden by an environment variable named QUILLARY_ followed by the key in capitals, with
/// every character that is not a letter or digit turned into '_' (cipherKey: QUILLARY_CIPHERKEY).
/// </summary>
public static class GameSettings
{
    public const string ResourceName = "settings";
    public const string EnvironmentPrefix = "QUILLARY_";

    private static readonly Lock Gate = new();
    private static Dictionary<string, string>? _values;

    // A new run may read another content root: forget the file and the cipher made from it.
    static GameSettings() => Quillary.Engine.Hosting.HostReset.Register(static () =>
    {
        Reload();
        Quillary.Save.Encryption.Configure(null, null);
    });

    /// <summary>The setting's text (numbers and booleans as written in the file), or null when it is not set.</summary>
    public static string? Get(string key)
    {
        string? overridden = Environment.GetEnvironmentVariable(EnvironmentName(key));
        if (overridden is not null) return overridden;
        return Values().TryGetValue(key, out string? value) ? value : null;
    }

    public static string GetString(string key, string fallback) => Get(key) ?? fallback;

    public static int GetInt(string key, int fallback) =>
        int.TryParse(Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : fallback;

    public static float GetFloat(string key, float fallback) =>
        float.TryParse(Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out float value) ? value : fallback;

    public static bool GetBool(string key, bool fallback) => bool.TryParse(Get(key), out bool value) ? value : fallback;

    /// <summary>A setting holding Base64 text, decoded; null when it is not set or not Base64.</summary>
    public static byte[]? GetBytes(string key)
    {
        string? text = Get(key);
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            Log.WarningOnce($"Setting '{key}' is not Base64 text.");
            return null;
        }
    }

    /// <summary>The environment variable that overrides <paramref name="key"/>.</summary>
    public static string EnvironmentName(string key)
    {
        var name = new char[key.Length];
        for (int i = 0; i < key.Length; i++)
        {
            name[i] = char.IsAsciiLetterOrDigit(key[i]) ? char.ToUpperInvariant(key[i]) : '_';
        }
        return EnvironmentPrefix + new string(name);
    }

    /// <summary>Forgets the loaded file so the next read loads it again (after the content root changed).</summary>
    public static void Reload()
    {
        lock (Gate) _values = null;
    }

    private static Dictionary<string, string> Values()
    {
        lock (Gate)
        {
            return _values ??= Load();
        }
    }

    private static Dictionary<string, string> Load()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        TextAsset? asset = Resources.LoadText(ResourceName);
        if (asset is null)
        {
            Log.Warning($"The build settings resource '{ResourceName}' is missing; every setting is unset.");
            return values;
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(asset.Text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"The build settings resource '{ResourceName}' is not a JSON object; every setting is unset.");
                return values;
            }
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                string? text = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString(),
                    JsonValueKind.Null or JsonValueKind.Undefined => null,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => property.Value.GetRawText(),
                };
                if (text is not null) values[property.Name] = text;
            }
        }
        catch (JsonException e)
        {
            Log.Warning($"The build settings resource '{ResourceName}' could not be parsed: {e.Message}");
        }
        return values;
    }
}
