namespace Marlow.Game.Autoplay;

/// <summary>What the command line asks of the game itself; the host sets it before booting.</summary>
public static class LaunchOptions
{
    /// <summary>A bot aims and shoots whenever a round can start, and answers panels as a player would.</summary>
    public static bool Autoplay { get; set; }

    /// <summary>The aim style named on the command line, or null for the settings' or the default one.</summary>
    public static string? AimStyle { get; set; }

    /// <summary>The screenshot tour's stop to bring the game to before quitting, or null (see <see cref="TourStop"/>).</summary>
    public static string? Tour { get; set; }

    /// <summary>Quit once this many rounds are played and settled (see <see cref="RoundLimit"/>), or null.</summary>
    public static int? Rounds { get; set; }

    /// <summary>
    /// A headless fast-forward run: long frames, and the bot does not sit out the wait for the refill
    /// clock but moves a simulated calendar on to the next ball.
    /// </summary>
    public static bool FastForward { get; set; }

    /// <summary>A line the loading screen shows in place of its tip: what this run cannot keep (a data folder that cannot be written), or null.</summary>
    public static string? LoadingNote { get; set; }

    public static void Reset()
    {
        FastForward = false;
        Rounds = null;
        Autoplay = false;
        AimStyle = null;
        Tour = null;
        LoadingNote = null;
    }
}
