namespace Marlow.Game.App;

/// <summary>Names the game shares with its hosts.</summary>
public static class GameInfo
{
    public const string Title = "Marlow";
    public const string MainSceneName = "MainGame";
    public const string StartSceneName = "Start";
}
