using System.Collections;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.UI.Startup;

/// <summary>
/// The loading scene: the game scene loads in the background while a bar fills over a fixed time;
/// the game scene is let in a moment after the bar is full (or when its load ends, if that is later).
/// </summary>
public class Loading : Component
{
    /// <summary>Build index of the game scene.</summary>
    public const int GAME_SCENE_INDEX = 1;

    public float delayStart;
    public float duration = 1f;
    public float delay;
    public Image? image;

    /// <summary>The store page opened by <see cref="RateClick"/>; followed by the application's identifier.</summary>
    public string storePageAddress = "https://play.google.com/store/apps/details?id=";

    private SceneLoadOperation? async;

    protected override void Start()
    {
        Services.Screen.NeverSleep = true;
        StartCoroutine(loadRoutine());
        Time.TimeScale = 1f;
    }

    private IEnumerator loadRoutine()
    {
        async = Runtime.LoadSceneAsync(GAME_SCENE_INDEX);
        async.AllowSceneActivation = false;
        if (image != null) image.FillAmount = 0f; // empty until it starts filling, whatever the scene left in it
        yield return new WaitForSeconds(delayStart);
        float timer = 0f;
        while (true)
        {
            timer += Time.DeltaTime;
            if (image != null) image.FillAmount = duration > 0f ? timer / duration : 1f;
            if (timer >= duration) break;
            yield return null;
        }
        yield return new WaitForSeconds(delay);
        Log.Info("loading: bar full, letting the game scene in");
        async.AllowSceneActivation = true;
    }

    /// <summary>Opens this application's page in the store.</summary>
    public void RateClick() => Services.Application.OpenUrl(storePageAddress + Uri.EscapeDataString(Services.Application.Identifier));
}
