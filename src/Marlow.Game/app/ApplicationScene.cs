using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.App;

/// <summary>The start scene's application object: fixes the device settings, loads the texts, then the main scene.</summary>
public sealed class ApplicationScene : OrvanApplication
{
    // Recorded when the application last lost focus; nothing reads them.
    public DateTime mEnterBackgroundTime;
    public bool mIsPlayed;
    public int mEnterTimes;
    public bool mIsLastWatchAds;

    protected override void SuperOnAwake()
    {
        base.SuperOnAwake();
        Initialize();
        TextGetter.Init();
        SceneManager.LoadScene(GameInfo.MainSceneName);
    }

    /// <summary>Portrait only, no multi-touch, the screen never dims.</summary>
    public static void Initialize()
    {
        Input.MultiTouchEnabled = false;
        var screen = World.Current.Screen;
        screen.Orientation = ScreenOrientation.Portrait;
        screen.AutorotateToLandscapeLeft = false;
        screen.AutorotateToLandscapeRight = false;
        screen.AutorotateToPortraitUpsideDown = false;
        screen.AutorotateToPortrait = true;
        screen.SleepTimeout = Screen.NeverSleep;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // Focus changes do not touch the game; only the time is noted.
        if (!focused)
        {
            mEnterBackgroundTime = World.Current.WallClock.GetLocalNow().DateTime;
            mIsPlayed = true;
            mEnterTimes++;
        }
    }
}
