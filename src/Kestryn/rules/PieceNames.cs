namespace Kestryn.Rules;

/// <summary>The pieces' names in words, by the rules object's figure letter ("p" for a pawn, "N" for a knight, ...).</summary>
public static class PieceNames
{
    /// <summary>"pawn", "knight", "bishop", "rook", "queen", "king"; empty for a letter that names no piece.</summary>
    public static string Long(char figure) => figure switch
    {
        'p' => "pawn",
        'N' => "knight",
        'B' => "bishop",
        'R' => "rook",
        'Q' => "queen",
        'K' => "king",
        _ => "",
    };
}
