/*
 * Shows the running combo on the HUD and hides it when the combo ends. InitElement finds the
 * splash and its texts by name, gives them the manager's colours, hides the splash and registers
 * the combo command. Each command then reaches RefreshComboCount, which either closes the splash
 * or rewrites the texts and restarts the pop.
 */
using System.Globalization;
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>The combo splash: "COMBO" and the count, which pops each time it changes.</summary>
public sealed class ComboPanel : UIBaseElement
{
    public const float PopScale = 1.6f;
    public const float PopSeconds = 0.1f;

    public HUDUIModul? Mgr;
    public Image? comboSplash;
    public Text? comboText, comboCountText, comboRatioText;

    public override void InitElement(Transform parent)
    {
        Mgr = parent.GameObject.GetComponent<HUDUIModul>();
        comboSplash = Transform.Find<Image>("comboSplash");
        comboText = Transform.Find<Text>("comboSplash/comboText");
        comboCountText = Transform.Find<Text>("comboSplash/comboCountText");
        comboRatioText = Transform.Find<Text>("comboSplash/comboRatioText");
        var mgr = UIManager.Instance;
        foreach (var text in Texts())
        {
            text.Content = "";
            if (mgr == null) continue;
            if (text.GameObject.GetComponent<Outline>() is { } outline) outline.EffectColor = mgr.outLineColor;
            if (text.GameObject.GetComponent<TextGradient>() is { } gradient)
            {
                gradient.TopColor = mgr.perfectTopColor;
                gradient.BottomColor = mgr.perfectBottomColor;
            }
        }
        comboRatioText?.GameObject.SetActive(false);
        CloseUI();
        comboSplash?.GameObject.SetActive(false);
        RegisterCMD(UICommands.RefreshComboCount, a => RefreshComboCount(int.Parse(UiArgs.Text(a, 0), NumberStyles.Integer, CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Leaves out any text that was not found, so the loops over it need no null checks.
    /// </summary>
    private IEnumerable<Text> Texts() => new[] { comboText, comboCountText, comboRatioText }.Where(t => t != null)!;

    /// <summary>
    /// The number shown is count + 1 and the ratio is 100 + 50 × count: a count of 2 writes "3" and
    /// "X200%". Zero or less ends the combo.
    /// </summary>
    public void RefreshComboCount(int count)
    {
        if (count <= 0)
        {
            CloseUI();
            comboSplash?.GameObject.SetActive(false);
            foreach (var text in Texts()) text.Content = "";
            return;
        }
        OpenUI();
        if (comboSplash != null && !comboSplash.GameObject.ActiveSelf) comboSplash.GameObject.SetActive(true);
        if (comboText != null) comboText.Content = "COMBO ";
        if (comboRatioText != null) comboRatioText.Content = "X" + (100 + 50 * count).ToString(CultureInfo.CurrentCulture) + "%";
        if (comboCountText == null) return;
        comboCountText.Content = (count + 1).ToString(CultureInfo.CurrentCulture);
        var t = comboCountText.Transform;
        // A pop may still be running from the last change. It is killed and the scale put back to
        // 1, so the new pop does not start from a half-grown size.
        t.DOKill();
        t.LocalScale = Vector3.One;
        Tweens.Sequence().Append(t.DOScale(PopScale, PopSeconds)).Append(t.DOScale(1f, PopSeconds)).SetTarget(t);
    }
}
