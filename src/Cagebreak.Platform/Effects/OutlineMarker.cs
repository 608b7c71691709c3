using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Effects;

/// <summary>
/// The object's half of the outline highlight: while the marker is enabled on an active object, the renderers
/// the object and its children have at that moment are outlined (drawn so while the main camera's outline is on
/// too). Scenes usually add it disabled and enable it when the object should stand out.
/// </summary>
public sealed class OutlineMarker : Component
{
    /// <summary>Whether the object is marked now.</summary>
    public bool IsOutlined => IsActiveAndEnabled;

    public void Enable()
    {
        if (Enabled)
            Apply(IsActiveAndEnabled);
        else
            Enabled = true;
    }

    public void Disable() => Enabled = false;

    protected internal override void OnEnable() => Apply(true);

    protected internal override void OnDisable() => Apply(false);

    void Apply(bool outlined)
    {
        foreach (var r in GameObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            r.Outlined = outlined;
    }
}
