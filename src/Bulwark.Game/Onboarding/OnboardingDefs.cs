/*
 * Reads the two addresses from onboarding.json in a given directory; Load leaves their form to
 * OnboardingChecks.Validate.
 */
using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Onboarding;

/// <summary>The consent window's two web addresses (onboarding.json).</summary>
public sealed record OnboardingContent(string TermsUrl, string PolicyUrl)
{
    public const string FileName = "onboarding.json";

    public static OnboardingContent Load(string directory) => ContentFiles.Read<OnboardingContent>(directory, FileName);
}
