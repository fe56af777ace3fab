namespace Ricochet.Engine.Input;

/// <summary>
/// The user-interface event system's answer to "is this pointer over a widget?". The event system registers itself
/// as this engine service; input readers find it with <c>EngineContext.GetService&lt;IPointerOverWidget&gt;()</c>.
/// </summary>
public interface IPointerOverWidget
{
    /// <summary>True while the mouse pointer is over a widget that receives pointer events.</summary>
    bool IsPointerOverWidget();

    /// <summary>True while the finger <paramref name="fingerId"/> is over a widget that receives pointer events.</summary>
    bool IsPointerOverWidget(int fingerId);
}
