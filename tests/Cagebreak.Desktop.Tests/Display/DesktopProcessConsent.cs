using Cagebreak.Platform.Services;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>Runs that are about something else start past the terms-of-service dialog.</summary>
static class DesktopProcessConsent
{
    /// <summary>Stores in the run's data folder that the terms were accepted, as a first start's Accept would.</summary>
    public static void AcceptTerms(this DesktopProcess run)
    {
        Directory.CreateDirectory(run.DataDirectory);
        File.WriteAllText(Path.Combine(run.DataDirectory, "prefs.json"), $$"""{"{{ConsentService.TermsAcceptedKey}}": 1}""");
    }
}
