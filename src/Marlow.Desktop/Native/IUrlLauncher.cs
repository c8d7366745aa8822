namespace Marlow.Desktop.Native;

/// <summary>Hands an address to the system opener. The native layer checks the address before it gets here.</summary>
public interface IUrlLauncher
{
    void Launch(string url);
}
