namespace Marlow.Game.Map;

/// <summary>
/// Answers whether a buff is on right now. The buff module installs its answer; until it does, no
/// buff is ever on, so iron walls hold.
/// </summary>
public static class ActiveBuffs
{
    public static Func<BuffType, bool>? Query { get; set; }

    public static bool IsOn(BuffType type) => Query?.Invoke(type) ?? false;
}
