namespace Marlow.Game.Ball;

/// <summary>
/// The names a player reads for the aim styles, the same in the settings, on the command line and in
/// the README. Reading a name ignores case, spaces, hyphens and underscores, and still takes the
/// styles' older names (Default, Pull, Style3, Style4).
/// </summary>
public static class AimStyleNames
{
    /// <summary>Each style with its label and the option's spelling of it, in the order the settings offer them.</summary>
    public static readonly (AimType type, string label, string option)[] All =
    {
        (AimType.Default, "Point", "point"),
        (AimType.Pull, "Pull back", "pull-back"),
        (AimType.Style3, "Slide", "slide"),
        (AimType.Style4, "Joystick", "joystick"),
    };

    public static string Label(AimType type) => All.FirstOrDefault(s => s.type == type).label ?? type.ToString();

    public static string Option(AimType type) => All.FirstOrDefault(s => s.type == type).option ?? type.ToString();

    /// <summary>The option spellings, for messages: "point, pull-back, slide, joystick".</summary>
    public static string Options => string.Join(", ", All.Select(s => s.option));

    public static bool TryParse(string? name, out AimType type)
    {
        type = AimType.Default;
        if (string.IsNullOrWhiteSpace(name)) return false;
        var key = Squash(name);
        foreach (var (t, label, _) in All)
            if (key == Squash(label) || key == Squash(t.ToString()))
            {
                type = t;
                return true;
            }
        return false;
    }

    private static string Squash(string s) =>
        new(s.Where(c => c is not (' ' or '-' or '_')).Select(char.ToLowerInvariant).ToArray());
}
