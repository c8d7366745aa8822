/*
 * Builds resource paths by putting a folder constant before a short asset name, then hands them to
 * the engine's Resources. The typed getters go through GetAsset for one asset or GetAssets for a
 * folder's contents. They differ in how they treat an empty name: some substitute a default, some
 * return null, the rest append it as it is. The class keeps no state of its own, so calls need no
 * order.
 */
using Marlow.Engine;

namespace Marlow.Game.Support;

/// <summary>Loads the app's resources by their folder conventions. Missing resources load as null.</summary>
public static class ResLoad
{
    /// <summary>
    /// The trailing slash matters, since getters append the name directly: without it, "Normal"
    /// would give "Prefabs/BlocksNormal".
    /// </summary>
    public const string BLOCK_PATH = "Prefabs/Blocks/";
    public const string UTILITIES_PATH = "Prefabs/Utilities/";
    public const string SLOTS_PATH = "Prefabs/Slots/";
    public const string UI_PATH = "Prefabs/UI/";
    public const string UI_DYNAMICSPRITES_PATH = "DynamicSprites/";
    /// <summary>
    /// Relative to UI_DYNAMICSPRITES_PATH, not a full resource path by itself.
    /// </summary>
    public const string UI_TURNTABLE_PATH = "MainUI/Turntable/";
    public const string FIELD_PATH = "Prefabs/Fields/";
    public const string BALL_PATH = "Prefabs/Balls/";
    public const string DEFAULT_BALL = "Ball";
    public const string DEFAULT_FIELD = "Field_default";
    public const string DEFAULT_BLOCK = "Normal";
    public const string AIMSYSTEM = "AimSystem";
    public const string BALLHAMMER = "HammerObj";
    public const string NODE = "nodePrefab";
    public const string DEFAULT_BALL_BUFFS_ASSET_PATH = "BallBuffsAsset";
    public const string DEFAULT_BLOCKS_CONFIGS_ASSET_PATH = "BlockConfigsAsset";
    public const string SLOTS_BTN_PATH = "Slots";
    public const string SLOTS_SPIN_PATH = "Slots_Spin";

    /// <summary>The folder of the shared dynamic sprites.</summary>
    public const string COMMON_SPRITES = "Common";

    public static T? GetAsset<T>(string path) where T : class => Resources.Load<T>(path);

    /// <summary>Every asset of type T directly inside the folder, in name order.</summary>
    public static List<T> GetAssets<T>(string path) where T : class => Resources.LoadAll<T>(path);

    public static T? GetBall<T>(string name) where T : class => GetAsset<T>(BALL_PATH + OrDefault(name, DEFAULT_BALL));

    public static T? GetBlock<T>(string name) where T : class => GetAsset<T>(BLOCK_PATH + OrDefault(name, DEFAULT_BLOCK));

    public static T? GetField<T>(string name) where T : class => GetAsset<T>(FIELD_PATH + OrDefault(name, DEFAULT_FIELD));

    /// <summary>
    /// Slots have no default, so an empty name gives null without a lookup.
    /// </summary>
    public static T? GetSlots<T>(string name) where T : class =>
        string.IsNullOrEmpty(name) ? null : GetAsset<T>(SLOTS_PATH + name);

    public static T? GetUI<T>(string name) where T : class => GetAsset<T>(UI_PATH + name);

    public static T? GetUtil<T>(string name) where T : class =>
        string.IsNullOrEmpty(name) ? null : GetAsset<T>(UTILITIES_PATH + name);

    public static Sprite? GetSprite(string name) => GetAsset<Sprite>(UI_DYNAMICSPRITES_PATH + name);

    public static List<Sprite> GetSprites(string name) => GetAssets<Sprite>(UI_DYNAMICSPRITES_PATH + name);

    public static List<Sprite> GetDynamicSprites() => GetAssets<Sprite>(UI_DYNAMICSPRITES_PATH + COMMON_SPRITES);

    /// <summary>
    /// Joins two folders: "turntable_coin" loads "DynamicSprites/MainUI/Turntable/turntable_coin".
    /// </summary>
    public static Sprite? GetTurntableSprite(string name) => GetAsset<Sprite>(UI_DYNAMICSPRITES_PATH + UI_TURNTABLE_PATH + name);

    /// <summary>
    /// Replaces only a null or empty name; a misspelt one passes through, so its load gives null
    /// rather than the default asset.
    /// </summary>
    private static string OrDefault(string? name, string fallback) => string.IsNullOrEmpty(name) ? fallback : name;
}
