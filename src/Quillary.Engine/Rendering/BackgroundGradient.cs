using Quillary.Engine.Scene;

namespace Quillary.Engine.Rendering;

/// <summary>
/// A vertical colour gradient drawn behind the 3D scene by base cameras that clear to the sky.
/// The most recently enabled gradient wins. Plain fields, so one gradient can be copied onto another.
/// </summary>
public sealed class BackgroundGradient : Behaviour
{
    public Color Top = new(0.62f, 0.80f, 0.93f);
    public Color Bottom = new(0.96f, 0.90f, 0.80f);

    /// <summary>Where between the bottom (0) and the top (1) the colours meet halfway; 0.5 is an even blend.</summary>
    public float Midpoint = 0.5f;

    /// <summary>The colour at a height of the screen: 0 at the bottom, 1 at the top.</summary>
    public Color Evaluate(float height)
    {
        height = Math.Clamp(height, 0f, 1f);
        float mid = Math.Clamp(Midpoint, 0.01f, 0.99f);
        // Bend the blend so it is half way at the midpoint.
        float t = height <= mid ? 0.5f * height / mid : 0.5f + (0.5f * (height - mid) / (1f - mid));
        return Color.Lerp(Bottom, Top, t);
    }

    /// <summary>The gradient to draw now: the last one enabled, or none.</summary>
    public static BackgroundGradient? Active
    {
        get
        {
            IReadOnlyList<BackgroundGradient> all = RenderRegistry.Gradients;
            return all.Count > 0 ? all[^1] : null;
        }
    }

    protected internal override void OnEnable() => RenderRegistry.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(this);
    protected internal override void OnDestroy() => RenderRegistry.Remove(this);
}
