using System.Numerics;
using Kestryn.Game;

namespace Kestryn.Tests.Board;

public class SteadyStateTests
{
    /// <summary>Bytes the board's per-frame steps allocate over many frames (the runtime's own frame is not counted).</summary>
    private static long allocatedByBoardSteps(BoardStage stage, int frames)
    {
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            stage.runtime.RunFrame(BoardStage.FRAME);
            long before = GC.GetAllocatedBytesForCurrentThread();
            stage.ms.cameraTouchInputUpdate();
            stage.ms.cameraFollowUpdate();
            stage.ms.pieceMovementUpdate();
            total += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return total;
    }

    [Fact]
    public void CameraAndAnimationStepsAllocateNothingPerFrame()
    {
        var stage = new BoardStage("4k3/8/8/3r4/8/8/8/3QK3 w - - 0 1 ");
        stage.ms.positionToBoard(true);
        stage.ms.cameraInitForMainMenu();
        stage.ms.resetCueAndCamDirection(false, false, false);
        allocatedByBoardSteps(stage, 5); // first calls: method and type caches

        Assert.Equal(0, allocatedByBoardSteps(stage, 60));

        // While a capture is animating, with the orbit coasting.
        stage.ms.inputValues = new Vector2(3f, 0f);
        stage.ms.camEasingActive = true;
        stage.play("d1", "d5");
        Assert.Equal(0, allocatedByBoardSteps(stage, 30));
    }
}
