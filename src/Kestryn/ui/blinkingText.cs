using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Game;

/// <summary>Pulses its group's opacity between 0.5 and 1, one cycle every half second of real time (so also when paused).</summary>
public class blinkingText : Component
{
    private CanvasGroup? group;

    protected override void Awake() => group = Node.GetComponent<CanvasGroup>();

    protected override void Update()
    {
        if (group != null) group.Alpha = Kestryn.UI.Widgets.Wave.Tri(2f * Time.RealtimeSinceStartup, 0.5f) + 0.5f;
    }
}
