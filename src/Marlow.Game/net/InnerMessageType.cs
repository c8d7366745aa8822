namespace Marlow.Game.Net;

/// <summary>What slice of a server reply an inner message carries.</summary>
public enum InnerMessageType
{
    GridRefresh = 0,
    SlotsRefresh = 1,
    Balance = 2,
    CashList = 3,
    Difficulty = 4,
    BuffData = 5,
    Newbie = 6,
    AdRatio = 7,
    BallConfig = 8,
    Login = 9,
    FixedAward = 10,
    Turntable = 11,
    Fruit = 12,
    SpecialEvent = 13,
    WithdrawHistory = 14,
    NoticeLight = 15,
}
