using System.Globalization;
using System.Numerics;
using App.Game.Presenter;
using App.Game.View;
using MorvaLib.Extensions;
using Ricochet.Engine.Core;

namespace App.Game.Dispatcher;

/// <summary>Places stage pieces (template resources "Stage/Stage{n}") under <see cref="_container"/>.</summary>
public sealed class StageDispatcher : Component
{
    private const string LogPrefix = "[StageDispatcher] ";
    /// <summary>The start of every stage piece's resource name; the frame number follows.</summary>
    public const string ResourcePrefix = "Stage/" + NamePrefix;

    /// <summary>How a stage piece's root object is named: "Stage" and its frame number.</summary>
    public const string NamePrefix = "Stage";

    /// <summary>The parent of the stage pieces.</summary>
    internal SceneObject? _container;

    private Func<IStageView, StagePresenter>? _factory;

    /// <summary>Receives the stage-presenter factory from the composition.</summary>
    public void Construct(Func<IStageView, StagePresenter> factory) => _factory = factory;

    /// <summary>The resource name of the stage piece of frame number <paramref name="stageFrameNo"/> ("Stage/Stage{n}").</summary>
    public static string ResourceName(int stageFrameNo) => ResourcePrefix + stageFrameNo.ToString(CultureInfo.InvariantCulture);

    /// <summary>A new stage piece of frame number <paramref name="stageFrameNo"/> and its presenter; null when it cannot be built.</summary>
    public StagePresenter? Dispatch(int stageFrameNo)
    {
        var name = ResourceName(stageFrameNo);
        var template = Engine.Resources.LoadTemplate(name);
        if (template == null)
        {
            Engine.Log.Error(LogPrefix + "no stage template \"" + name + "\"");
            return null;
        }
        var instance = Engine.Instantiate(template, Container.Transform);
        instance.Transform.LocalPosition = Vector3.Zero;
        var view = instance.GetComponent<IStageView>();
        if (view == null)
        {
            Engine.Log.Error(LogPrefix + "the stage template \"" + name + "\" has no stage view on its root");
            return null;
        }
        return Factory(view);
    }

    /// <summary>Replaces the stage piece placed by hand in the container (named "Stage{n}") with a fresh instance of its template.</summary>
    public StagePresenter? DispatchDebug()
    {
        var container = Container;
        if (container.Transform.ChildCount == 0)
        {
            Engine.Log.Error(LogPrefix + "the container holds no stage piece");
            return null;
        }
        var childName = container.Transform.GetChild(0).SceneObject.Name;
        if (childName.Length <= NamePrefix.Length
            || !int.TryParse(childName.AsSpan(NamePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var frameNo))
        {
            Engine.Log.Error(LogPrefix + "the stage piece \"" + childName + "\" is not named Stage followed by its number");
            return null;
        }
        Clean();
        return Dispatch(frameNo);
    }

    /// <summary>Removes every child of the container.</summary>
    public void Clean() => Container.RemoveAllChildren();

    private SceneObject Container => _container ?? SceneObject;

    private StagePresenter Factory(IStageView view) => _factory != null ? _factory(view) : new StagePresenter(view);
}
