namespace Rk.Assets.Scripts.LuaCall;

/// <summary>Reports every new touch, or (when no touch is down) every new mouse press, anywhere on the screen.</summary>
public class PointerDownListener : Behaviour
{
    /// <summary>A press: the listener, the pointer id (finger id; mouse -1 left, -2 right, -3 middle) and the screen position.</summary>
    public delegate void OnPointerDownHandler(PointerDownListener listener, int pointerId, Vector2 position);

    public OnPointerDownHandler? onPointerDown;

    public override void Update()
    {
        if (!ProcessTouchEvents() && Input.mousePresent) ProcessMouseEvents();
    }

    /// <summary>Reports the touches that began this frame; true when any touch is down (the mouse is then not scanned).</summary>
    protected virtual bool ProcessTouchEvents()
    {
        var count = Input.touchCount;
        if (count == 0) return false;
        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.phase == TouchPhase.Began) ProcessPointerDown(touch.fingerId, touch.position);
        }
        return true;
    }

    protected virtual void ProcessMouseEvents()
    {
        for (var button = 0; button < 3; button++)
        {
            if (Input.GetMouseButtonDown(button)) ProcessPointerDown(-1 - button, Input.mousePosition);
        }
    }

    protected void ProcessPointerDown(int pointerID, Vector2 position)
    {
        if (this == null || !isActiveAndEnabled) return;
        onPointerDown?.Invoke(this, pointerID, position);
    }
}
