namespace Kestryn.Engine;

// DeepSearch scores its leaves with its own evaluation (DeepEvaluation), not the shared engine's.
public sealed partial class DeepSearch
{
    readonly DeepEvaluation evaluation = new();

    int Evaluate() => evaluation.Evaluate(b);
}
