namespace Rk.Assets.Scripts.LuaCall;

/// <summary>What both hole masks share: creating, placing and checking the hole rectangle.</summary>
internal static class GuideMasks
{
    /// <summary>A child "Hollow" of the mask with a zero size (no hole).</summary>
    public static RectTransform CreateHollow(GameObject mask)
    {
        var go = GuideTools.AddChild(mask);
        go.name = "Hollow";
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = Vector2.zero;
        return rt;
    }

    public static void Place(RectTransform hollow, Bounds bounds)
    {
        hollow.anchoredPosition = new Vector2(bounds.center.x, bounds.center.y);
        hollow.sizeDelta = new Vector2(bounds.size.x, bounds.size.y);
    }

    /// <summary>True when the hole already sits on the box (within the tolerance).</summary>
    public static bool Matches(RectTransform hollow, Bounds bounds) =>
        GuideTools.Vector2Approximatly(hollow.anchoredPosition, new Vector2(bounds.center.x, bounds.center.y))
        && GuideTools.Vector2Approximatly(hollow.sizeDelta, new Vector2(bounds.size.x, bounds.size.y));
}
