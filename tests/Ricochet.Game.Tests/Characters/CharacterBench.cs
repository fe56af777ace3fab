using System.Numerics;
using App.Boot;
using App.Game.Presenter;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Game.Content.Characters;
using Ricochet.Game.Content.Shots;
using Ricochet.Game.Tests.InGame;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Characters;

/// <summary>A headless host with the character and shot templates registered and a floor to fall on.</summary>
internal sealed class CharacterBench : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly MemoryLog Log;

    public CharacterBench()
    {
        Host = TestHost.Create(out Log);
        ProjectSettings.Apply(Host.Engine);
        CharacterTemplates.Register(Host.Engine);
        ShotTemplates.Register(Host.Engine);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<Ricochet.Engine.Physics.BoxCollider>().Size = new Vector3(40f, 1f, 10f);
    }

    public EngineContext Engine => Host.Engine;

    /// <summary>An instance of the named template standing at <paramref name="at"/> facing +X, after its first frames.</summary>
    public SceneObject Spawn(string template, Vector3 at = default)
    {
        var t = Engine.Resources.LoadTemplate(template) ?? throw new InvalidOperationException(template + " is not registered");
        var obj = Engine.Instantiate(t, at, Ricochet.Engine.Mathematics.Rotation.Euler(0f, 90f, 0f));
        Host.Run(2);
        return obj;
    }

    /// <summary>A character bound to a real presenter, as the dispatchers bind them.</summary>
    public (SceneObject Body, StageTargetPresenter Presenter) SpawnBound(string template, Vector3 at = default)
    {
        var body = Spawn(template, at);
        var presenter = new StageTargetPresenter(new FakePathService());
        presenter.SetViewObject(body);
        presenter.PlayStart();
        Host.Step();
        return (body, presenter);
    }

    public void Dispose() => Host.Dispose();
}
