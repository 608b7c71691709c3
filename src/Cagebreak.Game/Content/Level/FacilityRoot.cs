using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Content.Level;

/// <summary>
/// The root of the facility's objects. It keeps the layout for whoever wires the match to the level, and bakes
/// the walkable grid once the level's colliders have joined the physics scene (they do so when enabled, after
/// the whole scene is built; this component is added last, so it is enabled last).
/// </summary>
public sealed class FacilityRoot : Component
{
    bool _baked;

    public FacilityLayout? Layout { get; internal set; }

    protected override void OnEnable()
    {
        if (_baked || Layout is null)
            return;
        _baked = true;
        FacilityLevel.Bake(World, Layout);
    }
}
