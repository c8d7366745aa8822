using Marlow.Game.Buffs;

namespace Marlow.Game.Map;

/// <summary>
/// A buff block: a hit plays its sound, and its death asks the grid for its buff. The chili and the huge
/// block are this one block with their own settings.
/// </summary>
public sealed class BlockBuff : BlockBase
{
    /// <summary>What sets one buff block apart from another: its buff and its hit sound.</summary>
    public readonly record struct Setting(BuffType Buff, string Sound, int SoundSource, float Volume);

    public static readonly Setting Chili = new(BuffType.Chili, "chili", 0, 1f);
    public static readonly Setting Huge = new(BuffType.Huge, "huge", 0, 0.7f);

    public BuffType buffType;
    public string hitSound = "";
    public int hitSoundSource;
    public float hitVolume = 1f;

    /// <summary>The setting for a block type; null for a type that is no buff block.</summary>
    public static Setting? For(BlockType type) => type switch
    {
        BlockType.Chili => Chili,
        BlockType.Huge => Huge,
        _ => null,
    };

    public void Use(Setting setting)
    {
        buffType = setting.Buff;
        hitSound = setting.Sound;
        hitSoundSource = setting.SoundSource;
        hitVolume = setting.Volume;
    }

    public override void PlayHitSound() => PlaySound(hitSound, hitSoundSource, hitVolume);

    public override void KillBegin()
    {
        base.KillBegin();
        onTriggerBuff?.Invoke(buffType);
    }
}
