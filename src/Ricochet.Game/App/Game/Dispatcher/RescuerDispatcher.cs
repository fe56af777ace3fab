using System.Numerics;
using App.Game.View;
using Ricochet.Engine.Core;

namespace App.Game.Dispatcher;

/// <summary>Creates hostages from <see cref="_Templates"/>; the template changes every ten stages.</summary>
public sealed class RescuerDispatcher : Component
{
    /// <summary>Hostage templates.</summary>
    internal readonly List<Template> _Templates = new();

    /// <summary>The template index of hostage <paramref name="extraCount"/> of stage <paramref name="stageNo"/>; −1 without templates.</summary>
    public int TemplateIndex(int stageNo, int extraCount)
    {
        if (_Templates.Count == 0) return -1;
        var index = (extraCount + stageNo / 10) % _Templates.Count;
        return index < 0 ? index + _Templates.Count : index;
    }

    /// <summary>A hostage at a stand point; null when no template is authored or it has no hostage view.</summary>
    public IRescuerView? Dispatch(int stageNo, int extraCount, SceneObject parent, Vector3 position, Quaternion rotation)
    {
        var index = TemplateIndex(stageNo, extraCount);
        if (index < 0)
        {
            Engine.Log.Error("[RescuerDispatcher] no hostage templates are authored");
            return null;
        }
        var instance = Engine.Instantiate(_Templates[index], parent.Transform);
        instance.Transform.SetPositionAndRotation(position, rotation);
        var view = instance.GetComponentInChildren<IRescuerView>();
        if (view == null) Engine.Log.Error("[RescuerDispatcher] the hostage template \"" + _Templates[index].Name + "\" has no hostage view");
        return view;
    }
}
