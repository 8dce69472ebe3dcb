using System.Text.Json;
using Quillary.Engine.Content;

namespace Quillary.Engine.Rendering;

/// <summary>Template forms of the rendering value types. Hosts call <see cref="Register"/> once at start.</summary>
public static class RenderingTemplates
{
    /// <summary>
    /// Colours are written "#RRGGBBAA" and read from "#RRGGBB" / "#RRGGBBAA", an array [r, g, b(, a)]
    /// of floats, or an object with r, g, b, a members. Unreadable values become white, with a log line.
    /// </summary>
    public static void Register() => TemplateValues.Register(ReadColor, static (w, c) => w.WriteStringValue(c.ToHex()));

    public static Color ReadColor(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                if (Color.TryParse(e.GetString(), out Color c)) return c;
                break;
            case JsonValueKind.Array:
            {
                float[] v = [1f, 1f, 1f, 1f];
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    if (i >= 4 || item.ValueKind != JsonValueKind.Number) break;
                    v[i++] = item.GetSingle();
                }
                if (i >= 3) return new Color(v[0], v[1], v[2], v[3]);
                break;
            }
            case JsonValueKind.Object:
                return new Color(Channel(e, "r", "R"), Channel(e, "g", "G"), Channel(e, "b", "B"), Channel(e, "a", "A"));
        }
        Log.WarningOnce($"'{e.GetRawText()}' is not a colour; white is used.");
        return Color.White;
    }

    private static float Channel(JsonElement e, string lower, string upper) =>
        (e.TryGetProperty(lower, out JsonElement v) || e.TryGetProperty(upper, out v)) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 1f;
}
