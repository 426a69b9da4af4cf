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

    // A caller that aborts and at once asks again (say, a new game on a worker thread) must get an answer
    // computed on its own position, even while the aborted search is still unwinding.
    [Fact]
    public void RequestRightAfterAnAbortIsServedOnItsOwnPosition()
    {
        var engine = EngineFixtures.WithoutBook();
        for (int round = 0; round < 20; round++)
        {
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
            if (round % 2 == 1)
                Thread.Sleep(2); // let the search get deep into its tree

            engine.AbortMove();
            string? answer = engine.GetNextMove("4k3/8/2p5/3p4/8/8/8/3QK3 w - - 0 40", null, 2);

            Assert.Equal(("d1e2", 597), (answer, engine.lastIterationScore));
            Assert.True(searcher.Join(TimeSpan.FromMinutes(1)), "the aborted search did not stop");
            Assert.IsType<InvalidOperationException>(thrown);
            Assert.False(engine.IsThinking);
        }
    }

    [Fact]
    public void AbortWhenIdleChangesNothing()
    {
        var engine = EngineFixtures.WithoutBook();
        engine.AbortMove();
        Assert.Equal("d1e2", engine.GetNextMove("4k3/8/2p5/3p4/8/8/8/3QK3 w - - 0 40", null, 2));
    }

    [Fact]
    public void AFailedRequestDoesNotBlockTheNextOne()
    {
        var engine = EngineFixtures.WithoutBook();
        Assert.Null(engine.GetNextMove(null, null, 2));
        Assert.Null(engine.GetNextMove("7k/8/8/8/8/8/8/K7 w k - 0 1 ", null, 2));

        Assert.False(engine.IsThinking);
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
