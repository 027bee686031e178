using Ravelo.Engine.Input;

namespace Ravelo.Engine.Ui;

/// <summary>Receives a pointer pressed on its element (or a child element without its own handler).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }

/// <summary>Receives the release of a pointer that was pressed on its element, wherever it is released.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }

/// <summary>Receives a press and release both on its element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>Receives the moves of a pointer pressed on its element.</summary>
public interface IDragHandler { void OnDrag(PointerEvent e); }
