namespace Kestryn.Engine;
public sealed partial class ChessEngine
{
    public int Evaluate() => 0;
}
