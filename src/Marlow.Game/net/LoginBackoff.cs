namespace Marlow.Game.Net;

/// <summary>
/// The wait before a failed login is tried again: 1 s, doubling with each failure in a row up to 60 s.
/// The facade waits it in game time and in wall time both: headless, the game's clock runs as fast as
/// the machine, and a server that keeps failing must not be asked a hundred thousand times.
/// </summary>
public sealed class LoginBackoff
{
    public const float FirstSeconds = 1f;
    public const float MostSeconds = 60f;

    private int _failures;

    /// <summary>The wait after one more failure in a row.</summary>
    public float Next()
    {
        var wait = Math.Min(MostSeconds, FirstSeconds * MathF.Pow(2, Math.Min(_failures, 16)));
        _failures++;
        return wait;
    }

    /// <summary>A login went through: the next failure waits the first wait again.</summary>
    public void Succeeded() => _failures = 0;
}
