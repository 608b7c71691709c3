using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;

namespace Cagebreak.Game.App;

/// <summary>
/// Keeps the interface closed until the player has accepted the terms of service and the privacy policy,
/// or does not need to: then <see cref="UI"/> comes up in the same frame, without a dialog.
/// </summary>
public sealed class GDPRchecker : Component
{
    /// <summary>Switched on once consent is settled.</summary>
    public GameObject? UI;

    protected override void Start()
    {
        var consent = World.Consent();
        if (consent.TermsAccepted || !consent.ConsentApplies)
        {
            TermsOfServiceDialogClosed();
            return;
        }
        var deployment = World.Deployment();
        consent.CreateTermsOfServiceDialog(deployment.TermsOfServiceUrl, AppLinks.PrivacyPolicyCurrentVersion(deployment.PrivacyPolicyUrl))
            .Show(TermsOfServiceDialogClosed);
    }

    public void TermsOfServiceDialogClosed() => UI?.SetActive(true);
}
