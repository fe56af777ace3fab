using System.Numerics;
using App.Boot;
using App.Game.Const;
using App.Game.View;
using MorvaLib;
using R3;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Physics;
using Ricochet.Game.Content.Objects;
using Ricochet.Game.Content.Stages;

namespace Ricochet.Game.Tests.View.Objects;

/// <summary>
/// A headless engine with the game's stage templates and stage-object builders, fake enemy templates with recording
/// hit views, a "rescuer" kind that builds a recording hostage, and a sound manager that records what it plays.
/// </summary>
internal sealed class StageObjectWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly MemoryLog Log = new();
    public readonly RecordingSound Sound;

    public StageObjectWorld(bool withEnemies = true)
    {
        Host = new HeadlessHost(new EngineOptions { RethrowComponentExceptions = true, Log = Log });
        ProjectSettings.Apply(Engine);
        StageObjects.Register(Engine);
        if (withEnemies)
        {
            foreach (var name in Ricochet.Game.Content.TemplateNames.Enemies) Engine.Resources.RegisterTemplate(name, BuildEnemy);
        }
        StageTemplates.Register(Engine).RegisterObject("rescuer", (root, piece) =>
        {
            var hostage = new SceneObject("Hostage") { Tag = InspectorData.Tag.StageObject, Layer = Engine.Layers.NameToLayer("Obstacle") };
            hostage.Transform.SetParent(root.Transform, false);
            hostage.Transform.LocalPosition = piece.Position;
            hostage.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.6f, 0.8f);
            hostage.AddComponent<RecordingHostage>();
        });
        Sound = new SceneObject("Sound").AddComponent<RecordingSound>();
    }

    public EngineContext Engine => Host.Engine;

    public float Time => Engine.Time.Time;

    /// <summary>Builds stage 1 from <paramref name="json"/>'s top-level members (the player stands at the origin unless given) and runs one frame.</summary>
    public StageView Stage(string members)
    {
        var json = members.Contains("\"player\"", StringComparison.Ordinal)
            ? "{" + members + "}"
            : "{ \"player\": { \"x\": -20, \"y\": -20 }, " + members + "}";
        return StageFile(json);
    }

    /// <summary>Builds stage 1 from a whole stage file and runs one frame.</summary>
    public StageView StageFile(string json)
    {
        Engine.Resources.SetText("Stage/Stage1", json);
        var template = Engine.Resources.LoadTemplate("Stage/Stage1")
            ?? throw new InvalidOperationException(string.Join("\n", Log.Lines.Select(l => l.Message)));
        var stage = Engine.Instantiate(template);
        Host.Step();
        return stage.GetComponent<StageView>()!;
    }

    /// <summary>Runs frames until the clock has advanced by <paramref name="seconds"/>.</summary>
    public void Run(double seconds) => Host.RunSeconds(seconds);

    public T[] All<T>(StageView stage) where T : class => stage.SceneObject.GetComponentsInChildren<T>();

    public T One<T>(StageView stage, int index = 0) where T : class => All<T>(stage)[index];

    private void BuildEnemy(SceneObject o)
    {
        o.Tag = InspectorData.Tag.EnemyBody;
        o.Layer = Engine.Layers.NameToLayer("Enemy");
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 1.8f, 0.8f);
        box.Center = new Vector3(0f, 0.9f, 0f);
        o.AddComponent<RecordingHitView>();
        o.AddComponent<Animator>();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A character's hit receiver that remembers every hit and when it came.</summary>
internal sealed class RecordingHitView : Component, IPlayerHitAnythingView
{
    private readonly Subject<HitData> _hit = new();
    public readonly List<(HitData Hit, float Time)> Hits = new();
    public Observable<HitData> ObservableOnHit => _hit;

    public void OnHit(HitData hitData)
    {
        Hits.Add((hitData, Engine.Time.Time));
        _hit.OnNext(hitData);
    }
}

/// <summary>A hostage that remembers what touched it.</summary>
internal sealed class RecordingHostage : Component, IRescuerView
{
    private readonly Subject<Unit> _dead = new();
    public readonly List<HitData> Hits = new();
    public Observable<Unit> ObservableOnDead => _dead;

    public void OnHitAnything(HitData hitData)
    {
        Hits.Add(hitData);
        _dead.OnNext(Unit.Default);
    }
}

/// <summary>Records the sound effects asked for, with the time.</summary>
internal sealed class RecordingSound : SoundManager
{
    public readonly List<(App.Core.Const.Define.kSe Se, float Time)> Played = new();

    public override void PlaySe(int index) => Played.Add(((App.Core.Const.Define.kSe)index, Engine.Time.Time));

    public float[] TimesOf(App.Core.Const.Define.kSe se) => Played.Where(p => p.Se == se).Select(p => p.Time).ToArray();
}
