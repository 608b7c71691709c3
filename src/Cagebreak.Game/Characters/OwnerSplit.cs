using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Characters;

/// <summary>
/// Splits a human avatar between its owner, whose motor and input drive it, and every other client, whose copy
/// the transform synchroniser moves: there the motor turns the copy into a remote one (kinematic body without
/// gravity, trigger collider, input and motor off), so it neither falls nor pushes yet still reports contacts.
/// </summary>
public sealed class OwnerSplit : Component
{
    protected override void Awake() => Split();

    // Ownership may only be known once the network spawn has finished; the motor's input starts after this.
    protected override void Start() => Split();

    void Split()
    {
        if (GetComponent<NetworkView>() is { IsMine: false } && GetComponent<ThirdPersonMotor>() is { IsRemote: false } motor)
            motor.MakeRemote();
    }
}
