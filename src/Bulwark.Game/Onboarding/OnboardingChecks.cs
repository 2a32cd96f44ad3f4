using Bulwark.Game.Shared;

namespace Bulwark.Game.Onboarding;

/// <summary>The checks of the onboarding file: each link is an address a browser may be handed.</summary>
public static class OnboardingChecks
{
    public static void Validate(OnboardingContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        CheckAddress("termsUrl", content.TermsUrl);
        CheckAddress("policyUrl", content.PolicyUrl);
    }

    /// <summary>The rule the platform applies when it opens an address, checked at start-up instead of at the tap.</summary>
    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    private static void CheckAddress(string key, string url)
    {
        if (!IsWebAddress(url))
            throw new ContentException(OnboardingContent.FileName, key, $"'{url}' is not an absolute http or https address");
    }
}
