/*
 * Each display of the score table starts in submitScore or getScores, which run coroutines that
 * wait for the web request frame by frame and end in refreshHighScoresGui. A fetched reply passes
 * through takeTable, which alone changes the held rows and the tenth score; that score then
 * decides whether a later submission is sent. A failed fetch keeps the old rows but sets an error
 * flag, so the screen shows the error text and the next submitScore fetches again. init must run
 * before either call, because it loads the player id used to recognise the own row and builds the
 * row objects that the refresh fills.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.Services;
using Kestryn.Platform.UI;

namespace Kestryn.Online;

/// <summary>
/// The world-wide top ten: submits the player's total wins when they beat the tenth place of the table
/// last fetched, fetches the table and draws it on the "HighScores" screen with medals for the first
/// three, the player's own row marked, or an extra row with an estimated rank.
/// </summary>
public sealed class bfHighScoresScript : Component
{
    public const int TOTAL_SCORES_COUNT = 10;
    /// <summary>
    /// Rows repeat every ROW_HEIGHT + ROW_SPACING = 82 units. The row positions, the contents
    /// height and the room made for the extra row all depend on this pair.
    /// </summary>
    public const int ROW_HEIGHT = 80;
    public const int ROW_SPACING = 2;
    public const string SUBMIT_PATH = "/games/highscores/submit-score.php";
    public const string GET_SCORES_PATH = "/games/highscores/get-scores.php";
    public const string PANEL_PATH = Kestryn.UI.ScreenTable.Root + "HighScores/HighScoresParent/Panel";
    const string UID_KEY = "bfUniqueUID";
    const float NAME_X_WITH_MEDAL = 150f, NAME_X_PLAIN = 102f;
    static readonly string[] MEDALS = { "bfHSMedals/medalGold", "bfHSMedals/medalSilver", "bfHSMedals/medalBronze" };

    public string bfUniqueUID = "";
    public int scoreToSubmit;
    public string playerNameString = "Player";
    public string formText = "";
    public string phpSubmitUrl = "";
    public string phpGetScoresUrl = "";
    public string secretKey = "";
    /// <summary>
    /// Columns are 0 = player id, 1 = name, 2 = score, in the order of the reply's comma-separated
    /// fields.
    /// </summary>
    public readonly string[,] bfHighScoresArray = new string[TOTAL_SCORES_COUNT, 3];
    public string[] bfHighScoresTempArray = new string[TOTAL_SCORES_COUNT];
    /// <summary>
    /// Set by each fetch. While it is true, submitScore asks for the table again even when the
    /// score is too low to be sent.
    /// </summary>
    public bool bfHighScoresGetError;
    /// <summary>
    /// Score of the tenth row, replaced only when takeTable accepts a reply. It starts at 0, so
    /// before the first table arrives any score above 0 is submitted.
    /// </summary>
    public int bfHighScoresMinScoreVal;

    /// <summary>
    /// The view references below are filled by buildView and stay null when the scene lacks the
    /// part, so every use has to allow for null.
    /// </summary>
    public RectTransform? bfhsPanelRectTrans;
    public Node? bfhsScrollAreaObj;
    public RectTransform? bfhsScrollContentsRectTrans;
    public Node? bfhsErrorText;
    public Node? bfhsLoadingRound;
    public readonly Node?[] bfhsRowsObjArray = new Node?[TOTAL_SCORES_COUNT];
    public readonly Text?[] bfhsNamesTextArray = new Text?[TOTAL_SCORES_COUNT];
    public readonly Text?[] bfhsScoresTextArray = new Text?[TOTAL_SCORES_COUNT];
    public RectTransform? bfhsYouLabelTrans;
    public Node? bfhsOutPlaceRowObj;
    public Text? bfhsOutPlaceRankText;
    public Text? bfhsOutPlaceNameText;
    public Text? bfhsOutPlaceScore;
    public readonly Texture?[] medalImagesArray = new Texture?[3];
    /// <summary>
    /// Lower-left offset of the panel as the scene laid it out, captured once. Each refresh
    /// computes the lower edge from this value, so repeated refreshes do not add up.
    /// </summary>
    public Vector2 bfhsPanelRectOffsetMin;

    /// <summary>Row tints: the player's own row and the others (the others keep the scene's own tint).</summary>
    public Color highlightTint = new(1f, 0.78f, 0.2f, 0.35f);
    public Color normalTint = new(1f, 1f, 1f, 0.06f);

    /// <summary>The controller, for the fallback start when it does not call <see cref="init"/> itself.</summary>
    public mainScript? ctrl;
    public bool initialised;
    bool viewBuilt;

    protected override void Awake()
    {
        for (int i = 0; i < TOTAL_SCORES_COUNT; i++)
        {
            // New string arrays hold nulls, and isEmptyRow trims the id, so a refresh before the
            // first table would throw without this fill.
            for (int f = 0; f < 3; f++) bfHighScoresArray[i, f] = "";
            bfHighScoresTempArray[i] = "";
        }
        var config = OnlineConfig.For(Runtime);
        secretKey = config.ScoreKey;
        // Without a service address both URLs stay empty. The coroutines test for that and end in
        // the error view instead of making a request.
        if (config.ServiceUrl != null)
        {
            phpSubmitUrl = config.ServiceUrl + SUBMIT_PATH;
            phpGetScoresUrl = config.ServiceUrl + GET_SCORES_PATH + "?id=" + mainScript.THIS_GAME_ID.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Start()
    {
        // The controller starts first and normally has called init by now.
        if (!initialised && ctrl != null)
            init(ctrl.totalGamesWonVsCPU + ctrl.totalGamesWonVsHuman, ctrl.playerNames[0]);
    }

    /// <summary>
    /// Prepares the id, name and view but makes no request. It may be called again: the id is read
    /// back from the preferences and buildView returns early once the view is built.
    /// </summary>
    public void init(int scoreVal, string nameVal)
    {
        initialised = true;
        scoreToSubmit = scoreVal;
        getUniqueID();
        playerNameString = string.IsNullOrEmpty(nameVal) ? "Player" : nameVal;
        buildView();
    }

    /// <summary>
    /// Does not load the id or build the view, so init has to come first. The score is kept even
    /// when it is not sent, because the extra row displays it.
    /// </summary>
    public void submitScore(int scoreVal, string nameVal)
    {
        scoreToSubmit = scoreVal;
        playerNameString = string.IsNullOrEmpty(nameVal) ? "Player" : nameVal;
        StartCoroutine(bfSubmitScore());
    }

    public void getScores() => StartCoroutine(bfGetHighScores());

    /// <summary>This device's player id: made once, kept in the preference store.</summary>
    public string getUniqueID()
    {
        // A stored id is reused because it is what matches the player to a row of the table; a new
        // one would leave earlier submissions unrecognised. Saving at once keeps the id for the
        // next run.
        var p = Services.Preferences;
        if (p.HasKey(UID_KEY)) bfUniqueUID = p.GetString(UID_KEY, "");
        else
        {
            bfUniqueUID = Runtime.Random.Range(0, 9999999).ToString(CultureInfo.InvariantCulture);
            p.SetString(UID_KEY, bfUniqueUID);
            p.Save();
        }
        return bfUniqueUID;
    }

    IEnumerator bfSubmitScore()
    {
        // Strictly greater: with a tenth score of 20, 21 is sent and 20 is not. A score that is
        // not sent costs no request unless the last fetch failed; the held table is simply
        // redrawn.
        if (scoreToSubmit > bfHighScoresMinScoreVal)
        {
            formText = "Please Wait...";
            if (phpSubmitUrl == "") Log.Info("high scores: no score service configured");
            else
            {
                var fields = new KeyValuePair<string, string>[]
                {
                    new("secretKey", secretKey),
                    new("playerName", playerNameString),
                    new("gameScore", scoreToSubmit.ToString(CultureInfo.InvariantCulture)),
                    new("gameId", mainScript.THIS_GAME_ID.ToString(CultureInfo.InvariantCulture)),
                    new("uid", bfUniqueUID),
                };
                var req = Services.Web.PostForm(phpSubmitUrl, fields);
                while (!req.IsDone) yield return null;
                if (req.Error == null)
                {
                    formText = req.Text;
                    Log.Info("high scores: " + formText);
                }
                else Log.Info("high scores: submission failed: " + req.Error);
            }
            // Fetches whether the submission succeeded, failed or had no service to go to, so the
            // screen always leaves this branch with a fresh table or the error text.
            yield return bfGetHighScores();
        }
        else if (bfHighScoresGetError) yield return bfGetHighScores();
        else refreshHighScoresGui();
    }

    /// <summary>
    /// Shows only the loading sign while waiting. Every way out must go through
    /// refreshHighScoresGui, since that is what turns the sign off again.
    /// </summary>
    IEnumerator bfGetHighScores()
    {
        bfhsErrorText?.SetActive(false);
        bfhsScrollAreaObj?.SetActive(false);
        bfhsOutPlaceRowObj?.SetActive(false);
        bfhsLoadingRound?.SetActive(true);
        if (phpGetScoresUrl == "")
        {
            bfHighScoresGetError = true;
            refreshHighScoresGui();
            yield break;
        }
        var req = Services.Web.GetText(phpGetScoresUrl);
        while (!req.IsDone) yield return null;
        // A reply that arrives but cannot be used counts as an error, just like a failed request.
        bfHighScoresGetError = !(req.Error == null && takeTable(req.Text));
        refreshHighScoresGui();
    }

    /// <summary>
    /// Takes a reply as the new table when it is usable: exactly ten lines, each with at least three
    /// fields, and an integer score in the tenth. Otherwise the table held stays as it was.
    /// </summary>
    public bool takeTable(string reply)
    {
        // Trimming removes a final line break, which would otherwise count as an eleventh line and
        // have the reply refused.
        var text = reply.Trim();
        if (text.Length == 0) return false;
        var lines = text.Split('\n');
        if (lines.Length != TOTAL_SCORES_COUNT) return false;
        var rows = new string[TOTAL_SCORES_COUNT][];
        for (int i = 0; i < TOTAL_SCORES_COUNT; i++)
        {
            rows[i] = lines[i].TrimEnd('\r').Split(',');
            if (rows[i].Length < 3) return false;
        }
        // This is the last check, and nothing has been stored up to here. Keep all checks ahead of
        // the copying below, or a refused reply could leave the table half replaced.
        if (!int.TryParse(rows[TOTAL_SCORES_COUNT - 1][2].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int min)) return false;
        for (int i = 0; i < TOTAL_SCORES_COUNT; i++)
        {
            bfHighScoresTempArray[i] = lines[i];
            for (int f = 0; f < 3; f++) bfHighScoresArray[i, f] = rows[i][f];
        }
        bfHighScoresMinScoreVal = min;
        return true;
    }

    public void refreshHighScoresGui()
    {
        // Only visibility changes here; the rows keep their last contents for the next successful
        // refresh.
        if (bfHighScoresGetError)
        {
            bfhsScrollAreaObj?.SetActive(false);
            bfhsErrorText?.SetActive(true);
            bfhsLoadingRound?.SetActive(false);
            bfhsOutPlaceRowObj?.SetActive(false);
            return;
        }
        bfhsScrollAreaObj?.SetActive(true);
        bfhsErrorText?.SetActive(false);
        bfhsLoadingRound?.SetActive(false);
        // The label may still hang on the row that was the player's at the last refresh, so it is
        // hidden until a row claims it again.
        bfhsYouLabelTrans?.Node.SetActive(false);
        bool found = false;
        int filled = 0;
        for (int i = 0; i < TOTAL_SCORES_COUNT; i++)
        {
            // The service fills a short table with empty rows: they are not shown, and nobody ranks below them.
            bool empty = isEmptyRow(i);
            bfhsRowsObjArray[i]?.SetActive(!empty);
            if (empty) continue;
            filled++;
            if (bfhsNamesTextArray[i] is { } n) n.Value = bfHighScoresArray[i, 1];
            if (bfhsScoresTextArray[i] is { } s) s.Value = bfHighScoresArray[i, 2];
            var row = bfhsRowsObjArray[i];
            // Only the first row with the player's id is marked, as there is one label to place.
            bool own = !found && bfHighScoresArray[i, 0] == bfUniqueUID && bfUniqueUID != "";
            if (row?.GetComponent<Image>() is { } tint) tint.Color = own ? highlightTint : normalTint;
            if (!own) continue;
            found = true;
            if (bfhsYouLabelTrans != null && row != null)
            {
                // Reparenting without keeping the world position lets the anchors and offset below
                // place the label relative to its new row: centred vertically, 250 units in from
                // the right edge.
                bfhsYouLabelTrans.Node.SetParent(row, false);
                bfhsYouLabelTrans.AnchorMin = bfhsYouLabelTrans.AnchorMax = new Vector2(1f, 0.5f);
                bfhsYouLabelTrans.Pivot = new Vector2(1f, 0.5f);
                bfhsYouLabelTrans.AnchoredPosition = new Vector2(-250f, 0f);
                bfhsYouLabelTrans.Node.SetActive(true);
            }
            scrollToRow(i);
        }
        if (found)
        {
            bfhsOutPlaceRowObj?.SetActive(false);
            setPanelOffsetMinY(bfhsPanelRectOffsetMin.Y);
        }
        else
        {
            // With free places the rank is exact for the table: 4 filled rows give rank 5. Only a
            // full table uses the estimate.
            if (bfhsOutPlaceRankText != null)
                bfhsOutPlaceRankText.Value = filled < TOTAL_SCORES_COUNT ? (filled + 1).ToString(CultureInfo.InvariantCulture) : calculateOutPlaceRank();
            if (bfhsOutPlaceNameText != null) bfhsOutPlaceNameText.Value = playerNameString;
            if (bfhsOutPlaceScore != null) bfhsOutPlaceScore.Value = scoreToSubmit.ToString(CultureInfo.InvariantCulture);
            bfhsOutPlaceRowObj?.SetActive(true);
            // Raises the panel's lower edge by 82 units, one row and its gap, to make room for the
            // extra row. The found branch puts the edge back.
            setPanelOffsetMinY(bfhsPanelRectOffsetMin.Y + ROW_HEIGHT + ROW_SPACING);
        }
    }

    /// <summary>A row the service added to fill the ten: no player id, no score.</summary>
    bool isEmptyRow(int i) => bfHighScoresArray[i, 0].Trim() is "-1" or "";

    /// <summary>Not a real rank: it grows with the distance to the tenth place.</summary>
    public string calculateOutPlaceRank() =>
        ((bfHighScoresMinScoreVal - scoreToSubmit) * 123 + 12).ToString(CultureInfo.InvariantCulture);

    /// <summary>Brings the row into view; the scene's contents may already show all ten rows, then nothing moves.</summary>
    void scrollToRow(int i)
    {
        if (bfhsScrollContentsRectTrans == null || bfhsScrollAreaObj?.GetComponent<RectTransform>() is not { } area) return;
        // The contents may be scaled, so their height is multiplied by the scale before it is
        // compared with the visible area.
        float shown = bfhsScrollContentsRectTrans.SizeDelta.Y * bfhsScrollContentsRectTrans.LocalScale.Y;
        if (shown <= area.SizeDelta.Y) return;
        var p = bfhsScrollContentsRectTrans.AnchoredPosition;
        // Scrolls to one row height before the target so that the row above stays in view: index 5
        // gives 320, while indexes 0 and 1 stay at the top.
        bfhsScrollContentsRectTrans.AnchoredPosition = new Vector2(p.X, Math.Max(0f, ROW_HEIGHT * (i - 1)));
    }

    static Vector2 offsetMin(RectTransform r) => r.AnchoredPosition - r.SizeDelta * r.Pivot;

    /// <summary>Moves the lower edge of the panel (Unity's offsetMin.y), keeping its upper edge.</summary>
    void setPanelOffsetMinY(float y)
    {
        var r = bfhsPanelRectTrans;
        if (r == null) return;
        // Example with pivot 0.5, position 0 and height 600: the top is 300. Moving the lower edge
        // from -300 to -218 gives height 518 and position -218 + 259 = 41, and the top is still 41
        // + 259 = 300.
        float top = r.AnchoredPosition.Y + r.SizeDelta.Y * (1f - r.Pivot.Y);
        float h = top - y;
        r.SizeDelta = new Vector2(r.SizeDelta.X, h);
        r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, y + h * r.Pivot.Y);
    }

    /// <summary>Finds the panel's parts and makes the nine copies of the first row (once).</summary>
    void buildView()
    {
        if (viewBuilt) return;
        var panel = Scene.FindAny(PANEL_PATH);
        if (panel == null) { Log.Warning("high scores: no panel \"" + PANEL_PATH + "\""); return; }
        // Set only after the panel was found, so a later init tries again if the panel was
        // missing. A missing row template, by contrast, is not looked for again.
        viewBuilt = true;
        bfhsPanelRectTrans = panel.GetComponent<RectTransform>();
        bfhsScrollAreaObj = panel.Find("ScrollArea");
        var contents = panel.Find("ScrollArea/Contents");
        bfhsScrollContentsRectTrans = contents?.GetComponent<RectTransform>();
        bfhsErrorText = panel.Find("ErrorText");
        bfhsLoadingRound = panel.Find("LoadingRound");
        bfhsYouLabelTrans = panel.Find("ScrollArea/Contents/YouLabel")?.GetComponent<RectTransform>();
        bfhsOutPlaceRowObj = panel.Find("OutPlace");
        bfhsOutPlaceRankText = panel.Find("OutPlace/Row/Rank/Text")?.GetComponent<Text>();
        bfhsOutPlaceNameText = panel.Find("OutPlace/Row/Name")?.GetComponent<Text>();
        bfhsOutPlaceScore = panel.Find("OutPlace/Row/Score")?.GetComponent<Text>();
        // A missing medal texture is stored as null, and the row's image then keeps the texture it
        // already has.
        for (int m = 0; m < 3; m++) medalImagesArray[m] = Resources.Contains(MEDALS[m]) ? Resources.Load<Texture>(MEDALS[m]) : null;
        if (bfhsPanelRectTrans != null) bfhsPanelRectOffsetMin = offsetMin(bfhsPanelRectTrans);

        var row0 = contents?.Find("Row0");
        if (contents == null || row0 == null) { Log.Warning("high scores: no row template"); return; }
        // Read from the template before any refresh can tint it, so rows that are not the player's
        // return to the scene's colour.
        if (row0.GetComponent<Image>() is { } t0) normalTint = t0.Color;
        var p0 = row0.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
        for (int i = 0; i < TOTAL_SCORES_COUNT; i++)
        {
            // The first row is the template itself and is set up before it is copied. Copies
            // therefore inherit its medal and name position, which is why both are set again for
            // each row.
            var row = i == 0 ? row0 : Scene.Instantiate(row0, contents);
            if (i > 0)
            {
                row.Name = "Row" + i.ToString(CultureInfo.InvariantCulture);
                if (row.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = p0 - new Vector2(0f, (ROW_HEIGHT + ROW_SPACING) * i);
            }
            bfhsRowsObjArray[i] = row;
            if (row.Find("Rank/Text")?.GetComponent<Text>() is { } rank) rank.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
            bfhsNamesTextArray[i] = row.Find("Name")?.GetComponent<Text>();
            bfhsScoresTextArray[i] = row.Find("Score")?.GetComponent<Text>();
            var medal = row.Find("Medal");
            bool hasMedal = i < 3;
            medal?.SetActive(hasMedal);
            if (hasMedal && medal?.GetComponent<Image>() is { } img && medalImagesArray[i] != null) img.Texture = medalImagesArray[i];
            if (bfhsNamesTextArray[i]?.RectTransform is { } nameRect)
                nameRect.AnchoredPosition = new Vector2(hasMedal ? NAME_X_WITH_MEDAL : NAME_X_PLAIN, nameRect.AnchoredPosition.Y);
        }
        // Ten rows with nine gaps: 10 * 82 - 2 = 818 units. scrollToRow compares this height with
        // the visible area.
        if (bfhsScrollContentsRectTrans != null)
            bfhsScrollContentsRectTrans.SizeDelta = new Vector2(bfhsScrollContentsRectTrans.SizeDelta.X, TOTAL_SCORES_COUNT * (ROW_HEIGHT + ROW_SPACING) - ROW_SPACING);
        // Instantiate copies the row; the "You" label must stay a single node under the contents until a row claims it.
        bfhsYouLabelTrans?.Node.SetAsLastSibling();
    }
}
