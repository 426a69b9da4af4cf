/*
 * Runs a rating prompt that scales and fades in and out and can open the store page. askToRate
 * checks the conditions and calls showMessage, which resets the animation and activates BG; Update
 * then eases animValue towards animTarget, and apply copies it to the box scale and group alpha.
 * hideMessage and callbackRateGame only set the target to 0, leaving Update to deactivate BG.
 */
using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Online;

/// <summary>The prompt asking the player to rate the game: at most once per run, from the third start on, never again for a version once rated.</summary>
public sealed class rateGameMsgScript : Component
{
    public const string RATED_KEY = "userRated";

    public Node? bg;
    public RectTransform? box;
    public CanvasGroup? bgGroup;
    public Text? messageText;
    public float tempAnimScaleVal;
    public float animValue;
    public float animTarget;
    public float animVel;
    public float animTime = 0.15f;
    public bool alreadyAskedToRate;

    public mainScript? ctrl;
    public OnlineLinks? links;

    protected override void Awake()
    {
        bg = Node.FindChild("BG");
        box = Node.Find("BG/Box")?.GetComponent<RectTransform>();
        bgGroup = bg?.GetComponent<CanvasGroup>();
        messageText = Node.Find("BG/Box/Text")?.GetComponent<Text>();
    }

    /// <summary>
    /// The version is part of the key, so version "1.2" is stored under "userRated1.2" and a new
    /// version can ask again.
    /// </summary>
    string ratedKey => RATED_KEY + (ctrl?.version ?? "");

    public void askToRate()
    {
        if (ctrl == null || ctrl.startupCounter <= 2 || alreadyAskedToRate || Services.Preferences.HasKey(ratedKey)) return;
        alreadyAskedToRate = true;
        showMessage();
    }

    public void showMessage()
    {
        animValue = 0f;
        animTarget = 1f;
        animVel = 0f;
        // Applied before BG is activated, so the box does not appear at its previous size.
        apply();
        bg?.SetActive(true);
        if (messageText != null) messageText.Value = "LOVE " + (ctrl?.gameNameString ?? "") + "?\nPLEASE RATE IT IN THE APP STORE!";
    }

    public void hideMessage() => animTarget = 0f;

    public void disableMessage() => bg?.SetActive(false);

    public void callbackRateGame()
    {
        animTarget = 0f;
        Services.Preferences.SetInt(ratedKey, 1);
        links?.Open(links.Config.FreeStoreUrl, "free edition store");
    }

    /// <summary>
    /// Unlike callbackRateGame, this neither stores the rated key nor closes the prompt.
    /// </summary>
    public void goToRateThisGame() => links?.Open(links.Config.FreeStoreUrl, "free edition store");

    protected override void Update()
    {
        if (bg == null || !bg.ActiveSelf) return;
        // Interface time: the prompt also opens over a paused game.
        animValue = Smoothing.SmoothDamp(animValue, animTarget, ref animVel, animTime, Time.UnscaledDeltaTime);
        apply();
        // The velocity test keeps an opening prompt, also below 0.05 but growing, from being
        // closed at once.
        if (animVel < 0f && animValue < 0.05f) bg.SetActive(false);
    }

    void apply()
    {
        tempAnimScaleVal = animValue;
        if (box != null) box.LocalScale = new Vector3(animValue, animValue, 1f);
        if (bgGroup != null) bgGroup.Alpha = animValue;
    }
}
