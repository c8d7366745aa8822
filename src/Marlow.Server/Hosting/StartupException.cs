namespace Marlow.Server.Hosting;

/// <summary>
/// The server cannot start. The message is one sentence for the operator (or the player, when the server
/// runs inside the game): what is wrong, naming the port, file or connection, and what to do about it.
/// </summary>
public class StartupException(string message) : Exception(message);
