/*
 * Keeps a text record of lifecycle callbacks in entries such as "c.Update@2", the number being the
 * frame count, so that tests can compare order and timing as plain lists.
 */
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Scenes;

/// <summary>Writes each lifecycle callback it receives into a shared journal, tagged with its label.</summary>
internal sealed class CallbackRecorder : Component
{
    /// <summary>
    /// To share a list or set a label, assign them before attaching the component, because Awake
    /// may already write during AddComponent.
    /// </summary>
    public List<string> Journal = [];
    public string Label = "c";
    public Action<CallbackRecorder>? OnUpdate;

    void Note(string what) => Journal.Add($"{Label}.{what}@{World.Clock.FrameCount}");

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void FixedUpdate() => Note("Fixed");

    protected internal override void Update()
    {
        // Noted first, so the entry precedes whatever the OnUpdate hook causes.
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Note("Late");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");
}
