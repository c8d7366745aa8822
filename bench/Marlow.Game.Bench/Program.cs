// Figures of the headless game. Each mode prints what it measured for people and, for bench/run, lines
// "figure NAME VALUE".
//   frames [N]      the game logic per frame on a full board with the ball running: median, p99, bytes a frame
//   startup         process start to the first round waiting for its shot, with the embedded server
//   server          process start to the game server's first answer (its readiness probe), a fresh data folder
//   bare-server     process start to the first answer of a bare ASP.NET Core minimal API
//   rounds [N] [S]  autoplay for N rounds, frames of S seconds (1/60): rounds per CPU-second (game and server)
// Usage: dotnet run -c Release --project bench/Marlow.Game.Bench -- MODE [N]
using System.Globalization;
using Marlow.Bench;

var mode = args.Length > 0 ? args[0] : "frames";
int Arg(int fallback) => args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : fallback;
switch (mode)
{
    case "frames": await FrameCost.RunAsync(Arg(3000)); break;
    case "startup": await Startup.RunGameAsync(); break;
    case "server": await Startup.RunServerAsync(); break;
    case "bare-server": await Startup.RunBareServerAsync(); break;
    case "rounds": await RoundSpeed.RunAsync(Arg(100), args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) : 1f / 60f); break;
    default:
        Console.Error.WriteLine($"unknown mode '{mode}': frames, startup, server, bare-server or rounds");
        return 2;
}
return 0;
