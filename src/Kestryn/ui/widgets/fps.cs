using System.Globalization;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.UI.Widgets;

/// <summary>
/// Frame-rate display (switched on by the debug console): the mean frames per second of game time over
/// each half second, with two decimals. Frames of a stopped game clock are not counted, so the display
/// holds still during a pause.
/// </summary>
public class fps : Component
{
    public float updateInterval = 0.5f;
    public string prefixForDebug = "";

    private float accum;
    private int frames;
    private float timeleft;
    private Text? text;

    protected override void Start()
    {
        timeleft = updateInterval;
        text = Node.GetComponent<Text>();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return; // paused: time scale / frame duration would be 0 / 0
        timeleft -= dt;
        accum += Time.TimeScale / dt;
        frames++;
        if (timeleft <= 0f)
        {
            if (text != null) text.Value = prefixForDebug + "  " + (accum / frames).ToString("F2", CultureInfo.InvariantCulture);
            timeleft = updateInterval;
            accum = 0f;
            frames = 0;
        }
    }
}
