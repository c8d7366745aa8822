namespace Marlow.Rules.Notices;

/// <summary>
/// How a payout address is shown to other players: the first two characters of its local part, six
/// stars, its last two characters, "@" and the domain as it is. The server masks before an address
/// leaves it; the game masks what it shows again, which leaves a masked address as it is.
/// </summary>
public static class AddressMask
{
    public const string Stars = "******";

    public static string Mask(string address)
    {
        var at = address.IndexOf('@');
        var local = at < 0 ? address : address[..at];
        var domain = at < 0 ? "" : address[(at + 1)..];
        var head = local.Length >= 2 ? local[..2] : local;
        var tail = local.Length >= 2 ? local[^2..] : local;
        return head + Stars + tail + "@" + domain;
    }
}
