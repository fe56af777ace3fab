using System.Globalization;
using System.Numerics;
using App.Game.Const;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;

namespace Ricochet.Game.Content.Stages;

/// <summary>
/// Turns stage files into the templates "Stage/Stage{n}": a root named "Stage{n}" with the stage view, its stand
/// points, walls and stage objects. A file that fails validation is reported (file and field) and yields no template.
/// </summary>
public sealed class StageTemplates
{
    public const string Prefix = App.Game.Dispatcher.StageDispatcher.ResourcePrefix;

    private readonly EngineContext _engine;
    private readonly Dictionary<string, Action<SceneObject, StageObjectPiece>> _objectBuilders = new(StringComparer.Ordinal);
    private readonly List<Action<SceneObject, StageFile>> _dressings = new();
    private readonly List<Action<SceneObject, WallPiece, MeshRenderer>> _wallDressings = new();

    private StageTemplates(EngineContext engine) => _engine = engine;

    /// <summary>Colours of walls and bouncy surfaces.</summary>
    public static readonly Rgba WallColor = new(0.93f, 0.9f, 0.84f);
    public static readonly Rgba BouncyColor = new(0.3f, 0.75f, 0.95f);

    public static StageTemplates Register(EngineContext engine)
    {
        var existing = engine.GetService<StageTemplates>();
        if (existing != null) return existing;
        var templates = new StageTemplates(engine);
        engine.SetService(templates);
        engine.Resources.AddTemplateResolver(templates.Resolve);
        return templates;
    }

    /// <summary>Registers how objects of one kind are built below the stage root.</summary>
    public void RegisterObject(string kind, Action<SceneObject, StageObjectPiece> build) => _objectBuilders[kind] = build;

    /// <summary>Registers what every stage gets once its walls and objects are built (scenery, location).</summary>
    public void RegisterDressing(Action<SceneObject, StageFile> dress) => _dressings.Add(dress);

    /// <summary>Registers what every wall gets once it is built: the wall, its piece and its visible box.</summary>
    public void RegisterWallDressing(Action<SceneObject, WallPiece, MeshRenderer> dress) => _wallDressings.Add(dress);

    /// <summary>Frame numbers of the stage files present under the content directory, in order.</summary>
    public IReadOnlyList<int> ListFrameNumbers()
    {
        var dir = _engine.Resources.ContentDirectory == null ? null : Path.Combine(_engine.Resources.ContentDirectory, "Stage");
        if (dir == null || !Directory.Exists(dir)) return Array.Empty<int>();
        return Directory.EnumerateFiles(dir, "Stage*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)["Stage".Length..])
            .Select(n => int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1)
            .Where(v => v > 0)
            .Order()
            .ToArray();
    }

    /// <summary>
    /// Reads and validates a stage file without building it: false with the problems (file and field) when the stage
    /// cannot be played, so that a caller can report it or move on to another stage.
    /// </summary>
    public bool TryReadStage(int frameNo, out StageFile stage, out IReadOnlyList<string> errors)
    {
        var name = Prefix + frameNo.ToString(CultureInfo.InvariantCulture);
        if (!_engine.Resources.TryLoadText(name, StageLimits.MaxFileBytes, out var text, out var reason))
        {
            stage = new StageFile();
            errors = new[] { reason == "no such file" ? $"{name}.json: no such stage file" : $"{name}.json: cannot be read: {reason}" };
            return false;
        }
        if (!StageFileReader.TryRead(text, name + ".json", out stage, out errors)) return false;
        var unknown = stage.Objects.Select((o, i) => (o, i)).Where(p => !_objectBuilders.ContainsKey(p.o.Kind)).ToArray();
        if (unknown.Length == 0) return true;
        errors = unknown.Select(p => $"{name}.json: objects[{p.i}].kind '{p.o.Kind}' is not available in this build").ToArray();
        return false;
    }

    private Template? Resolve(string name)
    {
        if (!name.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        if (!int.TryParse(name.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var frameNo)) return null;
        if (!TryReadStage(frameNo, out var stage, out var errors))
        {
            foreach (var e in errors) _engine.Log.Error("[Stage] " + e);
            return null;
        }
        return new Template("Stage" + frameNo.ToString(CultureInfo.InvariantCulture), root => Build(root, stage));
    }

    private void Build(SceneObject root, StageFile stage)
    {
        var view = root.AddComponent<StageView>();
        view._GunType = stage.Gun;
        view._playerPositionTransform = Marker(root, "PlayerPosition", stage.Player);
        view._enemyPositionTransforms = stage.Enemies.Select((p, i) => Marker(root, "EnemyPosition" + i, p)).ToArray();
        view._rescurePositionTransforms = stage.Rescuers.Select((p, i) => Marker(root, "RescuerPosition" + i, p)).ToArray();

        for (var i = 0; i < stage.Walls.Count; i++) BuildWall(root, stage.Walls[i], i);
        BuildPanes(root, stage);
        foreach (var piece in stage.Objects) _objectBuilders[piece.Kind](root, piece);
        foreach (var dress in _dressings) dress(root, stage);
    }

    private static Transform Marker(SceneObject root, string name, StandPoint point)
    {
        var t = new SceneObject(name, root.Engine).Transform;
        t.SetParent(root.Transform, false);
        t.LocalPosition = point.Position;
        t.LocalRotation = Rotation.Euler(0f, point.Yaw, 0f);
        return t;
    }

    /// <summary>Thickness of the front and back panes: thick enough that no thrown limb passes one in a step.</summary>
    public const float PaneThickness = 1f;

    /// <summary>
    /// Two invisible panes in front of and behind the stage, over the whole extent of its walls: the stage is a slab
    /// as deep as its walls, and a ragdoll or a loose object thrown across it would otherwise fall off the front or
    /// back of a floor. They stand on the layer that no ray, cast or blast looks at, so shots, the guide and
    /// explosions never meet them.
    /// </summary>
    private void BuildPanes(SceneObject root, StageFile stage)
    {
        if (stage.Walls.Count == 0) return;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var depth = 0f;
        foreach (var wall in stage.Walls)
        {
            var turn = wall.Angle * MathF.PI / 180f;
            var (c, s) = (MathF.Abs(MathF.Cos(turn)), MathF.Abs(MathF.Sin(turn)));
            var half = new Vector2(c * wall.Size.X + s * wall.Size.Y, s * wall.Size.X + c * wall.Size.Y) * 0.5f;
            var at = new Vector2(wall.Position.X, wall.Position.Y);
            min = Vector2.Min(min, at - half);
            max = Vector2.Max(max, at + half);
            depth = MathF.Max(depth, MathF.Abs(wall.Position.Z) + wall.Depth * 0.5f);
        }
        var layer = _engine.Layers.NameToLayer("Ignore Raycast");
        foreach (var side in new[] { -1f, 1f })
        {
            var pane = new SceneObject(side < 0f ? "FrontPane" : "BackPane", root.Engine);
            if (layer >= 0) pane.Layer = layer;
            pane.Transform.SetParent(root.Transform, false);
            pane.Transform.LocalPosition = new Vector3((min + max) * 0.5f, side * (depth + PaneThickness * 0.5f));
            pane.AddComponent<BoxCollider>().Size = new Vector3(max - min + new Vector2(2f * PaneThickness), PaneThickness);
        }
    }

    private void BuildWall(SceneObject root, WallPiece wall, int index)
    {
        var layers = _engine.Layers;
        var obj = new SceneObject("Wall" + index, root.Engine)
        {
            Tag = wall.Bouncy ? InspectorData.Tag.Boundable : InspectorData.Tag.Wall,
        };
        var layer = layers.NameToLayer(wall.Bouncy ? "Boundable" : "Hittable");
        if (layer >= 0) obj.Layer = layer;
        obj.Transform.SetParent(root.Transform, false);
        obj.Transform.LocalPosition = wall.Position;
        obj.Transform.LocalRotation = Rotation.Euler(0f, 0f, wall.Angle);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(wall.Size.X, wall.Size.Y, wall.Depth);
        var visual = new SceneObject("Visual", root.Engine);
        visual.Transform.SetParent(obj.Transform, false);
        visual.Transform.LocalScale = box.Size;
        var mesh = visual.AddComponent<MeshRenderer>();
        mesh.Mesh = PrimitiveMesh.Box;
        mesh.Material = new Material(wall.Bouncy ? BouncyColor : WallColor);
        foreach (var dress in _wallDressings) dress(obj, wall, mesh);
    }
}
