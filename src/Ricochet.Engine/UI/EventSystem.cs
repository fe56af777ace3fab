using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Input;

namespace Ricochet.Engine.UI;

/// <summary>
/// The pointer's view of the widgets. After input is sampled each frame it lays out the canvases, updates hover
/// states and dispatches clicks (a press and a release on the same interactable widget; an open drop-down takes
/// the press first). <see cref="IsPointerOverWidget()"/> answers whether the pointer is over an active,
/// enabled widget that catches the pointer, on any active canvas. The left mouse button stands in for the first
/// finger. Topmost means last drawn: higher canvas sort order, then later in the hierarchy.
/// </summary>
public sealed class EventSystem : IInputSystem
{
    private readonly EngineContext _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<Dropdown> _dropdowns = new();
    private Selectable? _pressed;
    private Dropdown? _pressedList;
    private int _pressedOption = -1;
    private Selectable? _hovered;
    private bool _orderDirty = true;

    internal EventSystem(EngineContext engine) => _engine = engine;

    /// <summary>The event system of <paramref name="engine"/>, created and registered on first use.</summary>
    /// <summary>The event system of <paramref name="engine"/> (registered when the engine starts).</summary>
    public static EventSystem Of(EngineContext engine) => engine.RequireService<EventSystem>();

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        _orderDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _orderDirty = true;
        if (_pressed != null && _pressed.IsPressed && !_pressed.IsActiveAndEnabled) _pressed = null;
    }

    /// <summary>Active root canvases in drawing order (ascending sort order, then registration).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (_orderDirty || NeedsSort())
            {
                _ordered.Clear();
                foreach (var c in _canvases)
                {
                    if (c.Transform.Parent == null || c.Transform.Parent.SceneObject.GetComponentInParent<Canvas>() == null) _ordered.Add(c);
                }
                StableSortBySortOrder(_ordered);
                _orderDirty = false;
            }
            return _ordered;
        }
    }

    /// <summary>Lays out every active canvas for the current game frame.</summary>
    public void UpdateLayout()
    {
        var list = Canvases;
        for (var i = 0; i < list.Count; i++) list[i].UpdateLayout();
    }

    public bool IsPointerOverWidget()
    {
        UpdateLayout();
        var p = _engine.Input.MousePosition;
        return Raycast(new Vector2(p.X, p.Y)) != null || OpenListAt(new Vector2(p.X, p.Y)).List != null;
    }

    /// <summary>Over-widget query for one finger; a finger no touch reports falls back to the mouse (the first finger).</summary>
    public bool IsPointerOverWidget(int fingerId)
    {
        var input = _engine.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId != fingerId) continue;
            UpdateLayout();
            return Raycast(t.Position) != null || OpenListAt(t.Position).List != null;
        }
        return IsPointerOverWidget();
    }

    /// <summary>The topmost pointer-catching widget at a point (game-frame pixels), or null.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        var list = Canvases;
        for (var c = list.Count - 1; c >= 0; c--)
        {
            var canvas = list[c];
            if (!canvas.IsActiveAndEnabled) continue;
            _graphics.Clear();
            CollectGraphics(canvas.Transform, _graphics);
            for (var i = _graphics.Count - 1; i >= 0; i--)
            {
                var g = _graphics[i];
                if (g.RaycastTarget && g.HitTest(point)) return g;
            }
        }
        return null;
    }

    /// <summary>Active, enabled graphics under <paramref name="root"/> in drawing order.</summary>
    public static void CollectGraphics(Transform root, List<Graphic> into)
    {
        var obj = root.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) into.Add(g);
        }
        var children = root.Children;
        for (var i = 0; i < children.Count; i++) CollectGraphics(children[i], into);
    }

    /// <summary>Open drop-down lists under <paramref name="root"/>, drawn above every widget of their canvas.</summary>
    public static void CollectOpenDropdowns(Transform root, List<Dropdown> into)
    {
        var obj = root.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var d = obj.GetComponent<Dropdown>();
        if (d != null && d.IsExpanded && d.IsActiveAndEnabled) into.Add(d);
        var children = root.Children;
        for (var i = 0; i < children.Count; i++) CollectOpenDropdowns(children[i], into);
    }

    public void Sample()
    {
        if (_canvases.Count == 0) return;
        UpdateLayout();
        var input = _engine.Input;
        Vector2 point;
        bool down, up;
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            point = t.Position;
            down = t.Phase == TouchPhase.Began;
            up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        }
        else
        {
            var m = input.MousePosition;
            point = new Vector2(m.X, m.Y);
            down = input.GetMouseButtonDown(0);
            up = input.GetMouseButtonUp(0);
        }

        var hovered = SelectableAt(point);
        if (!ReferenceEquals(hovered, _hovered))
        {
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = hovered;
        }
        if (hovered != null) hovered.IsHovered = true;

        if (down) PointerDown(point, hovered);
        // A pressed slider follows the pointer, also off its own rectangle, until the release.
        if (_pressed is Slider slider && slider.IsPressed) DragSlider(slider, point);
        if (up) PointerUp(point);
    }

    // Its own method: a lambda in the sampling method would capture the pointer there and cost an allocation every frame.
    private void DragSlider(Slider slider, Vector2 point) => Dispatch(() => slider.DragTo(point));

    private void PointerDown(Vector2 point, Selectable? hovered)
    {
        var (list, option) = OpenListAt(point);
        CloseListsExcept(list ?? hovered as Dropdown);
        if (list != null)
        {
            _pressedList = list;
            _pressedOption = option;
            return;
        }
        _pressed = hovered;
        if (_pressed != null) _pressed.IsPressed = true;
    }

    private void PointerUp(Vector2 point)
    {
        try
        {
            if (_pressedList != null)
            {
                var (list, option) = OpenListAt(point);
                if (ReferenceEquals(list, _pressedList) && option == _pressedOption && list.Interactable) Dispatch(() => list.Choose(option));
                return;
            }
            var pressed = _pressed;
            if (pressed == null) return;
            pressed.IsPressed = false;
            if (ReferenceEquals(SelectableAt(point), pressed) && pressed.IsActiveAndEnabled) Dispatch(pressed.Press);
        }
        finally
        {
            _pressed = null;
            _pressedList = null;
            _pressedOption = -1;
        }
    }

    private void Dispatch(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"[UI] click handler threw: {e}");
            if (_engine.RethrowComponentExceptions) throw;
        }
    }

    private Selectable? SelectableAt(Vector2 point)
    {
        if (OpenListAt(point).List != null) return null;
        var g = Raycast(point);
        var s = g?.SceneObject.GetComponentInParent<Selectable>();
        return s != null && s.Interactable && s.IsActiveAndEnabled ? s : null;
    }

    private (Dropdown? List, int Option) OpenListAt(Vector2 point)
    {
        var list = Canvases;
        for (var c = list.Count - 1; c >= 0; c--)
        {
            if (!list[c].IsActiveAndEnabled) continue;
            _dropdowns.Clear();
            CollectOpenDropdowns(list[c].Transform, _dropdowns);
            for (var i = _dropdowns.Count - 1; i >= 0; i--)
            {
                var option = _dropdowns[i].OptionAt(point);
                if (option >= 0) return (_dropdowns[i], option);
            }
        }
        return (null, -1);
    }

    private void CloseListsExcept(Dropdown? keep)
    {
        foreach (var canvas in Canvases)
        {
            _dropdowns.Clear();
            CollectOpenDropdowns(canvas.Transform, _dropdowns);
            foreach (var d in _dropdowns)
            {
                if (!ReferenceEquals(d, keep)) d.Hide();
            }
        }
    }

    private bool NeedsSort()
    {
        for (var i = 1; i < _ordered.Count; i++)
        {
            if (_ordered[i - 1].SortOrder > _ordered[i].SortOrder) return true;
        }
        return false;
    }

    private static void StableSortBySortOrder(List<Canvas> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].SortOrder > item.SortOrder)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
