/*
 * Runs stage JSON through the registered stage templates on a headless engine and checks what
 * comes out. Each test puts text under a "Stage/…" resource name, asks the engine's resources for
 * the template, and then either instantiates it and queries the stage's view and physics world, or
 * expects null and reads the reason from the memory log. The log and the host are shared by the
 * constructor, the tests and Dispose, and registration has to come before any template is loaded.
 */
using System.Numerics;
using App.Boot;
using App.Game.Const;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Physics;
using Ricochet.Game.Content.Stages;

namespace Ricochet.Game.Tests.Content;

public sealed class StageTemplatesTests : IDisposable
{
    private readonly MemoryLog _log = new();
    private readonly HeadlessHost _host;

    public StageTemplatesTests()
    {
        // With rethrowing on, an exception inside a stage component is meant to fail the test
        // instead of ending up only in the log.
        _host = new HeadlessHost(new EngineOptions { Log = _log, RethrowComponentExceptions = true });
        ProjectSettings.Apply(_host.Engine);
        StageTemplates.Register(_host.Engine);
    }

    public void Dispose() => _host.Dispose();

    private EngineContext Engine => _host.Engine;

    [Fact]
    public void A_stage_file_becomes_a_template_with_stand_points_and_walls()
    {
        Engine.Resources.SetText("Stage/Stage3", """
            { "player": { "x": -2, "y": -4, "yaw": 270 },
              "enemies": [ { "x": 2, "y": -4 } ],
              "rescuers": [ { "x": 0, "y": 3 } ],
              "walls": [ { "x": 4, "y": 0, "w": 1, "h": 10 }, { "x": 0, "y": 6, "w": 8, "h": 1, "bouncy": true } ] }
            """);
        var template = Engine.Resources.LoadTemplate("Stage/Stage3");
        Assert.NotNull(template);
        var stage = Engine.Instantiate(template!);
        _host.Step();

        Assert.Equal("Stage3", stage.Name);
        var view = stage.GetComponent<StageView>()!;
        Assert.Equal(new Vector3(-2f, -4f, 0f), view.GetPlayerPosition());
        Assert.True(view.GetNeedPlayerReflect());
        Assert.Single(view.GetEnemyStandTransforms());
        Assert.Single(view.GetRescuerStandTransforms());

        var world = PhysicsWorld.Of(Engine);
        Assert.True(world.Raycast(new Vector3(0f, 0f, 0f), Vector3.UnitX, 20f, InspectorData.Layer.BitHittable, out var hit));
        Assert.Equal(InspectorData.Tag.Wall, hit.Tag);
        // The wall's x is its centre, so its near face lies at 4 - 1/2 = 3.5, compared to three
        // decimals.
        Assert.Equal(3.5f, hit.Point.X, 3);
        // The bouncy wall spans the upward ray, yet only the BitBoundable mask finds it. The same
        // ray is cast with both masks to prove that the two kinds of wall sit on separate layers.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitY, 20f, InspectorData.Layer.BitHittable, out _));
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitY, 20f, InspectorData.Layer.BitBoundable, out var bounce));
        Assert.Equal(InspectorData.Tag.Boundable, bounce.Tag);
    }

    [Fact]
    public void A_broken_or_missing_stage_file_is_reported_and_gives_no_template()
    {
        Engine.Resources.SetText("Stage/Stage5", """{ "player": { "x": 0 } }""");
        Assert.Null(Engine.Resources.LoadTemplate("Stage/Stage5"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Stage/Stage5.json: player.y is missing"));
        Assert.Null(Engine.Resources.LoadTemplate("Stage/Stage6"));
        Assert.Contains(_log.Lines, l => l.Message.Contains("Stage/Stage6.json: no such stage file"));
        // This name ends in a letter where the others have a number; only the null result is
        // checked, not a message.
        Assert.Null(Engine.Resources.LoadTemplate("Stage/StageX"));
    }

    [Fact]
    public void Object_kinds_without_a_builder_are_refused_by_name()
    {
        // The player is complete here, so the refusal can come only from the object entry, which
        // the message names by index and kind.
        Engine.Resources.SetText("Stage/Stage7", """{ "player": { "x": 0, "y": 0 }, "objects": [ { "kind": "bomb", "x": 0, "y": 0 } ] }""");
        Assert.Null(Engine.Resources.LoadTemplate("Stage/Stage7"));
        Assert.Contains(_log.Lines, l => l.Message.Contains("objects[0].kind 'bomb' is not available"));
    }
}
