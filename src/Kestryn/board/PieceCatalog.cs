namespace Kestryn.Board;

/// <summary>
/// Which template shows which piece, and the long names the animation keys on.
/// Model index order matches the template names: white R N B Q K p, then black R N B Q K p.
/// </summary>
public static class PieceCatalog
{
    public const int ModelCount = 12;
    public const int SetCount = 3;
    /// <summary>Places in each colour's tray of captured pieces (two columns of eight), and so the length of the captured lists.</summary>
    public const int TraySlots = 16;

    /// <summary>Template node names under "PiecePrefabs1".."PiecePrefabs3", in model index order.</summary>
    public static readonly string[] PiecePrefabsNames =
    {
        "PrefabRook", "PrefabKnight", "PrefabBishop", "PrefabQueen", "PrefabKing", "PrefabPawn",
        "PrefabRookBlack", "PrefabKnightBlack", "PrefabBishopBlack", "PrefabQueenBlack", "PrefabKingBlack", "PrefabPawnBlack",
    };

    /// <summary>Board surface height per board border model (index = selected border); the border models differ in thickness.</summary>
    public static readonly float[] PiecesYPosArray = { 0.572f, 0.251f, 0.502f, 0.502f };

    /// <summary>Model index 0..11 from figure letter and colour letter; anything unknown shows a white rook.</summary>
    public static int PieceTypeForArray(string figure, string colour)
    {
        int offset;
        if (colour == "w") offset = 0;
        else if (colour == "b") offset = 6;
        else return 0;
        return figure switch
        {
            "R" => offset + 0,
            "N" => offset + 1,
            "B" => offset + 2,
            "Q" => offset + 3,
            "K" => offset + 4,
            "p" => offset + 5,
            _ => 0,
        };
    }

    public static string PieceLongType(string figure) => figure.Length == 1 ? Kestryn.Rules.PieceNames.Long(figure[0]) : "";

    /// <summary>Board height for a border index; an index outside the table falls back to the first border.</summary>
    public static float BoardHeight(int selectedBoardBorder) =>
        (uint)selectedBoardBorder < (uint)PiecesYPosArray.Length ? PiecesYPosArray[selectedBoardBorder] : PiecesYPosArray[0];
}
