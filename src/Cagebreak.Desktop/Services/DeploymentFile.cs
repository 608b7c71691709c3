using System.Text.Json;
using Cagebreak.Platform.Services;

namespace Cagebreak.Desktop.Services;

/// <summary>
/// The deployment's settings in <c>deployment.json</c> beside the program: the package identifier, the
/// terms, privacy and feedback pages and whether consent is asked. A missing file keeps the built-in values;
/// a value that is not what it should be is named on the console and skipped.
/// </summary>
static class DeploymentFile
{
    public const string FileName = "deployment.json";
    public const string Section = "App";

    /// <summary>Reads <paramref name="path"/> into <paramref name="settings"/>; returns the complaints.</summary>
    public static IReadOnlyList<string> Apply(string path, DeploymentSettings settings)
    {
        var problems = new List<string>();
        if (!File.Exists(path))
            return problems;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problems.Add($"{path}: {e.Message}; the built-in deployment settings apply.");
            return problems;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty(Section, out var app) || app.ValueKind != JsonValueKind.Object)
                return problems;
            if (Text(app, "PackageIdentifier", problems) is { } package)
            {
                if (IsPackageIdentifier(package))
                    settings.PackageIdentifier = package;
                else
                    problems.Add($"{path}: App:PackageIdentifier '{package}' is not a package identifier (letters, digits, '.' and '_').");
            }
            Page(app, "TermsOfServiceUrl", path, problems, v => settings.TermsOfServiceUrl = v);
            Page(app, "PrivacyPolicyUrl", path, problems, v => settings.PrivacyPolicyUrl = v);
            Page(app, "FeedbackUrl", path, problems, v => settings.FeedbackUrl = v);
            if (app.TryGetProperty("ConsentRequired", out var consent))
            {
                if (consent.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    settings.ConsentRequired = consent.GetBoolean();
                else
                    problems.Add($"{path}: App:ConsentRequired must be true or false.");
            }
        }
        return problems;
    }

    public static bool IsPackageIdentifier(string text) =>
        text.Length is > 0 and <= 150 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_') && text[0] != '.';

    static string? Text(JsonElement app, string name, List<string> problems)
    {
        if (!app.TryGetProperty(name, out var value))
            return null;
        if (value.ValueKind == JsonValueKind.String)
            return value.GetString();
        problems.Add($"App:{name} must be a string.");
        return null;
    }

    static void Page(JsonElement app, string name, string path, List<string> problems, Action<string> set)
    {
        if (Text(app, name, problems) is not { } url)
            return;
        // Pages are web pages: the store's scheme is for the store link alone.
        if (url.Length == 0 || (LinkService.TryCheck(url, out var uri) && uri.Scheme is "http" or "https"))
            set(url);
        else
            problems.Add($"{path}: App:{name} '{url}' is not an http or https address.");
    }
}
