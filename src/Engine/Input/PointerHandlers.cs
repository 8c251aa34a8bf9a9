using System.Numerics;

namespace Engine;

/// <summary>What a pointer handler is told.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    /// <summary>The object the pointer is over (topmost hit), if any.</summary>
    public SceneObject? Target { get; internal set; }
    /// <summary>The object where the press began.</summary>
    public SceneObject? PressTarget { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The button of the press: handlers that only mean the main button check for <see cref="PointerButton.Left"/>.</summary>
    public PointerButton Button { get; internal set; }
    internal World World { get; init; } = null!;

    /// <summary>The pointer in world space, through the main camera.</summary>
    public Vector2 WorldPosition => Camera.Main(World)?.ScreenToWorld(Position) ?? Position;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
/// <summary>A press and release on the same handler, with no drag between them.</summary>
public interface IClickHandler { void OnClick(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
/// <summary>Told when a drag ends without a drop: the pointer left the window or the drag was cancelled.</summary>
public interface IDragCancelHandler { void OnDragCancel(PointerEvent e); }
/// <summary>Told when a drag is released over this object.</summary>
public interface IDropHandler { void OnDrop(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e, float amount); }
