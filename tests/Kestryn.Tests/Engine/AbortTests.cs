namespace Kestryn.Tests.Engine;

public class AbortTests
{
    // A search far too deep to finish while the test runs: it only ends by the abort.
    const string Busy = "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w QKqk - 0 10 ";

    [Fact]
    public void AbortFromAnotherThreadEndsTheSearchAndTheNextRequestIsServed()
    {
        var engine = EngineFixtures.WithoutBook();
        Exception? thrown = null;
        var searcher = new Thread(() =>
        {
            try
            {
                engine.GetNextMove(Busy, null, 10);
            }
            catch (Exception e)
            {
                thrown = e;
            }
        });
        searcher.Start();
        WaitUntil(() => engine.IsThinking);

        // While it searches, another request is refused at once.
        Assert.Null(engine.GetNextMove("6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 30", null, 2));

        engine.AbortMove();
        Assert.True(searcher.Join(TimeSpan.FromMinutes(1)), "the search did not stop");

        Assert.IsType<InvalidOperationException>(thrown);
        Assert.False(engine.IsThinking);
        Assert.Equal("a1a8", engine.GetNextMove("6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 30", null, 2));
        Assert.Equal(9999, engine.lastIterationScore);
    }

    [Fact]
    public void AbortWhenIdleChangesNothing()
    {
        var engine = EngineFixtures.WithoutBook();
        engine.AbortMove();
        Assert.Equal("d1e2", engine.GetNextMove("4k3/8/2p5/3p4/8/8/8/3QK3 w - - 0 40", null, 2));
    }

    static void WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the search never started");
            Thread.Sleep(1);
        }
    }
}
