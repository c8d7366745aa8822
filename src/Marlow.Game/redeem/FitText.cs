using Marlow.Engine;
using Marlow.Game.UI;

namespace Marlow.Game.Redeem;

/// <summary>
/// Keeps a text that the server fills (a card's name, a balance, an address) inside its rect: whenever
/// its content changes it is shrunk from its largest size until its widest line fits.
/// </summary>
public sealed class FitText : Component
{
    public int Largest = 40;
    public int Smallest = 24;
    private string? _fitted;

    public void Set(int largest, int smallest)
    {
        Largest = largest;
        Smallest = smallest;
    }

    protected override void LateUpdate()
    {
        if (GetComponent<Text>() is not { } text || text.Content == _fitted) return;
        _fitted = text.Content;
        UiSkin.Fit(text, Largest, Smallest);
    }
}
