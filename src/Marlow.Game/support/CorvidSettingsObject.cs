namespace Marlow.Game.Support;

/// <summary>Settings asset of the debug log helpers; kept for the asset's shape, nothing reads it.</summary>
public sealed class CorvidSettingsObject
{
    public string nameSpace = "";
}
