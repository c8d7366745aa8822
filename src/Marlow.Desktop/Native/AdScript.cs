namespace Marlow.Desktop.Native;

/// <summary>How the house ad network's videos go (the --ads option).</summary>
public enum AdScript
{
    /// <summary>A video plays until the player closes it (the window's default).</summary>
    Player,
    /// <summary>Every video plays to its end, pays and closes itself (the headless default).</summary>
    Complete,
    /// <summary>Every video is closed by its viewer before the reward.</summary>
    Close,
    /// <summary>No video is ever ready.</summary>
    None,
}
