using Marlow.Engine;
using Marlow.Game.UI;

namespace Marlow.Game.Redeem;

/// <summary>
/// What the redeem, fruit and history screens share: each opens just above the panel that asked for it
/// (when it says so), takes the player's control while open, and closes with its back button or Esc.
/// </summary>
public abstract class RedeemScreen : UIBaseElement
{
    /// <summary>Places the screen above its caller and shows it.</summary>
    protected void Show(object[] args)
    {
        PlaceAboveCaller(args);
        GameObject.SetActive(true);
        OpenUI();
        PopIn();
    }

    public void Close()
    {
        CloseUI();
        GameObject.SetActive(false);
    }

    public override bool CloseOnEscape => true;

    public override void OnEscape() => Close();
}
