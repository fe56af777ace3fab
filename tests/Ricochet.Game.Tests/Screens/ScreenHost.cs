/*
 * Gives a screen test its own engine, temporary data directory and canvas. Tests build on Root or
 * Canvas while the root is inactive, call Start to activate it and run one frame, and dispose the
 * host at the end.
 */
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Services.Ads;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Screens;

/// <summary>A headless engine with a data directory and a canvas to build one screen on.</summary>
internal sealed class ScreenHost : IDisposable
{
    private readonly TempDir _data = new();

    public ScreenHost(bool development = false, bool withAds = false)
    {
        Host = new HeadlessHost(new EngineOptions
        {
            RethrowComponentExceptions = true,
            Log = Log,
            IsDevelopmentBuild = development,
            PersistentDataPath = _data.Path,
        });
        // The scripted network is registered with the engine before the manager is set up; without
        // this option AdManager stays null.
        if (withAds)
        {
            AdMediation.Register(Host.Engine, Ads);
            AdManager = new SceneObject("AdManager").AddComponent<AdManager>();
            AdManager.Setup();
        }
        Root = new SceneObject("ScreenRoot");
        // Keeps the tree inactive while a test is still assigning fields, until Start switches it
        // on.
        Root.SetActive(false);
        Canvas = Widgets.Canvas("Canvas", 20, Root.Transform);
    }

    public HeadlessHost Host { get; }
    public MemoryLog Log { get; } = new();
    public ScriptedAdNetwork Ads { get; } = new();
    public AdManager? AdManager { get; }
    public SceneObject Root { get; }
    public SceneObject Canvas { get; }

    /// <summary>Switches the built screens on, as a scene does once it is built.</summary>
    public void Start()
    {
        Root.SetActive(true);
        Host.Step();
    }

    public void Dispose()
    {
        // The engine goes first, because its persistent data path lies in the directory deleted
        // next.
        Host.Dispose();
        _data.Dispose();
    }
}
