namespace Kestryn.Engine;
public sealed partial class ChessEngine
{
}
