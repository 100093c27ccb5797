using Finora.Engine.Physics;

namespace Finora.Engine.UI.Events;

/// <summary>
/// Keeps pointer callbacks off colliders behind the UI: registered with
/// <see cref="MouseEvents.PointerBlockers"/>, it answers true when the current event system's
/// raycast finds a UI graphic under the pointer.
/// </summary>
internal static class UiPointerBlocker
{
    private static readonly Func<Vector2, bool> Check = IsOverGraphic;
    private static readonly List<RaycastResult> Results = new();
    private static PointerEventData? _data;
    private static EventSystem? _dataSystem;

    /// <summary>Registers the check once (again after the physics worlds were reset).</summary>
    public static void Register()
    {
        if (!MouseEvents.PointerBlockers.Contains(Check)) MouseEvents.PointerBlockers.Add(Check);
    }

    private static bool IsOverGraphic(Vector2 screen)
    {
        var system = EventSystem.current;
        if (system == null) return false;
        if (_data is null || !ReferenceEquals(_dataSystem, system))
        {
            _data = new PointerEventData(system);
            _dataSystem = system;
        }
        _data.position = screen;
        try
        {
            system!.RaycastAll(_data, Results);
            for (var i = 0; i < Results.Count; i++)
            {
                if (Results[i].module is GraphicRaycaster && Results[i].gameObject != null) return true;
            }
            return false;
        }
        finally { Results.Clear(); }
    }
}
