/*
 * Walks a fixed list of Android permissions and asks the platform for those it does not report as
 * granted. The methods return nothing, so a caller learns the player's answer only by querying the
 * platform again.
 */
namespace Bulwark.Game.Platform;

/// <summary>The runtime permissions the store SDK needs, asked for at start-up when not yet granted.</summary>
public static class PermissionHelper
{
    private static readonly string[] strs =
    {
        "android.permission.READ_PHONE_STATE",
        "android.permission.ACCESS_WIFI_STATE",
        "android.permission.ACCESS_NETWORK_STATE",
    };

    public static IReadOnlyList<string> Permissions => strs;

    public static void RequestPermissions(IPlatformServices platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        foreach (var permission in strs) RequestPermission(platform, permission);
    }

    public static void RequestPermission(IPlatformServices platform, string permission)
    {
        ArgumentNullException.ThrowIfNull(platform);
        // Testing first keeps a repeated call from asking again for a granted permission.
        if (!platform.HasUserAuthorizedPermission(permission)) platform.RequestUserPermission(permission);
    }
}
