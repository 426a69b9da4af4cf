using System.Numerics;
using Kestryn.Platform;

namespace Kestryn.Game;

// Square markers (selection, legal targets, last move) and the check indicator.
public partial class mainScript
{
    /// <summary>Lift of the check line and rings above the piece height.</summary>
    public const float CHECK_INDICATOR_LIFT = 0.25f;

    /// <summary>Adds one marker copy on the square: "red", "green", "blue"; anything else is green.</summary>
    public void createIndicator(string square, string colourName)
    {
        Node? template = colourName switch
        {
            "red" => indicatorRedObj,
            "green" => indicatorGreenObj,
            "blue" => indicatorBlueObj,
            _ => indicatorGreenObj,
        };
        if (template == null || moveIndicatorsParentTrans == null) return;
        var marker = Scene.Instantiate(template, template.Position, template.Rotation);
        marker.SetParent(moveIndicatorsParentTrans, true);
        marker.Position = getPiecePosition(square);
    }

    public void destroyAllIndicators() => destroyChildren(moveIndicatorsParentTrans);

    /// <summary>Connects the checking piece and the king in check; white's check wins when both would.</summary>
    public void showCheckIndicator()
    {
        if (chessManager == null) return;
        string colour;
        if (chessManager.isCheckToKing("w")) colour = "w";
        else if (chessManager.isCheckToKing("b")) colour = "b";
        else return;

        IndicatorCheckParentObj?.SetActive(true);
        var lift = new Vector3(0, CHECK_INDICATOR_LIFT, 0);
        var a = getPiecePosition(chessManager.inCheckFromPlace) + lift;
        var b = getPiecePosition(chessManager.getKingPos(colour)) + lift;
        if (indicatorCheckLineRend != null)
        {
            indicatorCheckLineRend.SetPosition(0, a);
            indicatorCheckLineRend.SetPosition(1, b);
        }
        if (IndicatorCheckRound1 != null) IndicatorCheckRound1.Position = a;
        if (IndicatorCheckRound2 != null) IndicatorCheckRound2.Position = b;
    }

    public void hideCheckIndicator() => IndicatorCheckParentObj?.SetActive(false);
}
