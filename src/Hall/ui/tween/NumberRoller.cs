using System.Globalization;
using Engine;

/// <summary>One row of <see cref="NumberRoller"/>'s units: values whose text is longer than <see cref="howmanyUse"/> characters show divided by <see cref="unitBase"/> with <see cref="unitName"/>.</summary>
public class NumberRoller_UnitConfig
{
    public string unitName;
    public float unitBase;
    public int howmanyUse;

    public NumberRoller_UnitConfig(string unitName, float unitBase, int howmanyUse)
    {
        this.unitName = unitName;
        this.unitBase = unitBase;
        this.howmanyUse = howmanyUse;
    }
}

/// <summary>
/// Shows an integer on a text element, with thousands separators or shortened with a unit letter, and rolls
/// it smoothly from one value to another. Numbers are formatted with the invariant culture, so a player's
/// locale never changes what a counter looks like.
/// </summary>
public class NumberRoller : Behaviour
{
    public Label _bindText;
    public bool _useSplit = true;
    public bool _useUnit;
    public List<NumberRoller_UnitConfig> _useUnitConfig = new()
    {
        new("M", 1e6f, 8),
        new("B", 1e9f, 11),
        new("T", 1e12f, 14),
    };
    public float _rollSpeed;
    public float _t;
    public long _baseNum, _deltaNum, _toNum;
    public bool _beginRoll;
    public string _realValue = "0";

    /// <summary>Read: the last value written, as plain integer text. Write: stores and shows it.</summary>
    public string text
    {
        get => _realValue;
        set => Show(value);
    }

    void Show(string value)
    {
        if (_bindText is null || _bindText.IsDestroyed)
            _bindText = GetComponent<Label>() ?? throw new InvalidOperationException("NumberRoller on " + Name + " has no text element");
        value ??= "";
        _realValue = value;
        if (_useUnit)
        {
            long n = Parse(value);
            var rows = _useUnitConfig;
            for (int i = (rows?.Count ?? 0) - 1; i >= 0; i--)
            {
                var row = rows[i];
                if (row is null || row.howmanyUse >= value.Length) continue;
                _bindText.Text = ((float)n / row.unitBase).ToString("0.00", CultureInfo.InvariantCulture) + row.unitName;
                return;
            }
        }
        _bindText.Text = _useSplit ? Parse(value).ToString("N0", CultureInfo.InvariantCulture) : value;
    }

    static long Parse(string value)
    {
        if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
            throw new FormatException("NumberRoller: \"" + value + "\" is not an integer");
        return n;
    }

    long Current => long.TryParse(_realValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) ? n : 0;

    /// <summary>A script number as a 64-bit integer: truncated, NaN as 0, beyond the range (infinities included) clamped to it.</summary>
    public static long ToInt64(double v)
    {
        if (double.IsNaN(v)) return 0;
        if (v >= 9.2233720368547758e18) return long.MaxValue;
        if (v <= -9.2233720368547758e18) return long.MinValue;
        return (long)v;
    }

    static long SaturatingAdd(long a, long b)
    {
        long r = unchecked(a + b);
        if (((a ^ r) & (b ^ r)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return r;
    }

    static long SaturatingSubtract(long a, long b)
    {
        long r = unchecked(a - b);
        if (((a ^ b) & (a ^ r)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return r;
    }

    /// <summary>Rolls from the value shown to the target of the roll under way (or the value shown, when idle) plus <paramref name="deltaNum"/>.</summary>
    public void RollBy(double deltaNum, float time)
    {
        long from = Current;
        Roll(from, SaturatingAdd(_beginRoll ? _toNum : from, ToInt64(deltaNum)), time);
    }

    public void RollTo(double to, float time) => Roll(Current, ToInt64(to), time);

    /// <summary>Rolls from <paramref name="from"/> (shown from the next frame) to <paramref name="to"/>.</summary>
    public void RollFromTo(double from, double to, float time) => Roll(ToInt64(from), ToInt64(to), time);

    /// <summary>The target of the roll under way, else the value shown.</summary>
    public double GetFinalNum() => _beginRoll ? _toNum : Current;

    void Roll(long from, long to, float time)
    {
        _baseNum = from;
        _toNum = to;
        _deltaNum = SaturatingSubtract(to, from);
        // No time (or a negative one) finishes at the next frame, whatever the time scale.
        _rollSpeed = time > 0f ? 1f / time : float.PositiveInfinity;
        _t = from == to ? 1f : 0f;
        _beginRoll = true;
    }

    protected override void OnUpdate()
    {
        if (!_beginRoll) return;
        if (float.IsPositiveInfinity(_rollSpeed)) _t = 1f;
        else _t += Time.DeltaTime * _rollSpeed;
        if (_t >= 1f || float.IsNaN(_t))
        {
            _beginRoll = false;
            _t = 1f;
            Show(_toNum.ToString(CultureInfo.InvariantCulture));
            return;
        }
        long step = ToInt64((float)_t * (float)_deltaNum);
        Show(SaturatingAdd(_baseNum, step).ToString(CultureInfo.InvariantCulture));
    }
}
