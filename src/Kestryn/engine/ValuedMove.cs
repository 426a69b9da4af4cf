namespace Kestryn.Engine;

/// <summary>A generated move with its ordering score; higher scores are searched first.</summary>
public struct ValuedMove
{
    public Move move;
    public int score;

    public ValuedMove(Move move, int score)
    {
        this.move = move;
        this.score = score;
    }

    public override readonly string ToString() => $"{move} ({score})";
}
