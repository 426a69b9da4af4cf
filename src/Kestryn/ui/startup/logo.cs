using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.UI.Startup;

/// <summary>
/// The splash scene: the studio logo fades in from black and grows; after a pause the game scene loads
/// in the background behind a progress bar; once the bar is full the logo fades back to black and only
/// then is the loaded game scene let in.
/// </summary>
/// <remarks>
/// The bar's value <see cref="loadingSmoothValue"/> follows the background load's progress with the
/// critically damped smoothing (<see cref="LOADING_SMOOTH_TIME"/>, game time). The runtime reports a
/// load that waits for activation as 0.9, so the shown value (progress × 1.11) ends at 0.999 and the
/// completion test (≥ 0.998) passes about a second after the scene is built.
/// </remarks>
public class logo : Component
{
    /// <summary>The game scene's name.</summary>
    public const string GAME_SCENE = "1";
    public const float START_LOADING_AFTER = 2.5f;
    public const float FADE_OUT_TIME = 0.7f;
    public const float LOADING_SMOOTH_TIME = 0.25f;
    public const float BAR_SCALE = 1.11f;
    public const float LOADED_AT = 0.998f;

    public float logoAnimValue;
    public float logoAnimVel;
    public float logoAnimTarget = 1f;
    public float logoAnimTime = 0.6f;
    public bool logoAnimScale = true;
    public float logoScaleExtraVal;
    public bool loading;
    public float loadingSmoothValue;
    public float loadingSmoothVel;
    public SceneLoadOperation? asyncLoading;

    // Splash nodes; set by the scene, or found by their paths when it starts.
    public Node? loadingGroup;
    public Node? loadingRound;
    public Image? loadingProgress;
    public Node? logoNode;
    public CanvasGroup? blackFade;

    public const string PATH_LOADING_GROUP = "Canvas/Parent/LoadingGroup";
    public const string PATH_LOADING_ROUND = "Canvas/Parent/LoadingGroup/LoadingRound";
    public const string PATH_LOADING_PROGRESS = "Canvas/Parent/LoadingGroup/LoadingBack/LoadingProgress";
    public const string PATH_LOGO = "Canvas/Parent/Logo";
    public const string PATH_BLACK_FADE = "Canvas/Parent/BlackFade";

    protected override void Start()
    {
        Time.TimeScale = 1f;
        Services.Screen.TargetFrameRate = 60;
        loadingGroup ??= Scene.FindAny(PATH_LOADING_GROUP);
        loadingRound ??= Scene.FindAny(PATH_LOADING_ROUND);
        loadingProgress ??= Scene.FindAny(PATH_LOADING_PROGRESS)?.GetComponent<Image>();
        logoNode ??= Scene.FindAny(PATH_LOGO);
        blackFade ??= Scene.FindAny(PATH_BLACK_FADE)?.GetComponent<CanvasGroup>();
        Invoke(nameof(startLoading), START_LOADING_AFTER);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float v = logoAnimValue;
        if (logoNode != null)
        {
            var s = logoNode.LocalScale;
            if (logoAnimScale) logoNode.LocalScale = s = new Vector3(v * 0.25f + 0.75f, v * 0.25f + 0.75f, s.Z);
            if (v > 0.97f)
            {
                logoScaleExtraVal += 0.02f * dt;
                float k = logoScaleExtraVal + v * 0.25f + 0.75f;
                logoNode.LocalScale = new Vector3(k, k, s.Z);
            }
        }
        else if (v > 0.97f) logoScaleExtraVal += 0.02f * dt;

        if (blackFade != null) blackFade.Alpha = 1f - v;
        logoAnimValue = Smoothing.SmoothDamp(logoAnimValue, logoAnimTarget, ref logoAnimVel, logoAnimTime, dt);

        if (loadingRound != null)
        {
            var e = loadingRound.LocalEulerAngles;
            loadingRound.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z - 350f * dt);
        }

        if (loading)
        {
            if (asyncLoading != null)
                loadingSmoothValue = Smoothing.SmoothDamp(loadingSmoothValue, asyncLoading.Progress, ref loadingSmoothVel, LOADING_SMOOTH_TIME, dt);
            if (loadingProgress != null) loadingProgress.FillAmount = loadingSmoothValue * BAR_SCALE;
        }
    }

    public void startLoading()
    {
        loading = true;
        asyncLoading = Runtime.LoadSceneAsync(GAME_SCENE);
        asyncLoading.AllowSceneActivation = false;
        InvokeRepeating(nameof(loadLevelInvoke), 0.1f, 0.05f);
    }

    public void loadLevelInvoke()
    {
        if (loadingSmoothValue * BAR_SCALE < LOADED_AT) return;
        logoAnimTime = 0.2f;
        logoAnimTarget = 0f;
        logoAnimScale = false;
        loading = false;
        loadingGroup?.SetActive(false);
        CancelInvoke(nameof(loadLevelInvoke));
        Invoke(nameof(activateLoadedScene), FADE_OUT_TIME);
    }

    public void activateLoadedScene()
    {
        if (asyncLoading != null) asyncLoading.AllowSceneActivation = true;
    }
}
