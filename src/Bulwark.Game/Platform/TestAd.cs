/*
 * Builds and runs a manual panel for ad calls. BuildScene lays out the objects and fills the
 * component's fields, which Start needs when it binds the controls, creates the proxy and shows
 * the first ad unit id. Each press then goes through Try into the proxy. Handed-over messages and
 * caught errors alike end in ReceiveMessage, which rewrites the visible log from a bounded queue.
 */
using Bulwark.Game.Shared;

namespace Bulwark.Game.Platform;

/// <summary>
/// The developer's ad test screen: drives the ad proxy by hand and prints its messages. It sits on an object named
/// as the proxy's receiver, so the messages reach it; it runs in a scene of its own, where no reward can be paid.
/// </summary>
public class TestAd : Component
{
    public const string SceneName = "AdTest";

    /// <summary>The log keeps its last lines only, each cut: a flood of messages must not grow it without end.</summary>
    public const int LogLines = 14;

    public Text text = null!;
    public Button InitSDKBtn = null!;
    public Button RequestBtn = null!;
    public Button ShowBtn = null!;
    public Button ClearBtn = null!;
    public Button UpdateBtn = null!;
    public InputField UpIdInput = null!;
    public Text? UpIdLabel;
    public string UpId = "";
    public AdProxy AdProxy = null!;

    /// <summary>
    /// Oldest line first. The visible text is rebuilt from this queue at each message, so the two
    /// must change together.
    /// </summary>
    private readonly Queue<string> _lines = new();

    /// <summary>
    /// Runs after BuildScene has set the controls and UpId: a control left null would stop it at
    /// the binding. The proxy gets its message handler here, before a press can reach it.
    /// </summary>
    protected override void Start()
    {
        InitSDKBtn.OnClick.AddListener(OnClickInitSDK);
        RequestBtn.OnClick.AddListener(OnClickRequest);
        ShowBtn.OnClick.AddListener(OnClickShow);
        ClearBtn.OnClick.AddListener(OnClickClear);
        UpdateBtn.OnClick.AddListener(OnClickUpdate);
        AdProxy = new AdProxy();
        AdProxy.Init(ReceiveMessage);
        ShowUpId();
    }

    /// <summary>
    /// Passes the name BuildScene gave this component's object, so renaming one side alone would
    /// break the match.
    /// </summary>
    public void OnClickInitSDK() => Try(() => AdProxy.InitSDK(SDKAndroid.ReceiverObject, SDKAndroid.ReceiverMethod));

    public void OnClickRequest() => Try(() => AdProxy.RequestAd(UpId));

    public void OnClickShow() => Try(AdProxy.ShowAd);

    /// <summary>
    /// Empties the queue as well as the text; otherwise the next message would bring the old lines
    /// back.
    /// </summary>
    public void OnClickClear()
    {
        _lines.Clear();
        text.Content = "";
    }

    /// <summary>
    /// Takes the trimmed box content as the id for later requests and empties the box; a blank box
    /// therefore sets an empty id.
    /// </summary>
    public void OnClickUpdate()
    {
        UpId = UpIdInput.Text.Trim();
        UpIdInput.Text = "";
        ShowUpId();
    }

    /// <summary>
    /// Adds one line and drops from the front: with 14 lines held, a fifteenth pushes out the
    /// oldest.
    /// </summary>
    public void ReceiveMessage(string json)
    {
        _lines.Enqueue(AdMessage.ForLog(json, 120));
        while (_lines.Count > LogLines) _lines.Dequeue();
        text.Content = string.Join("\n", _lines) + "\n";
    }

    /// <summary>
    /// The limit of 40 applies to the label only; requests use the whole UpId.
    /// </summary>
    private void ShowUpId()
    {
        if (UpIdLabel is not null) UpIdLabel.Content = "广告位: " + AdMessage.ForLog(UpId, 40);
    }

    /// <summary>
    /// A failed call becomes a log line, so the tester sees the error on the screen itself.
    /// </summary>
    private void Try(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            ReceiveMessage(ex.Message);
        }
    }

    /// <summary>The screen: the log on the left, the id box and the five controls on the right.</summary>
    public static void BuildScene(SceneBuilder b, PlatformContent settings)
    {
        // Both arguments are checked before anything is created, so a null leaves no half-built
        // scene.
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(settings);
        var canvas = Ui.Canvas(b, "AdTestCanvas", 10);
        var background = Ui.Stretched(b, canvas.Transform, "Background").AddComponent<Image>();
        background.Color = new Color(0.08f, 0.1f, 0.14f);
        Ui.Label(b, canvas.Transform, "Title", "广告测试", 44, Ui.TopCenter, new Vector2(0, 46), new Vector2(600, 64), color: Ui.GoldColor);

        var logPanel = Ui.Panel(b, canvas.Transform, "LogPanel", Ui.MiddleLeft, new Vector2(390, 30), new Vector2(720, 560), new Color(0.03f, 0.04f, 0.06f), 10f);
        var log = Ui.Label(b, logPanel.Transform, "Log", "", 20, Ui.Center, Vector2.Zero, new Vector2(690, 530), TextAnchor.UpperLeft, new Color(0.75f, 0.95f, 0.75f));
        // Log lines hold outside text, so markup in them is shown literally.
        log.RichText = false;

        var go = b.Create(SDKAndroid.ReceiverObject, canvas.Transform);
        var screen = go.AddComponent<TestAd>();
        screen.text = log;
        // Only the field is set here; the label stays empty until Start calls ShowUpId.
        screen.UpId = settings.Ads.TestAdUnitId;

        var right = new Vector2(-250, 0);
        var idLabel = Ui.Label(b, canvas.Transform, "UpId", "", 20, Ui.MiddleRight, right + new Vector2(0, -230), new Vector2(440, 36));
        idLabel.RichText = false;
        screen.UpIdLabel = idLabel;
        var field = Ui.Panel(b, canvas.Transform, "UpIdInput", Ui.MiddleRight, right + new Vector2(0, -180), new Vector2(440, 52), new Color(0.95f, 0.95f, 0.92f), 8f).GameObject;
        var input = field.AddComponent<InputField>();
        input.CharacterLimit = 64;
        var typed = Ui.Stretched(b, field.Transform, "Text", 8f).AddComponent<Text>();
        typed.FontSize = 20;
        typed.Alignment = TextAnchor.MiddleLeft;
        typed.Color = new Color(0.1f, 0.1f, 0.12f);
        typed.RichText = false;
        input.TextComponent = typed;
        screen.UpIdInput = input;

        var size = new Vector2(440, 64);
        screen.UpdateBtn = Ui.Button(b, canvas.Transform, "UpdateBtn", "更新广告位", Ui.MiddleRight, right + new Vector2(0, -110), size, Noop);
        // From here the offsets step by 80 (-20, 60, 140, 220), which leaves 16 between controls
        // 64 high.
        screen.InitSDKBtn = Ui.Button(b, canvas.Transform, "InitSDKBtn", "初始化", Ui.MiddleRight, right + new Vector2(0, -20), size, Noop, Ui.GoButtonColor);
        screen.RequestBtn = Ui.Button(b, canvas.Transform, "RequestBtn", "请求广告", Ui.MiddleRight, right + new Vector2(0, 60), size, Noop);
        screen.ShowBtn = Ui.Button(b, canvas.Transform, "ShowBtn", "播放广告", Ui.MiddleRight, right + new Vector2(0, 140), size, Noop);
        screen.ClearBtn = Ui.Button(b, canvas.Transform, "ClearBtn", "清空日志", Ui.MiddleRight, right + new Vector2(0, 220), size, Noop, Ui.DangerButtonColor);
        Ui.Label(b, canvas.Transform, "Note", "开发者工具：此处的广告不发放任何奖励", 20, Ui.BottomCenter, new Vector2(0, -30), new Vector2(900, 32), color: new Color(0.8f, 0.8f, 0.8f));
    }

    // The controls are bound when the screen starts, as the screen's own code does it.
    private static void Noop() { }
}
