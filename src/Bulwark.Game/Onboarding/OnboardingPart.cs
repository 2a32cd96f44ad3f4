/*
 * Builds the tutorial's canvas and the consent window when the scene calls Build, creating the
 * objects and wiring them into the Tutorial and gdpr components, which then run on their own. Both
 * components' Awake methods use the objects assigned here without a null check, so every such
 * field must be filled before Awake runs. The menu must already exist, because its wrapper becomes
 * the consent window's parent.
 */
using Bulwark.Game.Battle;
using Bulwark.Game.Platform;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Onboarding;

/// <summary>
/// The tutorial state with its (hidden) guided-mode pieces, and the consent window over the menu: inside the menu
/// layer, so it dims the menu's controls and catches every press meant for them until accepted.
/// </summary>
public sealed class OnboardingPart : IScenePart
{
    public const string ConsentWindowName = "gdprWindow";

    public void Build(SceneContext scene)
    {
        var b = scene.B;
        BuildTutorial(b);
        // The links come from the platform settings, not from OnboardingContent.
        var content = scene.RequireContent<PlatformContent>().Consent;
        BuildConsent(b, scene.Get<MenuUI>().MenuUIWrapper.Transform, content);
    }

    private static void BuildTutorial(SceneBuilder b)
    {
        var canvas = Ui.Canvas(b, "TutorialCanvas", 20);
        var tutorial = canvas.AddComponent<Tutorial>();
        tutorial._skipButton = Ui.Button(b, canvas.Transform, "SkipButton", "跳过", Ui.BottomCenter, new Vector2(0, -60), new Vector2(200, 60), tutorial.SkipTutorial).GameObject;
        var pointer = Ui.Panel(b, canvas.Transform, "Pointer", Ui.TopLeft, Vector2.Zero, new Vector2(48, 48), Ui.GoldColor, 24f);
        // The pointer is drawn over the control it points at, so it must let presses through.
        pointer.RaycastTarget = false;
        tutorial.pointerImage = pointer.GameObject;
    }

    private static void BuildConsent(SceneBuilder b, Transform menu, ConsentLinksDef content)
    {
        var root = Ui.Stretched(b, menu, "Consent");
        var consent = root.AddComponent<gdpr>();
        // The component sits on the root and only this child is hidden on acceptance, so gdpr's
        // own object stays active.
        var window = Ui.Dim(b, root.Transform, ConsentWindowName).GameObject;
        var panel = Ui.Panel(b, window.Transform, "Panel", Ui.Center, Vector2.Zero, new Vector2(660, 440), Ui.PanelColor, 18f).Transform;
        Ui.Label(b, panel, "Title", "用户协议与隐私政策", 38, Ui.TopCenter, new Vector2(0, 50), new Vector2(600, 56), color: Ui.GoldColor);
        Ui.Label(b, panel, "Text", "欢迎来到堡垒！开始游戏前，请阅读并同意我们的用户协议和隐私政策。", 26, Ui.TopCenter, new Vector2(0, 130), new Vector2(560, 90));
        Ui.Button(b, panel, "TermsButton", "用户协议", Ui.TopCenter, new Vector2(-130, 220), new Vector2(220, 56), consent.Terms, fontSize: 26);
        Ui.Button(b, panel, "PolicyButton", "隐私政策", Ui.TopCenter, new Vector2(130, 220), new Vector2(220, 56), consent.Policy, fontSize: 26);
        // Starts empty: gdpr.Awake hides it, and a failed Open fills it with the address and shows
        // it.
        consent._linkFailedText = Ui.Label(b, panel, "LinkFailed", "", 20, Ui.TopCenter, new Vector2(0, 290), new Vector2(600, 56), color: new Color(1f, 0.7f, 0.45f));
        Ui.Button(b, panel, "AcceptButton", "同意并继续", Ui.BottomCenter, new Vector2(0, -55), new Vector2(300, 64), consent.Accept, Ui.GoButtonColor, 30);
        consent.gdprWindow = window;
        // The button handlers read these fields when pressed, so setting them after the buttons
        // are made is fine.
        consent.termsUrl = content.TermsUrl;
        consent.policyUrl = content.PrivacyUrl;
    }
}
