namespace Marlow.Desktop.Native;

/// <summary>Hands an address to the system opener. The native layer checks the address before it gets here.</summary>
public interface IUrlLauncher
{
    /// <summary>Opens the address; the task says whether the system took it (false: nothing on this machine opens it).</summary>
    Task<bool> Launch(string url);
}
