
namespace Marlow.Game.UI;

/// <summary>The heads-up layer over the field: counters, the floating award, splashes.</summary>
public sealed class HUDUIModul : UILayer
{
    public void InitHUD() => InitElements();
}
