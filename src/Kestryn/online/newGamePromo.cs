using System.Collections;
using System.Globalization;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.Services;
using Kestryn.Platform.UI;

namespace Kestryn.Online;

/// <summary>
/// The cross-promotion panel: from the second start on, fetches the promotion data (picture address,
/// unused, link address) and the picture, and shows it over the menu with game time stopped. Only
/// http and https addresses from the feed are loaded or opened.
/// </summary>
public sealed class newGamePromo : Component
{
    public const string PROMO_PATH = "/gmg/bfng-promo.php";
    public const string ROOT_PATH = Kestryn.UI.ScreenTable.Root + "MoreGames";

    public WebRequest? wwwMoreGamesData;
    public WebRequest? wwwMoreGamesImg;
    public Node? MoreGamesRoot;
    public Node? MoreGamesLoading;
    public Node? MoreGamesRoundLoading;
    public Node? MoreGamesErrorLoading;
    public Node? MoreGamesUiParent;
    public Image? MoreGamesImageComp;
    public Node? goToMoreGamesStoreBtn;
    public string[] MoreGamesDataArray = Array.Empty<string>();
    /// <summary>The panel is on screen. One per scene here (the game keeps it on the component, not shared by all instances).</summary>
    public bool promoActive;

    public mainScript? ctrl;
    public OnlineLinks? links;
    /// <summary>The time scale when the panel opened: a game paused under it stays paused when it closes.</summary>
    float timeScaleBefore = 1f;

    protected override void Start() => StartCoroutine(setUp());

    IEnumerator setUp()
    {
        MoreGamesRoot = Scene.FindAny(ROOT_PATH);
        MoreGamesLoading = Scene.FindAny(ROOT_PATH + "/Loading");
        MoreGamesRoundLoading = Scene.FindAny(ROOT_PATH + "/Loading/Round");
        MoreGamesErrorLoading = Scene.FindAny(ROOT_PATH + "/Loading/ErrorText");
        MoreGamesUiParent = Scene.FindAny(ROOT_PATH + "/BGBlack");
        MoreGamesImageComp = Scene.FindAny(ROOT_PATH + "/BGBlack/ImagePlace/Image")?.GetComponent<Image>();
        goToMoreGamesStoreBtn = Scene.FindAny(ROOT_PATH + "/GoToMoreGamesStore");
        MoreGamesLoading?.SetActive(false);
        MoreGamesErrorLoading?.SetActive(false);
        MoreGamesUiParent?.SetActive(false);
        goToMoreGamesStoreBtn?.SetActive(false);
        yield return null;

        if (ctrl == null || ctrl.startupCounter <= 1) yield break;
        var config = links?.Config ?? OnlineConfig.For(Runtime);
        var service = config.PromotionFeed ? config.ServiceUrl : null;
        if (service == null) yield break;

        wwwMoreGamesData = Services.Web.GetText(service + PROMO_PATH + "?id=" + mainScript.THIS_GAME_ID.ToString(CultureInfo.InvariantCulture));
        while (!wwwMoreGamesData.IsDone) yield return null;
        if (wwwMoreGamesData.Error != null) { showLoadError(); yield break; }
        if (wwwMoreGamesData.Text.Trim().Length == 0) { onClickMoreGamesClose(); yield break; }

        MoreGamesDataArray = wwwMoreGamesData.Text.Trim().Split(',');
        var picture = MoreGamesDataArray[0].Trim();
        if (!WebAddress.IsHttp(picture))
        {
            Log.Info($"promotion: picture address \"{picture}\" is not http or https");
            showLoadError();
            yield break;
        }
        wwwMoreGamesImg = Services.Web.GetPicture(picture);
        while (!wwwMoreGamesImg.IsDone) yield return null;
        if (wwwMoreGamesImg.Error != null) { showLoadError(); yield break; }
        if (ctrl.curScreen == "InGame") yield break;

        promoActive = true;
        timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        MoreGamesLoading?.SetActive(false);
        if (MoreGamesImageComp != null) MoreGamesImageComp.Texture = wwwMoreGamesImg.Texture;
        MoreGamesRoot?.SetActive(true);
        MoreGamesUiParent?.SetActive(true);
    }

    void showLoadError()
    {
        MoreGamesErrorLoading?.SetActive(true);
        MoreGamesRoundLoading?.SetActive(false);
    }

    protected override void Update()
    {
        // The controller's back key may hide the whole panel itself; time must run again then too.
        if (promoActive && MoreGamesRoot != null && !MoreGamesRoot.ActiveSelf) onClickMoreGamesClose();
    }

    /// <summary>The picture was tapped: opens the promoted game's address (http or https only) and closes.</summary>
    public void onClickMoreGamesImage()
    {
        var link = MoreGamesDataArray.Length > 2 ? MoreGamesDataArray[2].Trim() : null;
        if (links != null) links.Open(link, "promotion");
        onClickMoreGamesClose();
    }

    public void onClickMoreGamesClose()
    {
        MoreGamesLoading?.SetActive(false);
        MoreGamesUiParent?.SetActive(false);
        goToMoreGamesStoreBtn?.SetActive(false);
        // With nothing of it showing, the panel must not take the next back key either.
        MoreGamesRoot?.SetActive(false);
        if (promoActive) Time.TimeScale = timeScaleBefore;
        promoActive = false;
    }

    public void onClickGMGBtn() => links?.Open(links.Config.StudioStoreUrl, "studio store");
    public void goToMoreGamesStore() => onClickGMGBtn();
}
