namespace Kestryn.Match;

/// <summary>
/// The fixed openings of a match, in coordinate moves: fifty common lines of open, semi-open, closed and
/// flank games, four to eleven plies deep, so that the engines meet varied middle games. Each is played
/// once with either colour per round.
/// </summary>
static class Openings
{
    public static readonly string[] Lines =
    {
        "e2e4 e7e5 g1f3 b8c6 f1b5 a7a6 b5a4 g8f6",          // Ruy Lopez
        "e2e4 e7e5 g1f3 b8c6 f1c4 f8c5 c2c3 g8f6",          // Italian
        "e2e4 c7c5 g1f3 d7d6 d2d4 c5d4 f3d4 g8f6 b1c3 a7a6", // Sicilian Najdorf
        "e2e4 c7c5 g1f3 d7d6 d2d4 c5d4 f3d4 g8f6 b1c3 g7g6", // Sicilian Dragon
        "e2e4 e7e6 d2d4 d7d5 b1c3 f8b4 e4e5 c7c5",          // French Winawer
        "e2e4 c7c6 d2d4 d7d5 b1c3 d5e4 c3e4 c8f5",          // Caro-Kann
        "e2e4 d7d5 e4d5 d8d5 b1c3 d5a5 d2d4 g8f6",          // Scandinavian
        "e2e4 d7d6 d2d4 g8f6 b1c3 g7g6 f2f4 f8g7",          // Pirc, Austrian attack
        "e2e4 g8f6 e4e5 f6d5 d2d4 d7d6 g1f3 c8g4",          // Alekhine
        "d2d4 d7d5 c2c4 e7e6 b1c3 g8f6 c1g5 f8e7",          // Queen's Gambit Declined
        "d2d4 d7d5 c2c4 c7c6 g1f3 g8f6 b1c3 d5c4",          // Slav
        "d2d4 d7d5 c2c4 d5c4 g1f3 g8f6 e2e3 e7e6",          // Queen's Gambit Accepted
        "d2d4 g8f6 c2c4 g7g6 b1c3 f8g7 e2e4 d7d6 g1f3 e8g8", // King's Indian
        "d2d4 g8f6 c2c4 e7e6 b1c3 f8b4 e2e3 e8g8",          // Nimzo-Indian
        "d2d4 g8f6 c2c4 g7g6 b1c3 d7d5 c4d5 f6d5 e2e4 d5c3 b2c3", // Grünfeld
        "d2d4 f7f5 g2g3 g8f6 f1g2 e7e6 g1f3 f8e7",          // Dutch
        "c2c4 e7e5 b1c3 g8f6 g2g3 d7d5 c4d5 f6d5",          // English, reversed Sicilian
        "g1f3 d7d5 g2g3 g8f6 f1g2 c7c6 e1g1 c8g4",          // Réti
        "d2d4 d7d5 c1f4 g8f6 e2e3 e7e6 g1f3 c7c5",          // London
        "d2d4 g8f6 c2c4 c7c5 d4d5 e7e6 b1c3 e6d5 c4d5 d7d6", // Modern Benoni
        "e2e4 e7e5 g1f3 b8c6 d2d4 e5d4 f3d4 g8f6",          // Scotch
        "e2e4 e7e5 g1f3 g8f6 f3e5 d7d6 e5f3 f6e4",          // Petroff
        "e2e4 e7e5 f2f4 e5f4 g1f3 g7g5",                    // King's Gambit
        "e2e4 e7e5 b1c3 g8f6 f2f4 d7d5",                    // Vienna
        "e2e4 c7c5 c2c3 g8f6 e4e5 f6d5 d2d4 c5d4",          // Sicilian Alapin
        "d2d4 g8f6 c2c4 e7e6 g2g3 d7d5 f1g2 f8e7",          // Catalan
        "d2d4 g8f6 c2c4 e7e6 g1f3 b7b6 g2g3 c8b7",          // Queen's Indian
        "f2f4 d7d5 g1f3 g8f6 e2e3 g7g6",                    // Bird
        "e2e4 c7c5 g1f3 e7e6 d2d4 c5d4 f3d4 b8c6 b1c3 d8c7", // Sicilian Taimanov
        "e2e4 e7e5 g1f3 d7d6 d2d4 g8f6 b1c3 b8d7",          // Philidor
        "e2e4 e7e5 g1f3 b8c6 f1c4 g8f6 d2d3 f8e7",          // Two Knights, quiet
        "d2d4 g8f6 c2c4 e7e5 d4e5 f6g4",                    // Budapest
        "d2d4 g8f6 c1g5 e7e6 e2e4 h7h6 g5f6 d8f6",          // Trompowsky
        "e2e4 c7c5 b1c3 b8c6 g2g3 g7g6 f1g2 f8g7",          // Closed Sicilian
        "b2b3 e7e5 c1b2 b8c6 e2e3 g8f6",                    // Larsen
        "e2e4 c7c6 d2d4 d7d5 e4e5 c8f5 g1f3 e7e6",          // Caro-Kann advance
        "e2e4 e7e6 d2d4 d7d5 b1d2 c7c5 e4d5 e6d5",          // French Tarrasch
        "d2d4 d7d5 c2c4 c7c6 g1f3 g8f6 b1c3 e7e6 e2e3 b8d7", // Semi-Slav
        "d2d4 g8f6 c2c4 e7e6 g1f3 f8b4 c1d2 d8e7",          // Bogo-Indian
        "c2c4 c7c5 g1f3 g8f6 b1c3 b8c6 g2g3 g7g6",          // Symmetrical English
        "e2e4 c7c5 g1f3 b8c6 d2d4 c5d4 f3d4 g8f6 b1c3 e7e5", // Sicilian Sveshnikov
        "e2e4 e7e5 g1f3 b8c6 f1b5 g8f6 e1g1 f6e4",          // Berlin
        "e2e4 e7e5 g1f3 b8c6 b1c3 g8f6 f1b5 f8b4",          // Four Knights
        "e2e4 e7e5 g1f3 b8c6 f1c4 f8c5 b2b4 c5b4 c2c3 b4a5", // Evans Gambit
        "d2d4 d7d5 e2e3 g8f6 f1d3 c7c5 c2c3 b8c6",          // Colle
        "d2d4 d7d5 c2c4 b8c6 b1c3 d5c4 g1f3 g8f6",          // Chigorin
        "d2d4 d7d5 c2c4 e7e5 d4e5 d5d4 g1f3 b8c6",          // Albin counter-gambit
        "e2e4 g7g6 d2d4 f8g7 b1c3 d7d6 c1e3 a7a6",          // Modern
        "e2e4 c7c5 g1f3 b8c6 f1b5 g7g6 e1g1 f8g7",          // Sicilian Rossolimo
        "d2d4 f7f5 g1f3 g8f6 g2g3 g7g6 f1g2 f8g7 e1g1 e8g8", // Leningrad Dutch
    };
}
