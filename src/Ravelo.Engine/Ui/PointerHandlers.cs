using Ravelo.Engine.Core;
using Ravelo.Engine.Input;

namespace Ravelo.Engine.Ui;

/// <summary>Receives a pointer pressed on its element (or a child element without its own handler).</summary>
public interface IPointerDownHandler : IEngineObject { void OnPointerDown(PointerEvent e); }

/// <summary>Receives the release of a pointer that was pressed on its element, wherever it is released.</summary>
public interface IPointerUpHandler : IEngineObject { void OnPointerUp(PointerEvent e); }

/// <summary>Receives a press and release both on its element.</summary>
public interface IPointerClickHandler : IEngineObject { void OnPointerClick(PointerEvent e); }

/// <summary>Receives the moves of a pointer pressed on its element.</summary>
public interface IDragHandler : IEngineObject { void OnDrag(PointerEvent e); }
