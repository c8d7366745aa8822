using Marlow.Engine;

namespace Marlow.Game.UI;

/// <summary>The topmost layer: loading, update offer, notices and the busy ring.</summary>
public sealed class NoticeModul : UILayer
{
    public void InitNoticeModul() => InitElements();

    /// <summary>The player put an optional update off: the start-up goes on with the login.</summary>
    public void IngroeUpdateEvent()
    {
        // The login request is sent from here once the server chain exists.
    }
}
