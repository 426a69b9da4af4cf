using Kestryn.Game;
using Kestryn.TestSupport;

namespace Kestryn.Tests.Game.Support;

/// <summary>The stepped host with the waits of a test: a wait that is not met fails the test.</summary>
public sealed class TestGameHost : SteppedGameHost
{
    public TestGameHost(IPrefStore? store = null) : base(store) { }

    public void Until(Func<bool> condition, float seconds = 30f, string what = "condition")
    {
        if (!RunUntil(condition, seconds)) Assert.Fail($"{what} not reached within {seconds} s (screen {ms.curScreen})");
    }
}
