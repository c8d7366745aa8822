using System.Numerics;
using Marlow.Engine;

namespace Marlow.Game.UI;

/// <summary>The busy ring while a video or a request is on its way; it holds the player's input until it goes.</summary>
public sealed class GlobalLoadingPanel : UIBaseElement
{
    public const float TurnSeconds = 1f;

    public Image? ring;
    private Tween? _spin;

    public override void InitElement(Transform parent)
    {
        MaskControl = true;
        ring = Transform.Find<Image>("root/ring");
        RegisterCMD(UICommands.GlobalLoading, a => { if (UiArgs.Bool(a, 0)) Open(); else Close(); });
        GameObject.SetActive(false);
    }

    public void Open()
    {
        GameObject.SetActive(true);
        OpenUI();
        // Open may come again while the ring turns; the running tween is kept, not doubled.
        if (ring == null || _spin.IsActive()) return;
        // A relative full turn at constant speed ends at the angle where it began, so the endless
        // loop shows no jump.
        _spin = ring.Transform.DOLocalRotate(new Vector3(0f, 0f, -360f), TurnSeconds, RotateMode.FastBeyond360)
            .SetRelative()
            .SetEase(Ease.Linear)
            .SetLoops(-1)
            .SetTarget(this);
    }

    public void Close()
    {
        _spin?.Kill();
        _spin = null;
        CloseUI();
        GameObject.SetActive(false);
    }
}
