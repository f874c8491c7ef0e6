namespace Ridgeline.Engine.Storage;

internal enum PreferenceKind : byte { Int, Float, String }

/// <summary>One stored value. Floats keep their exact bits so NaN and -0 compare and round-trip faithfully.</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, int Bits, string? Text)
{
    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Int, value, null);
    public static PreferenceValue OfFloat(float value) => new(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value), null);
    public static PreferenceValue OfString(string value) => new(PreferenceKind.String, 0, value);

    public float Float => BitConverter.Int32BitsToSingle(Bits);

    // Written out: the generated equality goes through the runtime's comparer for the enum, which has
    // no code compiled ahead, so the first save of a mission (an item used in play) compiled it there.
    public bool Equals(PreferenceValue other) =>
        Kind == other.Kind && Bits == other.Bits && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override int GetHashCode() =>
        (((int)Kind * 397) ^ Bits) * 397 ^ (Text == null ? 0 : StringComparer.Ordinal.GetHashCode(Text));
}

/// <summary>The in-memory values shared by every store; the stores differ only in what they do on flush.</summary>
internal sealed class PreferenceTable
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public int Count => _values.Count;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public int GetInt(string key, int fallback) =>
        TryGet(key, PreferenceKind.Int, out var v) ? v.Bits : fallback;

    public float GetFloat(string key, float fallback) =>
        TryGet(key, PreferenceKind.Float, out var v) ? v.Float : fallback;

    public string GetString(string key, string fallback) =>
        TryGet(key, PreferenceKind.String, out var v) ? v.Text! : fallback;

    public bool TryGetValue(string key, out PreferenceValue value) => _values.TryGetValue(key, out value);

    /// <summary>Stores the value; false when the key already held exactly this, so callers can skip the write.</summary>
    public bool Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value.Kind == PreferenceKind.String) ArgumentNullException.ThrowIfNull(value.Text, nameof(value));
        if (_values.TryGetValue(key, out var old) && old == value) return false;
        _values[key] = value;
        return true;
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out value) && value.Kind == kind;
    }
}
