using Marlow.Engine;

namespace Marlow.Game.Support;

/// <summary>Sprites by their path under the dynamic sprite folder.</summary>
public static class SpriteGetter
{
    public static Sprite? GetSprite(string path) => ResLoad.GetSprite(path);
}
