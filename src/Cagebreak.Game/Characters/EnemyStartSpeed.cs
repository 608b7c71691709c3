using Cagebreak.Game.Match;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Networking;

namespace Cagebreak.Game.Characters;

/// <summary>
/// Gives the human enemy's motor the room's enemy speed as soon as it is spawned. The swing and the stun
/// restore that speed when they end; without this the enemy would hunt at its template speed until then.
/// </summary>
public sealed class EnemyStartSpeed : NetworkBehaviour
{
    protected override void Start()
    {
        if (!IsMine || GetComponent<ThirdPersonMotor>() is not { IsRemote: false } motor || MyGameManager.Instance is not { } match)
            return;
        motor.SetSpeed(match.EnemySpeed, match.EnemySpeed);
    }
}
