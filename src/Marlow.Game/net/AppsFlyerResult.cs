namespace Marlow.Game.Net;

/// <summary>The install attribution as the game uses it.</summary>
public enum AppsFlyerResult
{
    error = 0,
    organic = 1,
    noOrganic = 2,
}
