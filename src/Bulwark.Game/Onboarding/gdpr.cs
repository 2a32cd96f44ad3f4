using Bulwark.Game.Shared;

namespace Bulwark.Game.Onboarding;

/// <summary>
/// The consent window: links to the terms of use and the privacy policy, and the accept control. It shows on
/// every start until accepted ("showWin" = 1), and again after the saves are deleted.
/// </summary>
#pragma warning disable CS8981 // The game's own name for the consent window.
public class gdpr : Component
#pragma warning restore CS8981
{
    public const string LinkFailedPrefix = "无法打开链接，请访问：\n";

    /// <summary>The stored acceptance: 1 when accepted.</summary>
    public int showWin;
    public GameObject gdprWindow = null!;
    public string termsUrl = "";
    public string policyUrl = "";

    /// <summary>Shows an address the browser could not be given, so the player can still reach it.</summary>
    public Text _linkFailedText = null!;

    // Decided at creation, before the scene's first frame is drawn: a start that waited for the scene start would
    // draw the window for one frame on every reload.
    protected override void Awake()
    {
        showWin = PlayerPrefs.GetInt(SaveKeys.ShowWin, 0);
        _linkFailedText.GameObject.SetActive(false);
        if (showWin == 1) gdprWindow.SetActive(false);
    }

    public void Terms() => Open(termsUrl);

    public void Policy() => Open(policyUrl);

    public void Accept()
    {
        showWin = 1;
        PlayerPrefs.SetInt(SaveKeys.ShowWin, 1);
        gdprWindow.SetActive(false);
    }

    // The platform refuses anything but http and https, and logs the refusal or the missing browser.
    private void Open(string url)
    {
        if (Host.Platform.OpenUrl(url)) return;
        _linkFailedText.Content = LinkFailedPrefix + url;
        _linkFailedText.GameObject.SetActive(true);
    }
}
