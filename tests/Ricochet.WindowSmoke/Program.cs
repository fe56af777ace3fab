using Ricochet.Engine.Raylib;
using Ricochet.Engine.Raylib.Demo;

// Opens the demonstration scene in a window on this (main) thread: --screenshot FILE --frames N writes a PNG and exits;
// --mesh-grid opens a grid of unlit boxes instead.
string? shot = null;
var frames = 0;
var grid = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--screenshot" when i + 1 < args.Length: shot = args[++i]; break;
        case "--mesh-grid": grid = true; break;
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: frames = n; i++; break;
        default:
            Console.Error.WriteLine($"unknown or incomplete argument: {args[i]}");
            Console.Error.WriteLine("usage: Ricochet.WindowSmoke [--screenshot FILE] [--frames N] [--mesh-grid]");
            return 2;
    }
}
if (shot != null && frames == 0) frames = 30;
return WindowHost.Run(new WindowHostOptions { Title = "Ricochet demo", ScreenshotPath = shot, Frames = frames, Mute = shot != null },
    grid ? MeshGridScene.Register : DemoScene.Register);
