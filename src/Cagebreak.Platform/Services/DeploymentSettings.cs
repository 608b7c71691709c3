using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Services;

/// <summary>
/// What a deployment of the game is called and where its pages live: the package identifier behind the store
/// link, the terms-of-service, privacy-policy and feedback pages, and whether players must accept the terms
/// before they play. The host fills them in from its settings; nothing here is meant to be edited in code.
/// </summary>
public sealed class DeploymentSettings
{
    /// <summary>The application's package identifier in the store.</summary>
    public string PackageIdentifier { get; set; } = "io.cagebreak.game";

    /// <summary>The terms-of-service page (http or https); empty when the deployment has none.</summary>
    public string TermsOfServiceUrl { get; set; } = "";

    /// <summary>The privacy-policy page (http or https); empty when the deployment has none.</summary>
    public string PrivacyPolicyUrl { get; set; } = "";

    /// <summary>Where players who rate the game low are sent to tell us why (http or https); empty when nowhere.</summary>
    public string FeedbackUrl { get; set; } = "";

    /// <summary>Whether the terms and the privacy policy must be accepted before playing.</summary>
    public bool ConsentRequired { get; set; } = true;
}

/// <summary>Links to the store, built from the package identifier.</summary>
public static class StoreLink
{
    /// <summary>The store's details page of <paramref name="packageIdentifier"/>, as a market-scheme link.</summary>
    public static string Details(string packageIdentifier) =>
        "market://details?id=" + Uri.EscapeDataString(packageIdentifier ?? "");
}

/// <summary>The deployment settings of a world.</summary>
public sealed class DeploymentSystem : WorldSystem
{
    /// <summary>Created by <see cref="ServiceWorldExtensions.Deployment"/>.</summary>
    public DeploymentSystem(World world)
        : base(world)
    {
    }

    public DeploymentSettings Settings { get; } = new();
}
