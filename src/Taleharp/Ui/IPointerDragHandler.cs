using System.Numerics;

namespace Taleharp.Ui;

/// <summary>A component that follows a press, the drag that follows and the release (sliders, scroll views).</summary>
public interface IPointerDragHandler
{
    void OnPointerDown(Vector2 screenPoint);

    void OnDrag(Vector2 screenPoint, Vector2 delta);

    void OnPointerUp(Vector2 screenPoint);
}
