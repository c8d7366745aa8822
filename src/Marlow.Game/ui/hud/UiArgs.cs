using System.Globalization;

namespace Marlow.Game.UI;

/// <summary>
/// Reads a UI command's untyped arguments by position. Numbers and flags go through their text form, so
/// a boxed float, an int, an enum or a numeric string all read the same. A missing or malformed argument
/// is the sender's fault and throws, which stops that handler as the command contract says.
/// </summary>
public static class UiArgs
{
    public static bool Has(object[] args, int index) => index < args.Length && args[index] != null;

    public static string Text(object[] args, int index) =>
        Convert.ToString(Arg(args, index), CultureInfo.InvariantCulture) ?? "";

    public static double Double(object[] args, int index) => Arg(args, index) switch
    {
        double d => d,
        float f => f,
        IConvertible c and not string => c.ToDouble(CultureInfo.InvariantCulture),
        var v => double.Parse(Convert.ToString(v, CultureInfo.InvariantCulture)!, NumberStyles.Float, CultureInfo.InvariantCulture),
    };

    public static float Float(object[] args, int index) => (float)Double(args, index);

    public static int Int(object[] args, int index) => Arg(args, index) switch
    {
        int i => i,
        Enum e => Convert.ToInt32(e, CultureInfo.InvariantCulture),
        var v => int.Parse(Convert.ToString(v, CultureInfo.InvariantCulture)!, NumberStyles.Integer, CultureInfo.InvariantCulture),
    };

    public static bool Bool(object[] args, int index) => Arg(args, index) switch
    {
        bool b => b,
        var v => bool.Parse(Convert.ToString(v, CultureInfo.InvariantCulture)!),
    };

    /// <summary>The flag at the index, or the default when the sender left it out.</summary>
    public static bool BoolOr(object[] args, int index, bool fallback) => Has(args, index) ? Bool(args, index) : fallback;

    private static object Arg(object[] args, int index) =>
        Has(args, index) ? args[index] : throw new ArgumentException($"UI command argument {index} is missing.");
}
