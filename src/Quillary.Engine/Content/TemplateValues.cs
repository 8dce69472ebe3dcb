/*
 * Holds two tables, guarded by one lock, that map types to the functions templates use to read and
 * write them. Codecs turn a value into JSON and back and are looked up by exact type; assets are
 * kept by name and looked up along the base-class chain. Registering a type again replaces its
 * entry, and the static constructor adds the built-in ones before first use.
 */
using System.Text.Json;

namespace Quillary.Engine.Content;

/// <summary>
/// Extension points of the template format: custom text forms of value types (colours) and the
/// loading of shared assets by resource name (sprites, clips, timelines).
/// </summary>
public static class TemplateValues
{
    private sealed record Codec(Func<JsonElement, object?> Read, Action<Utf8JsonWriter, object> Write);

    private static readonly Dictionary<Type, Codec> Codecs = [];
    private static readonly Dictionary<Type, (Func<string, object?> Load, Func<object, string?> Name)> Assets = [];
    private static readonly object Gate = new();

    static TemplateValues()
    {
        // Packaged resources are assets by their resource path.
        RegisterAsset(Resources.LoadSprite, s => s.Path);
        RegisterAsset(Resources.LoadAudio, c => c.Path);
        RegisterAsset(Resources.LoadFont, f => f.Path);
        Rendering.RenderingTemplates.Register();
    }

    public static void Register<T>(Func<JsonElement, T> read, Action<Utf8JsonWriter, T> write)
    {
        // Wrapping both functions in object-typed lambdas lets codecs of different T share one
        // table; the cast holds because TryWrite looks up by the value's runtime type.
        lock (Gate) Codecs[typeof(T)] = new Codec(e => read(e), (w, v) => write(w, (T)v));
    }

    public static void RegisterAsset<T>(Func<string, T?> load, Func<T, string?> nameOf) where T : class
    {
        lock (Gate) Assets[typeof(T)] = (name => load(name), o => nameOf((T)o));
    }

    internal static bool TryRead(Type type, JsonElement e, out object? value)
    {
        Codec? codec;
        lock (Gate) Codecs.TryGetValue(type, out codec);
        // The codec runs after the lock is released, so only the lookup is serialised.
        if (codec is null)
        {
            value = null;
            return false;
        }
        value = codec.Read(e);
        return true;
    }

    internal static bool TryWrite(Utf8JsonWriter w, object value)
    {
        Codec? codec;
        lock (Gate) Codecs.TryGetValue(value.GetType(), out codec);
        if (codec is null) return false;
        codec.Write(w, value);
        return true;
    }

    internal static object? LoadAsset(Type type, string name)
    {
        lock (Gate)
        {
            // The nearest registered ancestor wins, so a subclass without its own entry uses its
            // base's loader. The loader runs with Gate held, which the same thread may enter
            // again.
            for (Type? t = type; t is not null; t = t.BaseType)
            {
                if (Assets.TryGetValue(t, out var a)) return a.Load(name);
            }
        }
        Log.WarningOnce($"No loader for assets of type {type.Name}; '{name}' left empty.");
        return null;
    }

    internal static string? AssetName(object asset)
    {
        lock (Gate)
        {
            for (Type? t = asset.GetType(); t is not null; t = t.BaseType)
            {
                if (Assets.TryGetValue(t, out var a)) return a.Name(asset);
            }
        }
        // Null can also come from the name function itself.
        return null;
    }
}
