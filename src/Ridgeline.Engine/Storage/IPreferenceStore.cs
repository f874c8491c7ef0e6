namespace Ridgeline.Engine.Storage;

/// <summary>
/// A flat set of string keys, each holding one int, one float or one string. Reads never fail:
/// an absent key, or a key holding another type, yields the fallback. A set value is visible to
/// every later read at once; <see cref="Flush"/> makes what was set so far durable.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    bool HasKey(string key);
    int GetInt(string key, int fallback = 0);
    float GetFloat(string key, float fallback = 0f);
    string GetString(string key, string fallback = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>Commits everything set so far. Called once at the end of every frame, so it is cheap when nothing changed.</summary>
    void Flush();

    IReadOnlyCollection<string> Keys { get; }
}
