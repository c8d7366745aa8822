namespace Marlow.Game.UI;

/// <summary>
/// The names the game's rules give the parts of its panels that several builders make and several panels
/// look up, and the paths made of them: a builder names a part with these, its panel finds it by the same,
/// so each name is written once. The names are the rules' own; they stay as they are spelt.
/// </summary>
public static class PartNames
{
    // The coin, dollar and fruit counters of the top bar, the reels and the redeem screen.
    public const string CoinCounter = "Coin_background";
    public const string CoinText = "Coin_text";
    public const string DollarCounter = "Dollar_background";
    public const string DollarText = "Dollar_text";
    public const string FruitButton = "Options_btn";
    public const string FruitCount = "fruitNum_text";
    public const string CoinTextPath = CoinCounter + "/" + CoinText;
    public const string DollarTextPath = DollarCounter + "/" + DollarText;
    public const string FruitCountPath = FruitButton + "/" + FruitCount;

    // The ball stock's bar of the HUD and of the reels.
    public const string BallBar = "Fill_background";
    public const string BallFill = "Fill_fill";
    public const string BallCount = "Fill_text";
    public const string BallTimer = "Recover_text";
    public const string BallFillPath = BallBar + "/" + BallFill;
    public const string BallCountPath = BallBar + "/" + BallCount;

    // The get-ball panel.
    public const string GetBallTitle = "title_text";
    public const string GetBallLine1 = "getBallDes1_text";
    public const string GetBallLine2 = "getBallDes2_text";
    public const string GetBallWatch = "getBall_btn";
    public const string NoThanks = "noThanks_btn";

    // The back arrow of the full-screen panels (redeem, fruits, history, menu, settings).
    public const string BackButton = "backBtn";

    // A cash-out card and a withdrawal row.
    public const string PayoutText = "outText";
    public const string PriceText = "priceText";
    public const string InfoText = "infoText";
    public const string TimeText = "timeText";
    public const string StatusText = "statusText";

    // A floating notice.
    public const string NoticeText = "notice_Text";
}
