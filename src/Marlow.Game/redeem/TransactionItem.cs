using Marlow.Engine;
using Marlow.Game.UI;

namespace Marlow.Game.Redeem;

/// <summary>One row of the withdrawal history: what was bought with, paid to whom, when, and where it stands.</summary>
public sealed class TransactionItem : Component
{
    public Image? icon;
    public Text? infoText, outText, timeText, statusText;

    /// <summary>The colour of each status' label; a status not listed is drawn in the muted colour.</summary>
    public static readonly IReadOnlyDictionary<TransactionStatus, Color> StatusColors = new Dictionary<TransactionStatus, Color>
    {
        [TransactionStatus.Waiting] = UiSkin.Primary,
        [TransactionStatus.Pending] = UiSkin.Secondary,
        [TransactionStatus.Auditing] = UiSkin.Secondary,
        [TransactionStatus.Success] = UiSkin.Green,
        [TransactionStatus.Failed] = UiSkin.Red,
    };

    public void Bind()
    {
        if (icon != null) return;
        icon = Transform.Find<Image>("icon");
        infoText = Transform.Find<Text>(PartNames.InfoText);
        outText = Transform.Find<Text>(PartNames.PayoutText);
        timeText = Transform.Find<Text>(PartNames.TimeText);
        statusText = Transform.Find<Text>(PartNames.StatusText);
    }

    public void Fill(TransactionDataArg record)
    {
        Bind();
        if (icon != null)
            icon.Sprite = UIManager.Instance?.GetSprite(record.freeze_type switch { 1 => "dollar_icon", 2 => "coin_icon", _ => "fruit_icon" });
        // A refusal says why, as the operator wrote it, on the row's last line.
        var refusal = record.reason.Length > 0 && record.status == (int)TransactionStatus.Failed;
        if (timeText != null) timeText.Content = refusal ? record.created_at + "  ·  " + record.reason : record.created_at;
        if (infoText != null) infoText.Content = "email: " + record.address;
        if (outText != null) outText.Content = HudNumbers.DollarAmount(record.out_amount) + " - " + record.name;
        if (statusText != null)
        {
            statusText.Content = record.StatusName;
            statusText.Color = StatusColors.GetValueOrDefault((TransactionStatus)record.status, UiSkin.Muted);
        }
    }
}
