using System.Numerics;
using Marlow.Engine;

namespace Marlow.Game.UI;

/// <summary>One floating notice: it rises into place, holds, rises on while it fades, and goes back to its pool.</summary>
public sealed class NoticeItem : Component
{
    public const float MoveSeconds = 0.3f;
    public const float HoldSeconds = 1f;
    public static float LifeSeconds => MoveSeconds * 2f + HoldSeconds;

    public GlobalNoticePool? pool;
    public Text? text;
    public CanvasGroup? fade;
    /// <summary>How far below and above its resting line the notice travels: a tenth of the screen's height.</summary>
    public float offsety;

    private Sequence? _show;

    public void Init(GlobalNoticePool owner, float offset)
    {
        pool = owner;
        offsety = offset;
        text = Transform.Find<Text>(PartNames.NoticeText);
        fade = GameObject.GetOrAddComponent<CanvasGroup>();
        fade.BlocksRaycasts = false;
    }

    /// <summary>Alpha 0, no text, waiting one offset below the resting line.</summary>
    public void ResetItem()
    {
        _show?.Kill();
        if (fade != null) fade.Alpha = 0f;
        if (text != null) text.Content = "";
        Transform.LocalPosition = new Vector3(0f, -offsety, 0f);
    }

    public void Show(string content)
    {
        fade ??= GameObject.GetOrAddComponent<CanvasGroup>();
        GameObject.SetActive(true);
        if (text != null) text.Content = content;
        _show = Tweens.Sequence()
            .Append(fade.DOFade(1f, MoveSeconds))
            .Join(Transform.DOLocalMoveY(0f, MoveSeconds))
            .AppendInterval(HoldSeconds)
            .Append(fade.DOFade(0f, MoveSeconds))
            .Join(Transform.DOLocalMoveY(offsety, MoveSeconds))
            .AppendCallback(() => pool?.Recycle(this))
            .SetTarget(this);
    }
}
