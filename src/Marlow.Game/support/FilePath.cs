namespace Marlow.Game.Support;

/// <summary>Which folder a local file lives in.</summary>
public enum FilePath
{
    /// <summary>The folder passed with the call.</summary>
    custom = 0,

    /// <summary>The app's persistent data folder.</summary>
    persistentDataPath = 1,

    /// <summary>The app's read-only data folder.</summary>
    streamingAssetsPath = 2,
}
