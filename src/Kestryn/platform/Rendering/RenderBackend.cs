namespace Kestryn.Platform;

/// <summary>Draws one camera now (the desktop renderer); called for <see cref="Camera.Render"/>.</summary>
public interface IRenderBackend
{
    void RenderCamera(Runtime runtime, Camera camera);
}

/// <summary>Headless backend: draws nothing, counts requests (per camera and on the target texture).</summary>
public sealed class CountingRenderBackend : IRenderBackend
{
    public int Requests { get; private set; }

    public void RenderCamera(Runtime runtime, Camera camera)
    {
        Requests++;
        camera.RenderCount++;
        if (camera.TargetTexture != null) camera.TargetTexture.RenderCount++;
    }
}
