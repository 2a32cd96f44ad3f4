using System.Globalization;

namespace Bulwark.Game.Presentation;

/// <summary>
/// The frame-rate readout: the average frame rate of the last completed interval of real time, so a pause or the
/// speed boost does not change it. It shows 0.00 until the first interval has passed.
/// </summary>
public class FPS : Component
{
    public Text _FPSText = null!;
    public float updateInterval = 0.5f;
    public double lastInterval;
    public int frames;
    public float fps;

    private float _shown = float.NaN;

    protected override void Start()
    {
        lastInterval = Time.Clock.RealtimeSeconds;
        frames = 0;
    }

    protected override void Update()
    {
        // PERF: the text changes once an interval; formatting it every frame would make garbage every frame.
        if (!fps.Equals(_shown))
        {
            _FPSText.Content = fps.ToString("F2", CultureInfo.InvariantCulture);
            _shown = fps;
        }
        frames++;
        var now = Time.Clock.RealtimeSeconds;
        if (now > lastInterval + updateInterval)
        {
            fps = (float)(frames / (now - lastInterval));
            frames = 0;
            lastInterval = now;
        }
    }
}
