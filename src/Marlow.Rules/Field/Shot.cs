using System.Globalization;

namespace Marlow.Rules.Field;

/// <summary>
/// The shot as the game launched it: the aim direction exactly as used, and the gate's place and way at
/// the launch. Its wire text keeps the exact bits of each number, so the server replays the very shot.
/// </summary>
public readonly record struct Shot(float AimX, float AimZ, float GateX, bool GateMovingRight)
{
    private const char Separator = ',';
    private const string Right = "R";
    private const string Left = "L";

    /// <summary>"aimX,aimZ,gateX,R|L": each number as the eight hex digits of its bits.</summary>
    public string Format() =>
        Bits(AimX) + Separator + Bits(AimZ) + Separator + Bits(GateX) + Separator + (GateMovingRight ? Right : Left);

    /// <summary>False for anything but <see cref="Format"/>'s form, for a number that is not finite, and for a zero aim.</summary>
    public static bool TryParse(string? text, out Shot shot)
    {
        shot = default;
        if (text == null) return false;
        var parts = text.Split(Separator);
        if (parts.Length != 4
            || !TryBits(parts[0], out var aimX) || !TryBits(parts[1], out var aimZ) || !TryBits(parts[2], out var gateX)
            || parts[3] is not (Right or Left)
            || (aimX == 0f && aimZ == 0f))
            return false;
        shot = new Shot(aimX, aimZ, gateX, parts[3] == Right);
        return true;
    }

    private static string Bits(float f) => BitConverter.SingleToUInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

    private static bool TryBits(string s, out float value)
    {
        value = 0f;
        if (s.Length != 8) return false;
        foreach (var c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        value = BitConverter.UInt32BitsToSingle(uint.Parse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
        return float.IsFinite(value);
    }
}
