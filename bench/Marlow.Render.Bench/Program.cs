// The cost of drawing, under a display (Xvfb): the desktop program's frames on a full board with the
// ball running, and a bare raylib loop that draws as many meshes and texts with the same anti-aliasing.
// Each prints "figure NAME VALUE" lines for bench/run.
//   game [frames] [width height]           the game in its window: frame time, CPU a frame, what a frame asks of the GPU
//   fair MESHES DRAWS TRIANGLES BLENDED IMAGES TEXTS GLYPHS SAMPLES [frames] [width height]
//                                          the fair bare loop asking as much (see FairLoop)
//   bare MESHES TEXTS GLYPHS [frames]      the bare loop drawing that much
//   bare-lit MESHES TEXTS GLYPHS [frames]  the same through the game's mesh shader
//   bare-window                            a bare window to its first frame, from the process's start
using System.Globalization;
using Marlow.Bench;

var mode = args.Length > 0 ? args[0] : "game";
int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
switch (mode)
{
    case "game": await GameFrames.RunAsync(Arg(1, 600), Arg(2, 540), Arg(3, 960)); break;
    case "fair":
        FairLoop.Run(new FrameLoad(Arg(1, 200), Arg(2, 40), Arg(3, 20000), Arg(4, 10), Arg(5, 40), Arg(6, 10), Arg(7, 100), double.Parse(args[8], CultureInfo.InvariantCulture)),
            Arg(9, 600), Arg(10, 540), Arg(11, 960));
        break;
    case "bare": BareLoop.Run(Arg(1, 30), Arg(2, 40), Arg(3, 400), Arg(4, 600)); break;
    case "bare-lit": BareLoop.Run(Arg(1, 30), Arg(2, 40), Arg(3, 400), Arg(4, 600), lit: true); break;
    case "bare-window": BareWindow.Run(); break;
    default:
        Console.Error.WriteLine($"unknown mode '{mode}': game, fair, bare, bare-lit or bare-window");
        return 2;
}
return 0;
