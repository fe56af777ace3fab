using System.Diagnostics;
using App.Core.View;
using Ricochet.Engine.Core;
using Ricochet.Game.Content.Scenes;

namespace Ricochet.Desktop;

/// <summary>
/// Start-up marks for measurements (--quit-at-title): after each presented frame it checks whether the first stage
/// has come into view (splash gone, a stage prepared) and whether its title is up, prints each moment once with the
/// milliseconds since the process started, and quits after the title.
/// </summary>
internal sealed class StartupMarks
{
    public const string StageLine = "startup stage-visible";
    public const string TitleLine = "startup title";

    private bool _stageSeen;

    public void AfterFrame(EngineContext? engine)
    {
        if (engine == null) return;
        var controller = MainScene.Controller(engine);
        if (controller?.InGameController == null) return;
        if (!_stageSeen && LaunchSplashView.I == null)
        {
            _stageSeen = true;
            Print(StageLine);
        }
        if (!controller.IsRevealed) return;
        if (!_stageSeen)
        {
            _stageSeen = true;
            Print(StageLine);
        }
        Print(TitleLine);
        engine.Application.Quit();
    }

    private static void Print(string line)
    {
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Out.WriteLine(line + " " + ms.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "ms");
        Console.Out.Flush();
    }
}
