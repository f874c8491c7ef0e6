namespace Ridgeline.Engine.Storage;

/// <summary>
/// The preferences the game reads and writes. The host installs the persistent store at start-up;
/// until then (and in tests) values live in memory only.
/// </summary>
public static class Prefs
{
    private static IPreferenceStore _store = new MemoryPreferenceStore();

    /// <summary>The store in use. Replacing it does not dispose the old one: whoever installed it owns it.</summary>
    public static IPreferenceStore Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasKey(string key) => _store.HasKey(key);
    public static int GetInt(string key, int fallback = 0) => _store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => _store.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => _store.GetString(key, fallback);
    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public static void SetString(string key, string value) => _store.SetString(key, value);
    public static void Flush() => _store.Flush();

    /// <summary>Back to an empty in-memory store; the previous one is disposed (a persistent one flushes first).</summary>
    internal static void Reset()
    {
        var old = _store;
        _store = new MemoryPreferenceStore();
        old.Dispose();
    }
}
