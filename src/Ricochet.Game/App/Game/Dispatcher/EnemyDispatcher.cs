using System.Numerics;
using App.Game.Const;
using App.Game.Presenter;
using Ricochet.Engine.Core;

namespace App.Game.Dispatcher;

/// <summary>Creates enemies from <see cref="_Templates"/>, indexed by <see cref="kEnemyType"/>, and presenters for authored ones.</summary>
public sealed class EnemyDispatcher : Component
{
    /// <summary>Enemy templates, indexed by <see cref="kEnemyType"/>.</summary>
    internal readonly List<Template> _Templates = new();

    private Func<IStageTargetPresenter>? _factory;

    /// <summary>Receives the target-presenter factory from the composition.</summary>
    public void Construct(Func<IStageTargetPresenter> factory) => _factory = factory;

    /// <summary>An enemy at a stand point; null when no template is authored for the type.</summary>
    public IStageTargetPresenter? Dispatch(kEnemyType enemyType, SceneObject parent, Vector3 position, Quaternion rotation)
    {
        var index = (int)enemyType;
        if (_factory == null || (uint)index >= (uint)_Templates.Count)
        {
            Engine.Log.Error("[EnemyDispatcher] no enemy template for " + enemyType + " (" + _Templates.Count + " authored)"
                + (_factory == null ? " or no presenter factory" : ""));
            return null;
        }
        var presenter = _factory();
        var instance = Engine.Instantiate(_Templates[index], parent.Transform);
        instance.Transform.SetPositionAndRotation(position, rotation);
        presenter.SetViewObject(instance);
        return presenter;
    }

    /// <summary>A presenter for an enemy already placed in the stage piece.</summary>
    public IStageTargetPresenter? Dispatch(SceneObject viewObject)
    {
        if (_factory == null)
        {
            Engine.Log.Error("[EnemyDispatcher] no presenter factory");
            return null;
        }
        var presenter = _factory();
        presenter.SetViewObject(viewObject);
        return presenter;
    }
}
