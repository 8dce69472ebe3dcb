using System.Collections;
using System.Globalization;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;
using Quillary.Engine.UI;

namespace Quillary.UI;

/// <summary>Counters that roll to a new value over <see cref="m_During"/> seconds; one roll runs at a time per widget.</summary>
public sealed class RollingNumbers : Behaviour
{
    public Text[] m_Label = [];

    /// <summary>Seconds a roll takes.</summary>
    public float m_During = 1f;

    /// <summary>The target value of each label.</summary>
    [Transient]
    public double[]? m_fValue;

    private RoutineHandle? rolling;

    protected override void Start() => m_fValue ??= new double[m_Label.Length];

    private double[] Targets()
    {
        if (m_fValue is null || m_fValue.Length < m_Label.Length) Array.Resize(ref m_fValue, m_Label.Length);
        return m_fValue;
    }

    private static string Format(double value) => string.Format(CultureInfo.InvariantCulture, "{0:#,##0}", value);

    /// <summary>Shows a value on label <paramref name="pos"/> at once.</summary>
    public void InitValue(int pos, long value)
    {
        if (pos < 0 || pos >= m_Label.Length || m_Label[pos] is not { } label) return;
        label.Value = Format(value);
    }

    /// <summary>Rolls label <paramref name="pos"/> to <paramref name="value"/>; false (and no new roll) when that is already its target.</summary>
    public bool MoveToTime(int pos, long value)
    {
        if (pos < 0 || pos >= m_Label.Length) return false;
        double[] targets = Targets();
        if (targets[pos] == value) return false;
        targets[pos] = value;
        if (rolling is not null) StopRoutine(rolling);
        rolling = SceneObject.ActiveInHierarchy ? StartRoutine(Roll(pos, value)) : null;
        return true;
    }

    private IEnumerator Roll(int pos, double target)
    {
        Text label = m_Label[pos];
        string shown = label.Value.Replace(",", "", StringComparison.Ordinal);
        double current = double.TryParse(shown, NumberStyles.Float, CultureInfo.InvariantCulture, out double start) ? start : 0d;
        double distance = Math.Abs(current - target);
        float timeLeft = m_During;
        while (true)
        {
            float dt = Time.DeltaTime;
            double step = m_During > 0f ? distance * (dt / m_During) : distance;
            double gap = Math.Abs(target - current);
            if (gap == 0d || gap < step) current = target;
            else current += Math.Sign(target - current) * step;
            label.Value = Format(Math.Truncate(current));
            if (timeLeft < 0f)
            {
                label.Value = Format(target);
                rolling = null;
                yield break;
            }
            timeLeft -= dt;
            yield return null;
        }
    }
}
