/*
 * Delegates reads and sets to one PreferenceTable, which does the null checks and type matching.
 */
namespace Ridgeline.Engine.Storage;

/// <summary>Preferences that live only as long as the process: the default for tests and headless runs.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceTable _table = new();

    /// <summary>
    /// A live view, so adding a key while enumerating it throws.
    /// </summary>
    public IReadOnlyCollection<string> Keys => _table.Keys;

    public bool HasKey(string key) => _table.HasKey(key);
    public int GetInt(string key, int fallback = 0) => _table.GetInt(key, fallback);
    /// <summary>
    /// No conversion between kinds: after SetInt("a", 3), GetFloat("a", 1f) returns 1.
    /// </summary>
    public float GetFloat(string key, float fallback = 0f) => _table.GetFloat(key, fallback);
    public string GetString(string key, string fallback = "") => _table.GetString(key, fallback);

    /// <summary>
    /// The table's "changed" result is dropped because Flush has nothing to write.
    /// </summary>
    public void SetInt(string key, int value) => _table.Set(key, PreferenceValue.OfInt(value));
    public void SetFloat(string key, float value) => _table.Set(key, PreferenceValue.OfFloat(value));
    public void SetString(string key, string value) => _table.Set(key, PreferenceValue.OfString(value));

    public void Flush() { }

    public void Dispose() { }
}
