/*
 * Checks that the block-count source of the message centre is a live read: numbers written to the
 * statistics module after start-up, 7 and then 9, come back through the same delegate.
 */
using Marlow.Game.Gameplay;

namespace Marlow.Game.Tests.Net;

public sealed class GameManagerNetTests
{
    [Fact]
    public void Money_reports_read_the_destroyed_block_count_of_the_statistics_module_at_send_time()
    {
        using var game = new GameHarness();
        game.UntilMainScene();
        var manager = GameManager.Instance!;
        var source = manager.innerMessageCenter!.DestoryBlockCountSource;
        Assert.NotNull(source);

        manager.statisticModul!.DestoryBlockCount = 7;
        Assert.Equal(7, source());
        manager.statisticModul.DestoryBlockCount = 9;
        Assert.Equal(9, source());
    }
}
