/*
 * Holds a current value with a lower and an upper limit and tells subscribers about changes.
 * Writing Cur raises both events, while writing a limit or replacing all three numbers raises
 * ChangedEvent alone. Cur may lie outside the limits: its setter enforces them when IsLimited is
 * set, and Clamp enforces them on demand.
 */
using System.Globalization;
using Engine;

namespace Code.App.Core;

/// <summary>A float between two limits with change events; limits given the wrong way round are swapped and marked inverted.</summary>
public sealed class Clamped
{
    private float min;
    private float cur;
    private float max;
    /// <summary>
    /// While set, the Min and Max setters return without storing or raising anything; Set, ToZero
    /// and Inverse still change the limits.
    /// </summary>
    private bool staticLimits;
    private bool isLimited;
    private bool inverted;

    public event Action<Clamped>? ChangedEvent;

    /// <summary>Receives the change of the current value (new minus old).</summary>
    public event Action<float>? CurrentChangeEvent;

    public Clamped() { }

    public Clamped(float max) : this(0, max, max) { }

    public Clamped(float cur, float max) : this(0, cur, max) { }

    /// <summary>
    /// Swaps reversed limits but leaves cur as given, even outside them: (10, 3, 0) becomes 0, 3,
    /// 10 with inverted set.
    /// </summary>
    public Clamped(float min, float cur, float max)
    {
        if (min > max)
        {
            (min, max) = (max, min);
            inverted = true;
        }
        this.min = min;
        this.cur = cur;
        this.max = max;
    }

    public static Clamped Zero => new();

    public bool StaticLimits { get => staticLimits; set => staticLimits = value; }

    public bool IsLimited { get => isLimited; set => isLimited = value; }

    public bool Inverted => inverted;

    public float Cur
    {
        get => cur;
        set
        {
            if (isLimited)
            {
                if (value <= min) value = min;
                else if (value > max) value = max;
            }
            var old = cur;
            cur = value;
            // Both events fire on every write, even when the value stays the same and the change
            // is 0; handlers already see the new cur.
            CurrentChangeEvent?.Invoke(cur - old);
            ChangedEvent?.Invoke(this);
        }
    }

    public float Min
    {
        get => min;
        set
        {
            if (staticLimits) return;
            min = value;
            ChangedEvent?.Invoke(this);
        }
    }

    public float Max
    {
        get => max;
        set
        {
            if (staticLimits) return;
            max = value;
            ChangedEvent?.Invoke(this);
        }
    }

    public bool Floored => cur <= min;
    public bool IsFlooredOrMin => cur <= min;
    public bool Peaked => cur > max;
    /// <summary>
    /// The lower limit is excluded and the upper included: with limits 0 and 10, a cur of 10 is
    /// clamped but not Peaked, and 0 is Floored.
    /// </summary>
    public bool IsClamped => min < cur && cur <= max;
    public bool IsMax => cur == max;
    public bool IsMin => cur == min;
    public bool IsZero => min == 0 && cur == 0 && max == 0;

    public float Percent
    {
        // Equal limits give 0 here, which avoids dividing by zero.
        get => min == max ? 0 : Math.Clamp((cur - min) / (max - min), 0, 1);
        set
        {
            value = Math.Clamp(value, 0, 1);
            // With limits 0 and 10, setting 0.25 stores 2.5, or 7.5 when inverted.
            cur = min + (inverted ? 1 - value : value) * (max - min);
        }
    }

    /// <summary>Share of the way from 0 towards the limit on cur's side; 0 when that limit is 0 (no division by zero).</summary>
    public float PercentByZero
    {
        get
        {
            // The minus keeps the sign of cur: -5 with a min of -10 gives -0.5.
            if (cur < 0) return min == 0 ? 0 : -(cur / min);
            if (cur > 0) return max == 0 ? 0 : cur / max;
            return 0;
        }
    }

    public float RandomValue => min == max ? max : RandomRange.Float(min, max);

    public void Inverse()
    {
        (min, max) = (max, min);
        inverted = true;
    }

    public void ToMax() => Cur = max;

    public void ToMin() => Cur = min;

    public void ToZero()
    {
        min = cur = max = 0;
        ChangedEvent?.Invoke(this);
    }

    public void Clamp()
    {
        if (cur < min) cur = min;
        else if (cur > max) cur = max;
        ChangedEvent?.Invoke(this);
    }

    /// <summary>
    /// Copies the three numbers; a new object has neither flag set, so its setters take them
    /// unchanged. Handlers and flags stay behind.
    /// </summary>
    public Clamped Clone() => new() { Min = min, Cur = cur, Max = max };

    /// <summary>
    /// Stores the numbers as given, without ordering the limits or clamping cur, and raises one
    /// ChangedEvent after all three are in place.
    /// </summary>
    public void Set(float min, float cur, float max)
    {
        this.min = min;
        this.cur = cur;
        this.max = max;
        ChangedEvent?.Invoke(this);
    }

    public void Set(float val) => Set(0, val, val);

    public void Set(Clamped other) => Set(other.min, other.cur, other.max);

    public void Multiply(float m) => Set(min * m, cur * m, max * m);

    /// <summary>Adds b's numbers into a (a's handlers hear of it) and returns a itself.</summary>
    public static Clamped operator +(Clamped a, Clamped b)
    {
        a.Set(a.min + b.min, a.cur + b.cur, a.max + b.max);
        return a;
    }

    public override string ToString() =>
        "(" + min.ToString(CultureInfo.InvariantCulture) + ", " + cur.ToString(CultureInfo.InvariantCulture) + ", "
        + max.ToString(CultureInfo.InvariantCulture) + ")";
}
