/*
 * Checks how DeploymentFile.Apply lays a JSON file over a DeploymentSettings object: good values
 * are taken, bad ones come back in a list of problems and leave their setting as it was, and a
 * missing file changes nothing. Two tests write their JSON through Write into a temporary folder
 * that the constructor creates and Dispose deletes. The last test reads the file beside the test
 * binaries instead, so the build has to copy it there.
 */
using Cagebreak.Desktop.Services;
using Cagebreak.Platform.Services;

namespace Cagebreak.Desktop.Tests.Services;

public sealed class DeploymentFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each test a folder of its own
    /// and parallel runs cannot meet.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "cagebreak-deployment-tests", Guid.NewGuid().ToString("N"));

    public DeploymentFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    string Write(string json)
    {
        var path = Path.Combine(_folder, DeploymentFile.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_file_sets_the_package_the_pages_and_the_consent()
    {
        var settings = new DeploymentSettings();
        var path = Write("""
            {
              "App": {
                "PackageIdentifier": "org.example.game",
                "TermsOfServiceUrl": "https://example.org/terms",
                "PrivacyPolicyUrl": "https://example.org/privacy",
                "FeedbackUrl": "http://example.org/feedback",
                "ConsentRequired": false
              }
            }
            """);

        // An empty list means no entry was refused; a plain http page passes too.
        Assert.Empty(DeploymentFile.Apply(path, settings));

        Assert.Equal(("org.example.game", "https://example.org/terms", "https://example.org/privacy", "http://example.org/feedback", false),
            (settings.PackageIdentifier, settings.TermsOfServiceUrl, settings.PrivacyPolicyUrl, settings.FeedbackUrl, settings.ConsentRequired));
    }

    [Fact]
    public void Values_that_are_not_what_they_should_be_are_named_and_skipped()
    {
        var settings = new DeploymentSettings();
        var path = Write("""
            { "App": {
                "PackageIdentifier": "a.b&x=1",
                "TermsOfServiceUrl": "javascript:alert(1)",
                "PrivacyPolicyUrl": "market://details?id=x",
                "ConsentRequired": "no" } }
            """);

        var problems = DeploymentFile.Apply(path, settings);

        // One problem for each entry: characters that do not belong in an identifier, two links
        // that are not web pages, and a string where a boolean belongs.
        Assert.Equal(4, problems.Count);
        Assert.Equal(new DeploymentSettings(), settings, new SettingsComparer());
    }

    [Fact]
    public void Without_a_file_the_built_in_values_stay_and_consent_is_asked()
    {
        var settings = new DeploymentSettings();

        Assert.Empty(DeploymentFile.Apply(Path.Combine(_folder, "none.json"), settings));

        Assert.True(settings.ConsentRequired);
        Assert.Equal("io.cagebreak.game", settings.PackageIdentifier);
    }

    [Fact]
    public void The_shipped_file_names_web_pages_for_every_page()
    {
        var settings = new DeploymentSettings();

        Assert.Empty(DeploymentFile.Apply(Path.Combine(AppContext.BaseDirectory, DeploymentFile.FileName), settings));

        foreach (var page in new[] { settings.TermsOfServiceUrl, settings.PrivacyPolicyUrl, settings.FeedbackUrl })
            Assert.StartsWith("https://", page, StringComparison.Ordinal);
        Assert.True(settings.ConsentRequired);
    }

    /// <summary>
    /// Compares by value through tuples of the settings. A setting missing from both tuples would
    /// go unnoticed when a refused value changes it, so extend them together with
    /// DeploymentSettings.
    /// </summary>
    sealed class SettingsComparer : IEqualityComparer<DeploymentSettings>
    {
        public bool Equals(DeploymentSettings? a, DeploymentSettings? b) =>
            (a?.PackageIdentifier, a?.TermsOfServiceUrl, a?.PrivacyPolicyUrl, a?.FeedbackUrl, a?.ConsentRequired)
            == (b?.PackageIdentifier, b?.TermsOfServiceUrl, b?.PrivacyPolicyUrl, b?.FeedbackUrl, b?.ConsentRequired);

        public int GetHashCode(DeploymentSettings s) => s.PackageIdentifier.GetHashCode(StringComparison.Ordinal);
    }
}
