using Ricochet.Engine.Core;

namespace App.Core.View;

/// <summary>A part of the title screen that is shown and hidden as a whole.</summary>
public sealed class UITitleContainerView : Component
{
    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);
}
