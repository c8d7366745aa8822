namespace Marlow.Game.Bridge;

/// <summary>The bridge used until a host installs its native layer: every command is a no-op, every query answers "".</summary>
public sealed class NoNativeBridge : INativeBridge
{
    public void CallActionVoid(int action, string param) { }

    public string CallActionRetString(int action, string param) => "";

    public void CallActionVoidCallback(int action, string param, string tag) { }
}
