/*
 * Holds a table of named light presets and lays a stage description's light over one of them.
 * Resolve picks the preset, then takes each value from the description if given and from the
 * preset otherwise. Bad names, colours and ranges go to the problem scope instead of being thrown,
 * so one pass can report several mistakes and still return a complete environment. Callers must
 * therefore look at the problems before using the result, as GenerateCommand does.
 */
using Quillary.Engine.Rendering;

namespace Quillary.StageTool;

/// <summary>The lights of day a stage can be set in, and the reading of a description's light.</summary>
public static class Environments
{
    private static Color C(string hex) => Color.Parse(hex);

    /// <summary>
    /// Keys compare by exact case, so "Dusk" does not find "dusk".
    /// </summary>
    private static readonly Dictionary<string, PlanEnvironment> Presets = new(StringComparer.Ordinal)
    {
        ["morning"] = new("morning", new PlanSun(C("#FFE8C8"), 1.02f, 38f, -38f), "Gradient",
            C("#BCD6F0"), C("#E6D8C0"), C("#6E6252"), new PlanFog(true, C("#F4E6D2"), FogMode.Linear, -1f, 14f), C("#8FC8EE"), C("#FBE9D0")),
        ["noon"] = new("noon", new PlanSun(C("#FFF6E6"), 0.92f, 58f, -24f), "Gradient",
            C("#AFC9E4"), C("#CFC7B4"), C("#625B4C"), new PlanFog(true, C("#E4EBE8"), FogMode.Linear, -1f, 18f), C("#74BCEB"), C("#E2F1F5")),
        ["afternoon"] = new("afternoon", new PlanSun(C("#FFEACB"), 1.05f, 42f, 28f), "Gradient",
            C("#C0D6EC"), C("#E8D6B6"), C("#6C5E4C"), new PlanFog(true, C("#F3E2C6"), FogMode.Linear, -1f, 15f), C("#86BDE6"), C("#F8E3C2")),
        ["evening"] = new("evening", new PlanSun(C("#FFD29A"), 1.08f, 30f, 48f), "Gradient",
            C("#D2C0C4"), C("#F0C9A2"), C("#665046"), new PlanFog(true, C("#F6D2AE"), FogMode.Linear, -1f, 15f), C("#8F9BD2"), C("#F9CFA2")),
        ["dusk"] = new("dusk", new PlanSun(C("#F0B0C0"), 0.72f, 16f, 66f), "Gradient",
            C("#7E82B2"), C("#C295A6"), C("#423C4C"), new PlanFog(true, C("#A592B4"), FogMode.Linear, -1f, 11f), C("#46558E"), C("#DDA0A6")),
        ["overcast"] = new("overcast", new PlanSun(C("#EEF0F2"), 0.78f, 55f, -10f), "Gradient",
            C("#C6CED8"), C("#CFCFCB"), C("#5E5E5A"), new PlanFog(true, C("#D9DEE3"), FogMode.Linear, -1f, 12f), C("#A9B7C6"), C("#E4E7EA")),
    };

    public static IEnumerable<string> Names => Presets.Keys;

    /// <summary>
    /// Throws KeyNotFoundException for a name outside Names, where Resolve reports and falls back.
    /// </summary>
    public static PlanEnvironment Preset(string name) => Presets[name];

    /// <summary>A description's light: its preset with the given values over it.</summary>
    public static PlanEnvironment Resolve(EnvironmentDescription? d, Problems.Scope p)
    {
        string preset = d?.Preset ?? "morning";
        if (!Presets.TryGetValue(preset, out PlanEnvironment? e))
        {
            p.Add($"environment preset \"{preset}\" is not one of {string.Join(", ", Presets.Keys)}");
            // Carrying on with a real preset lets the remaining values be checked in the same run.
            e = Presets["morning"];
        }
        if (d is null) return e;

        // Null means "not given" and silently keeps the preset's colour; unreadable text keeps it
        // too, but adds a problem.
        Color Col(string? text, Color fallback, string what)
        {
            if (text is null) return fallback;
            if (Color.TryParse(text, out Color c)) return c;
            p.Add($"environment {what}: \"{text}\" is not a colour (#RRGGBB or #RRGGBBAA)");
            return fallback;
        }

        PlanSun sun = e.Sun;
        if (d.Sun is { } s)
        {
            // Fields fall back one by one: over "dusk", a sun with only pitch 20 keeps intensity
            // 0.72 and yaw 66.
            sun = new PlanSun(Col(s.Color, sun.Color, "sun colour"), s.Intensity ?? sun.Intensity, s.Pitch ?? sun.Pitch, s.Yaw ?? sun.Yaw);
            // The merged value is tested, not the raw one. Intensity 0 and 4 both pass; for pitch,
            // 90 passes and 0 does not.
            if (sun.Intensity is < 0f or > 4f) p.Add($"environment sun intensity {sun.Intensity} must be from 0 to 4");
            if (sun.Pitch is <= 0f or > 90f) p.Add($"environment sun pitch {sun.Pitch} must be above 0 and at most 90 degrees");
        }
        string ambient = d.Ambient ?? e.Ambient;
        if (ambient is not ("Gradient" or "Color" or "Skybox")) p.Add($"environment ambient \"{ambient}\" is not Gradient, Color or Skybox");
        PlanFog fog = e.Fog;
        if (d.Fog is { } f)
        {
            FogMode mode = fog.Mode;
            // Without a mode the test stops at the null check and the preset's mode stays; a
            // failed parse overwrites it with the enum's default, but also records a problem.
            if (f.Mode is not null && !Enum.TryParse(f.Mode, ignoreCase: false, out mode)) p.Add($"environment fog mode \"{f.Mode}\" is not Linear, Exponential or ExponentialSquared");
            fog = new PlanFog(f.On ?? fog.On, Col(f.Color, fog.Color, "fog colour"), mode, f.Start ?? fog.Start, f.End ?? fog.End);
        }
        // The with expression makes a copy, so the shared preset stays unchanged for the next
        // stage; the preset's name carries over.
        return e with
        {
            Sun = sun,
            Ambient = ambient,
            Sky = Col(d.SkyColor, e.Sky, "sky colour"),
            Equator = Col(d.EquatorColor, e.Equator, "equator colour"),
            Ground = Col(d.GroundColor, e.Ground, "ground colour"),
            Fog = fog,
            BackgroundTop = Col(d.Background?.Top, e.BackgroundTop, "background top"),
            BackgroundBottom = Col(d.Background?.Bottom, e.BackgroundBottom, "background bottom"),
        };
    }
}
