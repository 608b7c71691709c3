namespace Cagebreak.Platform.Scenes;

/// <summary>
/// An engine service that takes part in a world's frame (physics, animation, audio, the network client).
/// Each hook runs at its place in the frame order; the default does nothing.
/// </summary>
public abstract class WorldSystem
{
    protected WorldSystem(World world) => World = world;

    public World World { get; }

    /// <summary>Start of the frame: deliver what arrived from the network.</summary>
    protected internal virtual void BeforeFrame()
    {
    }

    /// <summary>Right after the frame's input snapshot, before fixed steps and each-frame callbacks: the UI reacts to the pointer and keys first.</summary>
    protected internal virtual void AfterInput()
    {
    }

    /// <summary>After the fixed-step callbacks of one fixed step: the physics step and its contacts.</summary>
    protected internal virtual void FixedStep()
    {
    }

    /// <summary>After each-frame callbacks: navigation agents move.</summary>
    protected internal virtual void AfterUpdate()
    {
    }

    /// <summary>After timed routines: animators advance and fire their events.</summary>
    protected internal virtual void Animate()
    {
    }

    /// <summary>After late-frame callbacks: synchronisers send, the outgoing queue flushes, audio follows the listener.</summary>
    protected internal virtual void AfterLateUpdate()
    {
    }

    /// <summary>The scene is about to be replaced; its objects are still there.</summary>
    protected internal virtual void SceneUnloading()
    {
    }

    /// <summary>A scene finished loading and its objects are awake.</summary>
    protected internal virtual void SceneLoaded()
    {
    }

    /// <summary>The world is being disposed.</summary>
    protected internal virtual void Shutdown()
    {
    }
}
