using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;

namespace Cagebreak.Game.App;

/// <summary>The links of the app shell, built from the deployment's settings.</summary>
public static class AppLinks
{
    /// <summary>The query that asks the policy page for its current version.</summary>
    public const string CurrentVersionQuery = "version=current";

    /// <summary>This app's page in the store.</summary>
    public static string StorePage(World world) => StoreLink.Details(world.Deployment().PackageIdentifier);

    /// <summary><paramref name="policyUrl"/> asking for the policy's current version; an address that is not one stays as it is (and will not open).</summary>
    public static string PrivacyPolicyCurrentVersion(string policyUrl)
    {
        if (!Uri.TryCreate(policyUrl, UriKind.Absolute, out var uri))
            return policyUrl ?? "";
        var builder = new UriBuilder(uri);
        var query = builder.Query.TrimStart('?');
        builder.Query = query.Length == 0 ? CurrentVersionQuery : query + "&" + CurrentVersionQuery;
        return builder.Uri.AbsoluteUri;
    }
}
