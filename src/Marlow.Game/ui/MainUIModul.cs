
namespace Marlow.Game.UI;

/// <summary>The layer of the full panels: redeem, slots, wheel, menus.</summary>
public sealed class MainUIModul : UILayer
{
    public void InitMainUI() => InitElements();
}
