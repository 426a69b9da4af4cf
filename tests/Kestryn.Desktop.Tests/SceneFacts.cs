using System.Numerics;
using Kestryn.Platform;
using Kestryn.Platform.Services;

namespace Kestryn.Desktop.Tests;

/// <summary>World positions read from the game scene itself (built headless, never run).</summary>
public static class SceneFacts
{
    private static readonly Lazy<Dictionary<string, Vector3>> Places = new(() =>
    {
        var rt = new Runtime(ServiceSet.Headless());
        var scene = Kestryn.Content.GameScene.Build(rt);
        var d = new Dictionary<string, Vector3>();
        for (char f = 'a'; f <= 'h'; f++)
            for (char r = '1'; r <= '8'; r++)
            {
                string sq = $"{f}{r}";
                var n = scene.FindAny("BoardPlaces/Place_" + sq) ?? throw new InvalidOperationException("no place node for " + sq);
                d[sq] = n.Position;
            }
        return d;
    });

    /// <summary>Centre of a square on the board's surface.</summary>
    public static Vector3 Square(string sq) => Places.Value[sq];

    public static bool IsLight(string sq) => ((sq[0] - 'a') + (sq[1] - '1')) % 2 == 1;
}
