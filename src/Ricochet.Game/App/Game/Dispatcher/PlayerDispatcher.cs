using System.Numerics;
using App.Game.Const;
using App.Game.Presenter;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;

namespace App.Game.Dispatcher;

/// <summary>Creates the shooter from <see cref="_Templates"/>, indexed by <see cref="kPlayerType"/>.</summary>
public sealed class PlayerDispatcher : Component
{
    /// <summary>Shooter templates, indexed by <see cref="kPlayerType"/>.</summary>
    internal readonly List<Template> _Templates = new();

    private Func<IStageTargetPresenter>? _factory;

    /// <summary>Receives the target-presenter factory from the composition.</summary>
    public void Construct(Func<IStageTargetPresenter> factory) => _factory = factory;

    /// <summary>The shooter at <paramref name="position"/>, facing +X; null when no template is authored for the type.</summary>
    public IStageTargetPresenter? Dispatch(kPlayerType playerType, SceneObject parent, Vector3 position, bool needReflect)
    {
        var index = (int)playerType;
        if (_factory == null || (uint)index >= (uint)_Templates.Count)
        {
            Engine.Log.Error("[PlayerDispatcher] no shooter template for " + playerType + " (" + _Templates.Count + " authored)"
                + (_factory == null ? " or no presenter factory" : ""));
            return null;
        }
        var presenter = _factory();
        var instance = Engine.Instantiate(_Templates[index], parent.Transform);
        instance.Transform.SetPositionAndRotation(position, Rotation.Euler(0f, 90f, 0f));
        presenter.SetViewObject(instance);
        if (needReflect) presenter.SetNeedStartReflect();
        return presenter;
    }
}
