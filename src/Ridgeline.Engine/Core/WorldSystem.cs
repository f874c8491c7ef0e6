namespace Ridgeline.Engine;

/// <summary>
/// An engine service that takes part in the frame (physics, navigation, animation, audio, UI).
/// Systems are created on first use per world and called in ascending <see cref="Order"/>.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;

    /// <summary>After the components' FixedUpdate of each physics step.</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>After the components' Update.</summary>
    public virtual void Update(float dt) { }

    /// <summary>After the components' LateUpdate.</summary>
    public virtual void LateUpdate(float dt) { }

    /// <summary>At the very end of the frame, after destruction and scene loads.</summary>
    public virtual void EndOfFrame() { }

    /// <summary>A new scene has been built and woken.</summary>
    public virtual void SceneLoaded(string sceneName) { }

    /// <summary>An object is being destroyed (its components already had OnDestroy).</summary>
    public virtual void ObjectDestroyed(GameObject obj) { }
}
