namespace Marlow.Game.Net;

/// <summary>What a rewarded video pays for; the number travels in the reward key and in reports.</summary>
public enum ADType
{
    none = 1,
    healthAd = 2,
    oncemore = 3,
    perfect = 4,
    turntable = 5,
    interstitialAd = 10,
}
