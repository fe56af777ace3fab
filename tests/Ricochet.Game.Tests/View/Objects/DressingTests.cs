/*
 * Checks that the look of a stage follows the game state held in PlayingDataManager: the location
 * picks materials and scenery, and the player type shows or hides the basket goal. Some tests
 * assemble a small template by hand and fill the views' fields themselves; others build a whole
 * stage from JSON through StageObjectWorld. The usual path is to set or change a value on the
 * shared manager and then read material names, colours or active flags off the scene. Values that
 * decide the initial look must be set before the object or stage is instantiated.
 */
using App.Core.Manager;
using App.Game.Const;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;
using Ricochet.Game.Content.Objects;

namespace Ricochet.Game.Tests.View.Objects;

public sealed class DressingTests : IDisposable
{
    private readonly StageObjectWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up on each access instead of being stored, so a test works with whichever instance is
    /// current.
    /// </summary>
    private static PlayingDataManager Playing => PlayingDataManager.I;

    /// <summary>
    /// The materials share one colour and differ by name, so the name alone tells which one a view
    /// picked.
    /// </summary>
    private static Material[] Named(params string[] names) => names.Select(n => new Material(Rgba.White) { Name = n }).ToArray();

    /// <summary>
    /// The rows treat Gym, Sky and Mount as 0, 1 and 2: Mount with three materials gives 2 % 3 = 2,
    /// with two 2 % 2 = 0, and with one 2 % 1 = 0.
    /// </summary>
    [Theory]
    [InlineData(kLocation.Gym, 3, "m0")]
    [InlineData(kLocation.Sky, 3, "m1")]
    [InlineData(kLocation.Mount, 3, "m2")]
    [InlineData(kLocation.Mount, 2, "m0")]
    [InlineData(kLocation.Sky, 2, "m1")]
    [InlineData(kLocation.Mount, 1, "m0")]
    public void Per_location_materials_are_picked_by_the_location_modulo_their_count(kLocation location, int count, string expected)
    {
        // Set before Instantiate, because the result is read straight afterwards with no change
        // event and no frame in between.
        Playing.Location = location;
        var materials = Named(Enumerable.Range(0, count).Select(i => "m" + i).ToArray());
        var obj = _world.Engine.Instantiate(new Template("Dressed", o =>
        {
            var renderer = o.AddComponent<MeshRenderer>();
            var single = o.AddComponent<LocationChangeMaterialView>();
            single._Renderer = renderer;
            single._Materials.AddRange(materials);
            var wall = Parts(o, "Wall");
            var wallView = wall.AddComponent<WallBodyView>();
            wallView._renderer.Add(wall.AddComponent<MeshRenderer>());
            // The wall view gets two renderers, its own and one on a child, so the check below
            // fails if it dresses just the first.
            wallView._renderer.Add(Parts(wall, "Trim").AddComponent<MeshRenderer>());
            wallView._materials.AddRange(materials);
            var view = o.AddComponent<LocationView>();
            // The scenery objects carry the same names as the materials, which lets one expected
            // string serve all three views.
            for (var i = 0; i < count; i++) view._objects.Add(Parts(o, "m" + i));
        }));

        Assert.Equal(expected, obj.GetComponent<MeshRenderer>()!.Material.Name);
        Assert.All(obj.Transform.Find("Wall")!.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(expected, r.Material.Name));
        var shown = obj.GetComponent<LocationView>()!._objects.Where(o => o.ActiveSelf).Select(o => o.Name);
        Assert.Equal(new[] { expected }, shown);
    }

    private static SceneObject Parts(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        // With false the child keeps its local pose instead of its world pose, so it sits at the
        // parent's origin.
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    [Fact]
    public void A_stage_follows_location_changes_at_once_in_its_scenery_walls_and_blocks()
    {
        var stage = _world.Stage("""
            "location": "Sky",
            "walls": [ { "x": 0, "y": -1, "w": 8, "h": 1 }, { "x": 0, "y": 5, "w": 8, "h": 1, "bouncy": true } ],
            "objects": [ { "kind": "block", "x": 0, "y": 1 }, { "kind": "mover", "x": 0, "y": 3, "path": [[1, 3]] } ]
            """);
        // The stage's own "location" member has been written to the shared manager by the time the
        // stage is built.
        Assert.Equal(kLocation.Sky, Playing.Location);
        AssertDressedFor("Sky", stage);

        // No frame runs between the change and the check, so the views have to react to the change
        // itself. Starting from Sky, two changes lead to Mount and then round to Gym.
        Playing.ChangeLocation();
        AssertDressedFor("Mount", stage);
        Playing.ChangeLocation();
        AssertDressedFor("Gym", stage);
        // The bouncy wall keeps its own colour after two location changes, while the plain Wall0
        // is re-dressed each time.
        Assert.Equal(StageTemplatesBouncy, stage.Transform.Find("Wall1")!.Find("Visual")!.SceneObject.GetComponent<MeshRenderer>()!.Material.Color);
    }

    private static readonly Rgba StageTemplatesBouncy = Ricochet.Game.Content.Stages.StageTemplates.BouncyColor;

    private static void AssertDressedFor(string location, StageView stage)
    {
        var scenery = stage.GetComponentInChildren<LocationView>()!;
        // Comparing the whole list of active names proves both that the right scenery is shown and
        // that the rest is hidden.
        Assert.Equal(new[] { location }, scenery._objects.Where(o => o.ActiveSelf).Select(o => o.Name));
        var wall = stage.Transform.Find("Wall0")!.Find("Visual")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal("Wall/" + location, wall.Material.Name);
        // A moving wall reads as a door in every location, never as the wall around it.
        var door = stage.GetComponentInChildren<MoveView>()!.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(door);
        Assert.All(door, r => Assert.NotEqual(wall.Material.Color, r.Material.Color));
        Assert.Contains(door, r => r.Material.Color == StageObjects.DoorEnds);
        var block = stage.GetComponentInChildren<BlockView>()!.GetComponentsInChildren<LocationChangeMaterialView>();
        // A block has two separately dressed parts. The count is pinned because Assert.All passes
        // on an empty array.
        Assert.Equal(2, block.Length);
        Assert.All(block, v => Assert.EndsWith("/" + location, v._Renderer!.Material.Name));
    }

    [Fact]
    public void Routes_of_moving_objects_draw_nothing()
    {
        var stage = _world.Stage("""
            "walls": [ { "x": 0, "y": -1, "w": 8, "h": 1 } ],
            "objects": [
              { "kind": "mover", "x": 0, "y": 3, "path": [[1, 3], [2, 3]] },
              { "kind": "moveBlock", "x": 0, "y": 1, "path": [[1, 1]], "mode": "Loop" },
              { "kind": "moveHuman", "x": -2, "y": 0, "path": [[2, 0]] }
            ]
            """);
        var movers = stage.GetComponentsInChildren<global::MorvaLib.MoveAlongPositionsController>();
        // Makes sure that the three routes were really built; without movers the search for strays
        // would say nothing about routes.
        Assert.Equal(3, movers.Length);
        // What is drawn is the moving things themselves: no renderer stands outside them.
        var drawn = stage.GetComponentsInChildren<RenderComponent>().Where(r => r is MeshRenderer or PolylineRenderer);
        // A stray is a mesh or line that lies neither under a mover nor in the walls and scenery,
        // which is where a drawn route would turn up.
        var strays = drawn.Where(r => !movers.Any(m => r.Transform.IsChildOf(m.Transform)) && !IsStageDressing(r, stage)).ToArray();
        // Uses a message instead of Assert.Empty so that a failure names each stray with its
        // parent.
        Assert.True(strays.Length == 0, "drawn outside the moving objects: " + string.Join(", ", strays.Select(r => r.Transform.Parent!.SceneObject.Name + "/" + r.Name)));
    }

    /// <summary>Walls and the location's scenery, which every stage has.</summary>
    private static bool IsStageDressing(RenderComponent r, StageView stage) =>
        r.GetComponentInParent<LocationView>() != null || r.Transform.Parent?.SceneObject.Name.StartsWith("Wall", StringComparison.Ordinal) == true;

    [Fact]
    public void A_stage_without_a_location_keeps_the_current_one()
    {
        Playing.Location = kLocation.Mount;
        var stage = _world.Stage("""
            "walls": [ { "x": 0, "y": -1, "w": 8, "h": 1 } ]
            """);
        Assert.Equal(kLocation.Mount, Playing.Location);
        // A stage that names no location gets no StageLocation component, so nothing overwrites
        // the Mount set above.
        Assert.Null(stage.GetComponent<StageLocation>());
        AssertShown(stage, "Mount");
    }

    private static void AssertShown(StageView stage, string location) =>
        Assert.Equal(new[] { location }, stage.GetComponentInChildren<LocationView>()!._objects.Where(o => o.ActiveSelf).Select(o => o.Name));

    [Theory]
    [InlineData(kPlayerType.Basket, true)]
    [InlineData(kPlayerType.Hunter, false)]
    public void The_basket_goal_shows_exactly_while_the_shooter_is_the_basketball_player(kPlayerType atStart, bool shown)
    {
        Playing.PlayerType = atStart;
        var stage = _world.Stage("""
            "objects": [ { "kind": "basketGoal", "x": 2, "y": 4 } ]
            """);
        // The search must include inactive objects, since the Hunter row starts with the goal
        // hidden.
        var goal = stage.GetComponentInChildren<BasketGoalView>(includeInactive: true)!;
        Assert.Equal(shown, goal.SceneObject.ActiveSelf);

        // The goal goes off, on, off and on again, and is checked right after each assignment
        // without running a frame.
        foreach (var type in new[] { kPlayerType.Solider, kPlayerType.Basket, kPlayerType.Hitman, kPlayerType.Basket })
        {
            Playing.PlayerType = type;
            Assert.Equal(type == kPlayerType.Basket, goal.SceneObject.ActiveSelf);
        }
        // The loop ends on Basket with the goal shown, so changing the skin has to leave that type
        // and hide it.
        Playing.ChangePlayerSkin();
        Assert.False(goal.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_placeholder_removes_itself_and_a_connector_goes_when_disposed()
    {
        var root = _world.Engine.Instantiate(new Template("Piece", o =>
        {
            Parts(o, "Dummy").AddComponent<PositionDummyView>();
            Parts(o, "Connector").AddComponent<StageConnectorView>();
        }));
        var connector = root.GetComponentInChildren<StageConnectorView>()!;
        // One frame is enough for the placeholder to remove itself, while the connector stays
        // until it is told to go.
        _world.Host.Step();
        Assert.Null(root.Transform.Find("Dummy"));
        Assert.NotNull(root.Transform.Find("Connector"));

        connector.Dispose();
        // The second call checks that disposing twice does no harm, even before the frame that
        // removes the object.
        connector.Dispose();
        _world.Host.Step();
        Assert.Null(root.Transform.Find("Connector"));
    }
}
