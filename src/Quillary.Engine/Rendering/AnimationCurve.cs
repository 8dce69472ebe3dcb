namespace Quillary.Engine.Rendering;

/// <summary>A value at a time, in seconds from the start of a state.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;

    public Keyframe(float time, float value)
    {
        Time = time;
        Value = value;
    }
}

public enum CurveKind
{
    /// <summary>Interpolated between keyframes; before the first and after the last it holds their values.</summary>
    Keys,
    /// <summary>Offset + Amplitude · sin(2π · (Frequency · t + Phase)).</summary>
    Sine,
    /// <summary>Offset + Amplitude · |sin(π · (Frequency · t + Phase))|: hops.</summary>
    Bounce,
    /// <summary>Offset + Amplitude · t: a steady drift (a spin, with a rotation channel).</summary>
    Linear,
}

public enum CurveInterpolation
{
    Linear,
    /// <summary>Eased in and out between each pair of keys (smoothstep).</summary>
    Smooth,
    /// <summary>Holds each key's value until the next.</summary>
    Step,
}

/// <summary>A procedural curve of one float over time.</summary>
public sealed class AnimationCurve
{
    public CurveKind Kind = CurveKind.Keys;
    public List<Keyframe> Keys = [];
    public CurveInterpolation Interpolation = CurveInterpolation.Smooth;
    public float Amplitude = 1f;
    public float Frequency = 1f;
    public float Phase;
    public float Offset;

    public static AnimationCurve FromKeys(CurveInterpolation interpolation, params Keyframe[] keys) =>
        new() { Kind = CurveKind.Keys, Interpolation = interpolation, Keys = [.. keys] };

    public static AnimationCurve Sine(float amplitude, float frequency, float phase = 0f, float offset = 0f) =>
        new() { Kind = CurveKind.Sine, Amplitude = amplitude, Frequency = frequency, Phase = phase, Offset = offset };

    public static AnimationCurve Bounce(float amplitude, float frequency, float phase = 0f, float offset = 0f) =>
        new() { Kind = CurveKind.Bounce, Amplitude = amplitude, Frequency = frequency, Phase = phase, Offset = offset };

    public static AnimationCurve Ramp(float perSecond, float offset = 0f) =>
        new() { Kind = CurveKind.Linear, Amplitude = perSecond, Offset = offset };

    public float Evaluate(float t)
    {
        switch (Kind)
        {
            case CurveKind.Sine: return Offset + (Amplitude * MathF.Sin(MathF.Tau * ((Frequency * t) + Phase)));
            case CurveKind.Bounce: return Offset + (Amplitude * MathF.Abs(MathF.Sin(MathF.PI * ((Frequency * t) + Phase))));
            case CurveKind.Linear: return Offset + (Amplitude * t);
        }
        int n = Keys.Count;
        if (n == 0) return 0f;
        if (t <= Keys[0].Time) return Keys[0].Value;
        if (t >= Keys[n - 1].Time) return Keys[n - 1].Value;
        // Keys are expected in time order; find the span holding t.
        for (int i = 1; i < n; i++)
        {
            Keyframe b = Keys[i];
            if (t > b.Time) continue;
            Keyframe a = Keys[i - 1];
            float span = b.Time - a.Time;
            if (span <= 0f) return b.Value;
            float u = (t - a.Time) / span;
            u = Interpolation switch
            {
                CurveInterpolation.Step => 0f,
                CurveInterpolation.Smooth => u * u * (3f - (2f * u)),
                _ => u,
            };
            return a.Value + ((b.Value - a.Value) * u);
        }
        return Keys[n - 1].Value;
    }
}
