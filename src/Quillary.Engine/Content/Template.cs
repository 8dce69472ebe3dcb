/*
 * Converts between JSON text and detached object trees. Reading takes two steps: ReadObject builds
 * the tree recursively while ReadMembers and ReadValue fill in saved members, and references are
 * queued in a ReadContext as fix-ups that run once the root is known. Writing walks the tree the
 * same way and turns references back into paths from the root. Both sides rely on SavedMembers for
 * the member list, TemplateTypes for type names and TemplateValues for specially handled types, so
 * a change to the format has to be made in the reader and the writer together.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Quillary.Engine.Scene;

namespace Quillary.Engine.Content;

/// <summary>
/// Reads and writes object trees as JSON templates. One format serves windows, dioramas, effects,
/// skins and scenes:
/// <code>
/// { "name": "Tile", "tag": "Untagged", "layer": 0, "active": true,
///   "position": [0,0,0], "rotation": [0,90,0], "scale": [1,1,1],
///   "components": [ { "type": "TileInfo", "enabled": true, "fields": { "tile_size": 1.0,
///       "group": { "$ref": "../Group", "component": "TileGroup" } } } ],
///   "children": [ ... ] }
/// </code>
/// References name an object by its path from the template's root ("" is the root itself) and,
/// optionally, a component type on it. Enums are written by name; lists and arrays as JSON arrays;
/// plain records as objects of their saved members; shared assets as { "$asset": "folder/name" }.
/// Unknown component types and members are reported once in the log and skipped.
/// </summary>
public static class Template
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // ---------------------------------------------------------------- reading

    /// <summary>Reads a template into a detached tree (no world, nothing woken). Null and a log line when the text is not a template.</summary>
    public static SceneObject? Read(string json, string sourceName = "template")
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The document is disposed when this method returns, so everything that reads a
            // JsonElement, fix-ups included, must be finished by then. The fix-ups queued here
            // capture strings and numbers already taken out of the JSON.
            return Read(doc.RootElement, sourceName);
        }
        catch (JsonException e)
        {
            Log.Warning($"Template '{sourceName}' is not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Runs both reading steps for one tree. Each call has its own context, so a reference resolves
    /// only inside the tree it was written in.
    /// </summary>
    public static SceneObject? Read(JsonElement root, string sourceName)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"Template '{sourceName}' must be a JSON object.");
            return null;
        }
        var ctx = new ReadContext(sourceName);
        SceneObject tree = ReadObject(root, ctx);
        // Must be set before the fix-ups run, because ResolveReference starts its search from
        // ctx.Root.
        ctx.Root = tree;
        foreach (Action fix in ctx.Fixups) fix();
        return tree;
    }

    /// <summary>Reads a scene file: { "objects": [ template, ... ] } or a single template.</summary>
    public static IReadOnlyList<SceneObject>? ReadScene(string json, string sourceName)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            JsonElement root = doc.RootElement;
            // Without an "objects" array the whole document is read as one template, so a plain
            // template file also works as a scene with one root.
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out JsonElement objects) && objects.ValueKind == JsonValueKind.Array)
            {
                var list = new List<SceneObject>();
                foreach (JsonElement o in objects.EnumerateArray())
                {
                    // An entry that is not an object is logged and left out, and the others still
                    // load. The list can therefore be shorter than the array, or empty.
                    SceneObject? tree = Read(o, sourceName);
                    if (tree is not null) list.Add(tree);
                }
                return list;
            }
            SceneObject? single = Read(root, sourceName);
            return single is null ? null : [single];
        }
        catch (JsonException e)
        {
            Log.Warning($"Scene '{sourceName}' is not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// State of one read: the source name for log lines, the finished root, and the reference
    /// assignments waiting for it.
    /// </summary>
    private sealed class ReadContext(string source)
    {
        public string Source { get; } = source;
        public SceneObject? Root;
        public List<Action> Fixups { get; } = [];
    }

    /// <summary>
    /// Builds one object, then its components, then its children by recursion. The name, tag, layer
    /// and active properties are ignored when their JSON kind is wrong, which leaves the object's
    /// own default.
    /// </summary>
    private static SceneObject ReadObject(JsonElement e, ReadContext ctx)
    {
        string name = e.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";
        var obj = new SceneObject(name, null);
        if (e.TryGetProperty("tag", out JsonElement tag) && tag.ValueKind == JsonValueKind.String) obj.Tag = tag.GetString()!;
        if (e.TryGetProperty("layer", out JsonElement layer) && layer.ValueKind == JsonValueKind.Number) obj.Layer = layer.GetInt32();
        // Only an explicit false has an effect, in step with the writer, which leaves "active" out
        // for active objects.
        if (e.TryGetProperty("active", out JsonElement active) && active.ValueKind == JsonValueKind.False) obj.SetActive(false);
        if (e.TryGetProperty("position", out JsonElement pos)) obj.Transform.LocalPosition = ReadVector3(pos, Vector3.Zero);
        if (e.TryGetProperty("rotation", out JsonElement rot)) obj.Transform.LocalRotation = MathX.FromEuler(ReadVector3(rot, Vector3.Zero));
        // Read after "rotation", so a quaternion wins when both are present. The writer uses this
        // form when Euler angles do not reproduce the rotation closely enough.
        if (e.TryGetProperty("quaternion", out JsonElement q)) obj.Transform.LocalRotation = ReadQuaternion(q);
        if (e.TryGetProperty("scale", out JsonElement scale)) obj.Transform.LocalScale = ReadVector3(scale, Vector3.One);

        if (e.TryGetProperty("components", out JsonElement comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement c in comps.EnumerateArray())
            {
                string? typeName = c.TryGetProperty("type", out JsonElement t) ? t.GetString() : null;
                Type? type = typeName is null ? null : TemplateTypes.Find(typeName);
                // The name comes from the file, so the type it finds must be a concrete Component
                // before it is created. Otherwise the entry is skipped and the object keeps its
                // other components.
                if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                {
                    Log.WarningOnce($"Template '{ctx.Source}': unknown component type '{typeName}' skipped.");
                    continue;
                }
                Component component = ComponentFactory.Create(type);
                if (component is Behaviour b && c.TryGetProperty("enabled", out JsonElement en) && en.ValueKind == JsonValueKind.False) b.Enabled = false;
                obj.AttachComponent(component);
                if (c.TryGetProperty("fields", out JsonElement fields) && fields.ValueKind == JsonValueKind.Object)
                    ReadMembers(component, fields, ctx, obj);
            }
        }
        if (e.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement c in children.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) continue;
                // The child's whole subtree is complete before it is attached. With keepWorld
                // false, the local position, rotation and scale just read stay as they are instead
                // of being recalculated against the parent.
                ReadObject(c, ctx).Transform.SetParent(obj.Transform, keepWorld: false);
            }
        }
        return obj;
    }

    /// <summary>
    /// Fills the saved members of a component or of a nested plain record. Members the JSON does
    /// not name keep the value the constructor gave them, which is why the writer may leave
    /// defaults out.
    /// </summary>
    private static void ReadMembers(object target, JsonElement fields, ReadContext ctx, SceneObject owner)
    {
        Type type = target.GetType();
        foreach (JsonProperty p in fields.EnumerateObject())
        {
            SavedMember? m = SavedMembers.Find(type, p.Name);
            if (m is null)
            {
                Log.WarningOnce($"Template '{ctx.Source}': unknown field '{type.Name}.{p.Name}' skipped.");
                continue;
            }
            try
            {
                // The callback lets a reference found in this value set the same member later,
                // after this loop has moved on.
                object? value = ReadValue(p.Value, m.Type, ctx, owner, v => m.Set(target, v));
                // The marker means a fix-up will do the assignment; storing the marker itself
                // would put an object of the wrong type in the member.
                if (value is not Deferred) m.Set(target, value);
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException)
            {
                // A bad value costs only the nearest enclosing member. A text item in a list of
                // int throws InvalidOperationException, so the whole list is left at its default,
                // while a bad field inside a record in a list costs only that field.
                Log.WarningOnce($"Template '{ctx.Source}': field '{type.Name}.{p.Name}' could not be read ({ex.Message}); left at its default.");
            }
        }
    }

    /// <summary>Marks a value that a fix-up sets once the whole tree exists (references).</summary>
    private sealed class Deferred
    {
        public static readonly Deferred Value = new();
    }

    /// <summary>
    /// Converts one JSON value to the wanted type, calling itself for nullables, arrays and lists.
    /// The order of the tests matters: references, special types and shared assets must be caught
    /// before the last branch, which would treat them as plain records. For a reference it returns
    /// Deferred and passes the real value to setLater once the tree exists.
    /// </summary>
    private static object? ReadValue(JsonElement e, Type type, ReadContext ctx, SceneObject owner, Action<object?> setLater)
    {
        // JSON null becomes the default of a value type, such as 0 for an int, and null for
        // classes and nullables.
        if (e.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            // Anything other than an object with "$ref" reads as null at once, without a fix-up.
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("$ref", out JsonElement refPath)) return null;
            string path = refPath.GetString() ?? "";
            string? compName = e.TryGetProperty("component", out JsonElement cn) ? cn.GetString() : null;
            // Tells apart several matching components on one object: 0, the default, is the first
            // and 1 the second.
            int index = e.TryGetProperty("index", out JsonElement ix) && ix.ValueKind == JsonValueKind.Number ? ix.GetInt32() : 0;
            // The target may come later in the file than the reference, so the lookup has to wait.
            // If it finds nothing, setLater still runs and stores null.
            ctx.Fixups.Add(() => setLater(ResolveReference(ctx, path, type, compName, index)));
            return Deferred.Value;
        }
        // Comes before the built-in conversions, so a type that TemplateValues handles never
        // reaches the tests below.
        if (TemplateValues.TryRead(type, e, out object? custom)) return custom;
        // A value that is not a string keeps its JSON text, so 12 becomes "12" and true becomes
        // "true".
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        // A nonzero number also counts as true. Other kinds, the string "true" among them, give
        // false.
        if (type == typeof(bool)) return e.ValueKind == JsonValueKind.True || (e.ValueKind == JsonValueKind.Number && e.GetDouble() != 0);
        if (type.IsEnum) return ReadEnum(e, type);
        if (type == typeof(float)) return e.GetSingle();
        if (type == typeof(double)) return e.GetDouble();
        if (type == typeof(int)) return e.GetInt32();
        if (type == typeof(long)) return e.GetInt64();
        if (type == typeof(short)) return e.GetInt16();
        if (type == typeof(byte)) return e.GetByte();
        if (type == typeof(uint)) return e.GetUInt32();
        if (type == typeof(Vector3)) return ReadVector3(e, Vector3.Zero);
        if (type == typeof(Vector2)) return ReadVector2(e);
        if (type == typeof(Vector4)) return ReadVector4(e);
        if (type == typeof(Quaternion)) return ReadQuaternion(e);
        // Null was dealt with at the top, so only the underlying type is left to read.
        if (Nullable.GetUnderlyingType(type) is { } inner) return ReadValue(e, inner, ctx, owner, setLater);

        if (type.IsDefined(typeof(SharedAssetAttribute), true))
        {
            // Accepts { "$asset": "ui/sprites/star" }, the form the writer uses, and also the bare
            // string "ui/sprites/star".
            string? name = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$asset", out JsonElement a) ? a.GetString() : e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            return name is null ? null : TemplateValues.LoadAsset(type, name);
        }
        if (type.IsArray)
        {
            Type elem = type.GetElementType()!;
            if (e.ValueKind != JsonValueKind.Array) return Array.CreateInstance(elem, 0);
            var array = Array.CreateInstance(elem, e.GetArrayLength());
            int i = 0;
            foreach (JsonElement item in e.EnumerateArray())
            {
                // Each fix-up needs its own copy of the index. Capturing i would make them share
                // one variable: with three references it would be 3 by the time they run, past the
                // end of the array.
                int at = i++;
                object? v = ReadValue(item, elem, ctx, owner, x => array.SetValue(x, at));
                if (v is not Deferred) array.SetValue(v, at);
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type elem = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            if (e.ValueKind != JsonValueKind.Array) return list;
            foreach (JsonElement item in e.EnumerateArray())
            {
                int at = list.Count;
                // Adds a placeholder first, so the slot exists when a fix-up assigns list[at]
                // later and the following items keep their positions.
                list.Add(elem.IsValueType ? Activator.CreateInstance(elem) : null);
                object? v = ReadValue(item, elem, ctx, owner, x => list[at] = x);
                if (v is not Deferred) list[at] = v;
            }
            return list;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            Type actual = type;
            // "$type" lets a member declared as a base class hold a derived one. A name that is
            // unknown or does not fit the declared type is passed over, and the declared type is
            // used.
            if (e.TryGetProperty("$type", out JsonElement tn) && tn.GetString() is { } typeName && TemplateTypes.Find(typeName) is { } found && type.IsAssignableFrom(found))
                actual = found;
            // Interfaces count as abstract here too. A class needs a public constructor without
            // parameters, while a struct can be created without declaring one.
            if (actual.IsAbstract || (!actual.IsValueType && actual.GetConstructor(Type.EmptyTypes) is null))
            {
                Log.WarningOnce($"Template '{ctx.Source}': cannot build a '{actual.Name}'.");
                return null;
            }
            object record = Activator.CreateInstance(actual)!;
            if (actual.IsValueType)
            {
                // Boxed struct: fill the box, then hand it back whole.
                ReadMembers(record, e, ctx, owner);
                return record;
            }
            ReadMembers(record, e, ctx, owner);
            return record;
        }
        // Reached when, for example, a number stands where a record is expected. ReadMembers
        // catches it and logs the field.
        throw new FormatException($"a {e.ValueKind} cannot be a {type.Name}");
    }

    /// <summary>
    /// Takes a number as the underlying value, or text as the writer produces it with ToString. For
    /// a flags enum that can be a list such as "A, B", which TryParse also reads. Names must match
    /// in case.
    /// </summary>
    private static object ReadEnum(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, e.GetInt64());
        string text = e.GetString() ?? "";
        if (Enum.TryParse(type, text, ignoreCase: false, out object? v)) return v!;
        throw new FormatException($"'{text}' is not a {type.Name}");
    }

    /// <summary>
    /// Runs as a fix-up, when the whole tree is in place. Follows the path from the root, then
    /// picks the object, its transform or one of its components according to the member's type. A
    /// missing target is logged and gives null.
    /// </summary>
    private static object? ResolveReference(ReadContext ctx, string path, Type type, string? componentName, int index)
    {
        Transform? t = path.Length == 0 ? ctx.Root!.Transform : ctx.Root!.Transform.Find(path);
        if (t is null)
        {
            Log.WarningOnce($"Template '{ctx.Source}': reference to missing object '{path}'.");
            return null;
        }
        if (type == typeof(SceneObject)) return t.SceneObject;
        if (type == typeof(Transform)) return t;
        // The component name may only narrow the member's type. A name that is unknown or would
        // not fit the member is ignored, and the declared type is searched for instead.
        Type wanted = componentName is not null && TemplateTypes.Find(componentName) is { } named && type.IsAssignableFrom(named) ? named : type;
        int seen = 0;
        foreach (Component c in t.SceneObject.Components)
        {
            // The count goes up only for components that match. With index 1, the first match
            // compares 0 and raises the count, and the second compares 1 and is returned.
            if (wanted.IsInstanceOfType(c) && seen++ == index) return c;
        }
        Log.WarningOnce($"Template '{ctx.Source}': '{path}' has no {wanted.Name}.");
        return null;
    }

    /// <summary>
    /// The fallback is for a value that is not an array, such as one for a scale. Array items past
    /// the third are ignored.
    /// </summary>
    internal static Vector3 ReadVector3(JsonElement e, Vector3 fallback)
    {
        if (e.ValueKind != JsonValueKind.Array) return fallback;
        Span<float> v = stackalloc float[3];
        int i = 0;
        foreach (JsonElement x in e.EnumerateArray())
        {
            if (i < 3) v[i] = x.GetSingle();
            i++;
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    private static Vector2 ReadVector2(JsonElement e)
    {
        Vector3 v = ReadVector3(e, Vector3.Zero);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// Missing items stay 0 and extra ones are ignored, so [1, 2] gives (1, 2, 0, 0). A value that
    /// is not an array gives all zeros.
    /// </summary>
    private static Vector4 ReadVector4(JsonElement e)
    {
        var v = new float[4];
        int i = 0;
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement x in e.EnumerateArray())
            {
                if (i < 4) v[i] = x.GetSingle();
                i++;
            }
        }
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// The array order is x, y, z, w, and the values are used as given, without normalising.
    /// </summary>
    private static Quaternion ReadQuaternion(JsonElement e)
    {
        Vector4 v = ReadVector4(e);
        return new Quaternion(v.X, v.Y, v.Z, v.W);
    }

    // ---------------------------------------------------------------- writing

    /// <summary>Writes a tree as template JSON. Members equal to a fresh component's defaults are left out.</summary>
    public static string Write(SceneObject root)
    {
        using var stream = new MemoryStream();
        // The inner using ends before ToArray is called. Disposing the writer flushes its buffer,
        // and without that the end of the JSON could be missing from the stream.
        using (var w = new Utf8JsonWriter(stream, WriterOptions))
        {
            // The root is passed twice: once as the object to write and once as the base for
            // reference paths, which stays the same through the recursion.
            WriteObject(w, root, root);
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>Writes a scene file of several root trees.</summary>
    public static string WriteScene(IEnumerable<SceneObject> roots)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartArray("objects");
            // Each tree is its own reference base, so a reference from one root tree into another
            // is written as null.
            foreach (SceneObject r in roots) WriteObject(w, r, r);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>
    /// Leaves out what ReadObject would assume anyway: an "Untagged" tag, layer 0, active, zero
    /// position, no rotation and unit scale. A change to one of these defaults must be made on both
    /// sides.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter w, SceneObject o, SceneObject root)
    {
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        if (o.Tag != "Untagged") w.WriteString("tag", o.Tag);
        if (o.Layer != 0) w.WriteNumber("layer", o.Layer);
        if (!o.ActiveSelf) w.WriteBoolean("active", false);
        Transform t = o.Transform;
        if (t.LocalPosition != Vector3.Zero) WriteFloats(w, "position", t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        if (t.LocalRotation != Quaternion.Identity)
        {
            Quaternion q = t.LocalRotation;
            Vector3 euler = MathX.ToEuler(q);
            Quaternion back = MathX.FromEuler(euler);
            // Euler angles are easier to edit, so they are used when converting them back gives
            // nearly the same rotation. The absolute value is needed because q and -q are the same
            // rotation, with a dot product of -1. Otherwise the raw quaternion is kept.
            if (MathF.Abs(Quaternion.Dot(back, q)) > 0.9999999f) WriteFloats(w, "rotation", Tidy(euler.X), Tidy(euler.Y), Tidy(euler.Z));
            else WriteFloats(w, "quaternion", q.X, q.Y, q.Z, q.W);
        }
        if (t.LocalScale != Vector3.One) WriteFloats(w, "scale", t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
        if (o.Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (Component c in o.Components)
            {
                if (c.IsDestroyed) continue;
                w.WriteStartObject();
                w.WriteString("type", TemplateTypes.NameOf(c.GetType()));
                if (c is Behaviour { Enabled: false }) w.WriteBoolean("enabled", false);
                // "fields" is written even when each member equals its default, and is then an
                // empty object.
                WriteMembers(w, "fields", c, root, Defaults.Of(c.GetType()));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (t.ChildCount > 0)
        {
            w.WriteStartArray("children");
            foreach (Transform child in t.Children)
            {
                if (!child.SceneObject.IsDestroyed) WriteObject(w, child.SceneObject, root);
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>Rounds away float noise from angle conversions (89.99999 → 90).</summary>
    private static float Tidy(float degrees)
    {
        float r = MathF.Round(degrees, 3);
        // A full turn and negative zero both become plain 0, so 359.9999 rounds to 360 and is
        // written as 0.
        return MathF.Abs(r - degrees) < 1e-3f ? (r == 360f || r == 0f ? 0f : r) : degrees;
    }

    /// <summary>
    /// Writes the saved members that differ from the defaults object. When there is none, because
    /// the type could not be created without arguments, each saved member is written.
    /// </summary>
    private static void WriteMembers(Utf8JsonWriter w, string? property, object target, SceneObject root, object? defaults)
    {
        if (property is null) w.WriteStartObject();
        else w.WriteStartObject(property);
        foreach (SavedMember m in SavedMembers.Of(target.GetType()))
        {
            object? value = m.Get(target);
            if (defaults is not null && SameAsDefault(value, m.Get(defaults))) continue;
            w.WritePropertyName(m.Name);
            WriteValue(w, value, m.Type, root);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Decides whether a member can be left out, and answers false in doubt, which only makes the
    /// file longer. Value types and strings compare by value. Collections match only when both are
    /// empty, so an unchanged list with items is still written.
    /// </summary>
    private static bool SameAsDefault(object? value, object? fallback)
    {
        if (value is null) return fallback is null;
        if (fallback is null) return false;
        Type t = value.GetType();
        if (t.IsValueType || t == typeof(string)) return value.Equals(fallback);
        if (value is ICollection c && fallback is ICollection f) return c.Count == 0 && f.Count == 0;
        return false;
    }

    /// <summary>
    /// Counterpart of ReadValue. Simple values, vectors and references are settled in the switch;
    /// special types, shared assets, lists and plain records follow in that order. The declared
    /// type is used only to decide whether a record needs "$type".
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value, Type declared, SceneObject root)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            // Turns negative zero into 0, as FormatFloat does for vectors.
            case float f: w.WriteNumberValue(f == 0f ? 0f : f); return;
            case double d: w.WriteNumberValue(d); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case short sh: w.WriteNumberValue(sh); return;
            case byte by: w.WriteNumberValue(by); return;
            case uint u: w.WriteNumberValue(u); return;
            case Vector3 v3: WriteFloatArray(w, v3.X, v3.Y, v3.Z); return;
            case Vector2 v2: WriteFloatArray(w, v2.X, v2.Y); return;
            case Vector4 v4: WriteFloatArray(w, v4.X, v4.Y, v4.Z, v4.W); return;
            case Quaternion q: WriteFloatArray(w, q.X, q.Y, q.Z, q.W); return;
            case SceneObject so: WriteReference(w, so.Transform, null, 0, root); return;
            case Transform tr: WriteReference(w, tr, "Transform", 0, root); return;
            case Component c:
                // A component that is destroyed or on no object has no path to refer to.
                if (c.IsDestroyed || !c.IsAttached) { w.WriteNullValue(); return; }
                int index = 0;
                foreach (Component other in c.SceneObject.Components)
                {
                    if (ReferenceEquals(other, c)) break;
                    // Counts earlier components of exactly the same type. The second of two gets
                    // index 1; the first gets 0, which WriteReference leaves out.
                    if (other.GetType() == c.GetType()) index++;
                }
                WriteReference(w, c.Transform, TemplateTypes.NameOf(c.GetType()), index, root);
                return;
        }
        Type type = value.GetType();
        if (TemplateValues.TryWrite(w, value)) return;
        if (type.IsDefined(typeof(SharedAssetAttribute), true))
        {
            string? name = TemplateValues.AssetName(value);
            if (name is null) w.WriteNullValue();
            else
            {
                w.WriteStartObject();
                w.WriteString("$asset", name);
                w.WriteEndObject();
            }
            return;
        }
        // Strings are enumerable too, but the switch has already dealt with them. Dictionaries are
        // kept out and go on to the record form below.
        if (value is IEnumerable list && value is not IDictionary)
        {
            // The element type becomes the declared type of each item, so a derived object in a
            // list of its base class gets a "$type" and can be rebuilt as what it was.
            Type elem = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
            w.WriteStartArray();
            foreach (object? item in list) WriteValue(w, item, elem, root);
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        // Structs need no type name because they cannot be derived from. Without this test, a
        // struct in a nullable member would get one, as its boxed type differs from the declared
        // type.
        if (type != declared && !type.IsValueType) w.WriteString("$type", TemplateTypes.NameOf(type));
        // Nested records are written in full, since there is no defaults object to compare them
        // with.
        foreach (SavedMember m in SavedMembers.Of(type))
        {
            w.WritePropertyName(m.Name);
            WriteValue(w, m.Get(value), m.Type, root);
        }
        w.WriteEndObject();
    }

    private static void WriteReference(Utf8JsonWriter w, Transform target, string? component, int index, SceneObject root)
    {
        string? path = target.PathFrom(root.Transform);
        if (path is null)
        {
            // Outside the tree: a template cannot hold it.
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteString("$ref", path);
        if (component is not null) w.WriteString("component", component);
        // The reader takes a missing index as 0.
        if (index != 0) w.WriteNumber("index", index);
        w.WriteEndObject();
    }

    private static void WriteFloats(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WritePropertyName(name);
        WriteFloatArray(w, values);
    }

    /// <summary>Vectors go on one line: "[0, 6.2, -7.4]".</summary>
    private static void WriteFloatArray(Utf8JsonWriter w, params float[] values)
    {
        // Built by hand because the indented writer would put each number on its own line. The
        // text is passed on unchecked, so it must already be valid JSON; FormatFloat uses the
        // invariant culture, which keeps a decimal comma from splitting a number in two.
        var sb = new StringBuilder("[");
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(FormatFloat(values[i]));
        }
        w.WriteRawValue(sb.Append(']').ToString(), skipInputValidation: true);
    }

    /// <summary>A fresh instance of each component type, to leave default values out of written templates.</summary>
    private static class Defaults
    {
        /// <summary>
        /// Also serves as its own lock. The instances are shared between writes and must only be
        /// read.
        /// </summary>
        private static readonly Dictionary<Type, object?> Cache = [];

        public static object? Of(Type type)
        {
            lock (Cache)
            {
                if (!Cache.TryGetValue(type, out object? d))
                {
                    // Private constructors are accepted too. A type without a parameterless
                    // constructor is stored as null, so the attempt is not repeated and
                    // WriteMembers leaves nothing out for it.
                    try { d = Activator.CreateInstance(type, nonPublic: true); }
                    catch (MissingMethodException) { d = null; }
                    Cache[type] = d;
                }
                return d;
            }
        }
    }

    /// <summary>Shortest round-trip text of a float; negative zero is written as 0.</summary>
    internal static string FormatFloat(float f) => (f == 0f ? 0f : f).ToString("R", CultureInfo.InvariantCulture);
}
