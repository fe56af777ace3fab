using System.Numerics;
using App.Game.Const;
using App.Game.Presenter;
using App.Game.View;
using Ricochet.Engine.Core;

namespace App.Game.Dispatcher;

/// <summary>Creates a bullet for every shot from <see cref="_Templates"/>, chosen by the shooter type modulo their count.</summary>
public sealed class BulletDispatcher : Component
{
    /// <summary>Bullet templates.</summary>
    internal readonly List<Template> _Templates = new();

    private Func<IBulletView, BulletPresenter>? _factory;

    /// <summary>Receives the bullet-presenter factory from the composition.</summary>
    public void Construct(Func<IBulletView, BulletPresenter> factory) => _factory = factory;

    /// <summary>The template index for <paramref name="playerType"/>; −1 without templates.</summary>
    public int TemplateIndex(kPlayerType playerType) => _Templates.Count == 0 ? -1 : (int)playerType % _Templates.Count;

    /// <summary>A bullet at <paramref name="position"/>; null when no template is authored or it has no bullet view.</summary>
    public BulletPresenter? Dispatch(Vector3 position, kPlayerType playerType, SceneObject parent)
    {
        var index = TemplateIndex(playerType);
        if (index < 0)
        {
            Engine.Log.Error("[BulletDispatcher] no bullet templates are authored");
            return null;
        }
        var instance = Engine.Instantiate(_Templates[index], parent.Transform);
        var view = instance.GetComponent<IBulletView>();
        if (view == null)
        {
            Engine.Log.Error("[BulletDispatcher] the bullet template \"" + _Templates[index].Name + "\" has no bullet view on its root");
            SceneObject.Destroy(instance);
            return null;
        }
        instance.Transform.Position = position;
        return _factory != null ? _factory(view) : new BulletPresenter(view);
    }
}
