using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.UI;

/// <summary>
/// The game started against the test server, its loading screen gone, a pointer driver, and a native layer
/// that records what the panels ask of it.
/// </summary>
public sealed class UiPanelHarness : IDisposable
{
    private readonly INativeBridge _previousBridge;

    public UiPanelHarness()
    {
        _previousBridge = OrvanUtils.Bridge;
        OrvanUtils.Bridge = Bridge;
        Game = new GameHarness();
        // The real start-up: the loading screen runs while the server chain goes, and leaves after the configuration.
        Game.UntilGameStarted();
        var loading = UIManager.Instance!.noticeModul!.loadingPanel!;
        Assert.True(Game.RunUntilOnline(() => !loading.GameObject.ActiveSelf, 5), "the loading screen stayed");
        Assert.Equal(1f, loading.Value);
        Game.Host.Step();
        Ui = new UiTestDriver(Game.Host);
    }

    public GameHarness Game { get; }
    public UiTestDriver Ui { get; }
    public FakeBridge Bridge { get; } = FakeBridge.Phone();
    public HeadlessHost Host => Game.Host;
    public UIManager Mgr => UIManager.Instance!;

    /// <summary>The player's balance the top bar is bound to.</summary>
    public Marlow.Game.Economy.PlayerBalance Balance => Marlow.Game.Gameplay.GameManager.Instance!.statisticModul!.Balance;

    public void Seconds(float s) => Host.RunSeconds(s);

    public void Dispose()
    {
        OrvanUtils.Bridge = _previousBridge;
        Game.Dispose();
    }
}
