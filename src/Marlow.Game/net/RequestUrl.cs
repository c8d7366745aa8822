namespace Marlow.Game.Net;

/// <summary>Which game server request a message is; the number is the request's code.</summary>
public enum RequestUrl
{
    checkVersion = 1,
    guestLogin = 2,
    oldLogin = 3,
    watchVideoAddHealth = 4,
    watchVideoUpload = 5,
    userMoneyChange = 6,
    getConfig = 7,
    saveIDFA = 8,
    userItemChange = 9,
    webCashout = 10,
    newbieLevelPass = 11,
    AddSpinTime = 12,
    UploadNoOrginc = 13,
    WithdrawHistory = 14,
    uploadBackStageABTestTag = 100,
    TurntableFree = 101,
    /// <summary>A spin of the slot machine, drawn by the server.</summary>
    DrawSpin = 102,
    /// <summary>A rewarded video started: its ticket.</summary>
    VideoTicket = 103,
}
