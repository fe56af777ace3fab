using System.Diagnostics;
using App.Core.View;
using Ricochet.Engine.Core;
using Ricochet.Game.Content.Scenes;

namespace Ricochet.Desktop;

/// <summary>
/// Start-up marks for measurements (--quit-at-title): after each presented frame it checks whether the boot is done
/// (the first stage is prepared and the launch splash has begun to go), whether that stage has come into view (splash
/// gone) and whether its title is up, prints each moment once with the milliseconds since the process started, and
/// quits after the title. Everything after the first mark is the reveal's fixed animation.
/// </summary>
internal sealed class StartupMarks
{
    public const string ReadyLine = "startup ready";
    public const string StageLine = "startup stage-visible";
    public const string TitleLine = "startup title";

    private bool _readySeen;
    private bool _stageSeen;

    public void AfterFrame(EngineContext? engine)
    {
        if (engine == null) return;
        var controller = MainScene.Controller(engine);
        if (controller?.InGameController == null) return;
        var splash = LaunchSplashView.I;
        if (splash == null || splash.IsDismissing || controller.IsRevealed) Mark(ref _readySeen, ReadyLine);
        if (splash == null || controller.IsRevealed) Mark(ref _stageSeen, StageLine);
        if (!controller.IsRevealed) return;
        Print(TitleLine);
        engine.Application.Quit();
    }

    private static void Mark(ref bool seen, string line)
    {
        if (seen) return;
        seen = true;
        Print(line);
    }

    private static void Print(string line)
    {
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Out.WriteLine(line + " " + ms.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "ms");
        Console.Out.Flush();
    }
}
