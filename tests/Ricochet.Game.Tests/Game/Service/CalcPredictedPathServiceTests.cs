using System.Numerics;
using App.Game.Service;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Physics;

namespace Ricochet.Game.Tests.Game.Service;

public class CalcPredictedPathServiceTests
{
    private static readonly string[] StopTags = { "Player", "EnemyBody", "StageObject", "Boundable" };

    private sealed class Stage : IDisposable
    {
        public Stage(bool development = false)
        {
            Host = new HeadlessHost(new EngineOptions { IsDevelopmentBuild = development, RethrowComponentExceptions = true });
            PhysicsWorld.Of(Host.Engine);
            Service = new CalcPredictedPathService(Host.Engine);
        }

        public HeadlessHost Host { get; }
        public CalcPredictedPathService Service { get; }

        public void Wall(Vector3 at, Vector3 size, string tag = "Wall", int layer = 0)
        {
            var obj = new SceneObject("wall") { Tag = tag, Layer = layer };
            obj.Transform.Position = at;
            obj.AddComponent<BoxCollider>().Size = size;
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(false, 50f)]
    [InlineData(true, 100f)]
    public void A_miss_ends_at_the_reach_of_the_build(bool development, float reach)
    {
        using var stage = new Stage(development);
        stage.Wall(new Vector3(0, 75, 0), new Vector3(4, 1, 4), tag: "Player");
        var path = stage.Service.Execute(Vector3.Zero, Vector3.UnitX, 50, -1, StopTags);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(reach, 0, 0) }, path);

        var up = stage.Service.Execute(Vector3.Zero, Vector3.UnitY, 50, -1, StopTags);
        if (development) Assert.Equal(new[] { Vector3.Zero, new Vector3(0, 74.5f, 0) }, up);
        else Assert.Equal(new[] { Vector3.Zero, new Vector3(0, 50, 0) }, up);
    }

    [Fact]
    public void A_stop_tag_ends_the_path_at_its_hit_point()
    {
        using var stage = new Stage();
        stage.Wall(new Vector3(5, 0, 0), new Vector3(1, 4, 4), tag: "EnemyBody");
        var path = stage.Service.Execute(Vector3.Zero, Vector3.UnitX, 50, -1, StopTags);
        Assert.Equal(2, path.Length);
        Assert.Equal(4.5f, path[1].X, 4);
    }

    [Fact]
    public void A_head_on_hit_reflects_straight_back_and_tags_compare_exactly()
    {
        using var stage = new Stage();
        stage.Wall(new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        stage.Wall(new Vector3(-5, 0, 0), new Vector3(1, 4, 4), tag: "player");
        var path = stage.Service.Execute(Vector3.Zero, Vector3.UnitX, 3, -1, StopTags);
        // "player" is not "Player": both walls reflect until the limit.
        Assert.Equal(4, path.Length);
        Assert.Equal(4.5f, path[1].X, 3);
        Assert.Equal(-4.5f, path[2].X, 3);
        Assert.Equal(4.5f, path[3].X, 3);
        Assert.All(path, p => Assert.Equal(0f, p.Y, 4));
    }

    [Fact]
    public void Oblique_hits_reflect_like_a_mirror()
    {
        using var stage = new Stage();
        stage.Wall(new Vector3(5, 0, 0), new Vector3(1, 40, 4));
        var d = Vector3.Normalize(new Vector3(1, 1, 0));
        var path = stage.Service.Execute(Vector3.Zero, d, 5, -1, StopTags);
        Assert.Equal(3, path.Length);
        Assert.Equal(4.5f, path[1].X, 3);
        Assert.Equal(4.5f, path[1].Y, 3);
        var expectedEnd = path[1] + new Vector3(-d.X, d.Y, 0) * 50f;
        Assert.Equal(expectedEnd.X, path[2].X, 2);
        Assert.Equal(expectedEnd.Y, path[2].Y, 2);
    }

    [Theory]
    [InlineData(0, true, 0f, 1, 0f)]
    [InlineData(0, false, 10f, 2, 50f)]
    [InlineData(1, true, 0f, 2, 0f)]
    [InlineData(1, false, 0f, 3, -50f)]
    [InlineData(2, false, 0f, 3, -50f)]
    [InlineData(51, true, 0f, 52, 0f)]
    public void The_limit_counts_hits_only(int maxReflections, bool closedBox, float originY, int expectedPoints, float farOffset)
    {
        using var stage = new Stage();
        // Two facing walls; without the back wall the reflected ray flies off into nothing.
        stage.Wall(new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        if (closedBox) stage.Wall(new Vector3(-5, 0, 0), new Vector3(1, 4, 4));
        var origin = new Vector3(0, originY, 0);
        var path = stage.Service.Execute(origin, Vector3.UnitX, maxReflections, -1, Array.Empty<string>());
        Assert.Equal(expectedPoints, path.Length);
        Assert.Equal(origin, path[0]);
        if (farOffset != 0f) Assert.Equal(path[^2].X + farOffset, path[^1].X, 3);
        else Assert.All(path.Skip(1), p => Assert.Equal(4.5f, MathF.Abs(p.X), 3));
    }

    [Fact]
    public void The_layer_mask_decides_what_the_rays_see()
    {
        using var stage = new Stage();
        stage.Wall(new Vector3(5, 0, 0), new Vector3(1, 4, 4), tag: "Player", layer: 3);
        Assert.Equal(2, stage.Service.Execute(Vector3.Zero, Vector3.UnitX, 50, 1 << 3, StopTags).Length);
        Assert.Equal(new Vector3(50, 0, 0), stage.Service.Execute(Vector3.Zero, Vector3.UnitX, 50, 1 << 4, StopTags)[1]);
    }
}
