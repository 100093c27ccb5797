namespace Finora.Engine.UI.Widgets;

/// <summary>Geometry shared by the scrolling views: the content's box in the view's space and the rubber stretch past an edge.</summary>
public static class ScrollGeometry
{
    /// <summary>How far content pulled <paramref name="overStretching"/> past its edge is drawn past it: less and less, never a whole view.</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>The smallest box around the content's four world corners, in the view's local space; <paramref name="corners"/> is scratch of four entries.</summary>
    public static Bounds ContentBoundsInView(RectTransform content, RectTransform view, Vector3[] corners)
    {
        content.GetWorldCorners(corners);
        var toLocal = view.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = toLocal.MultiplyPoint3x4(corners[i]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var bounds = new Bounds(min, Vector3.zero);
        bounds.Encapsulate(max);
        return bounds;
    }

    /// <summary>
    /// One step of the critically damped spring (smooth damp) from <paramref name="current"/> towards
    /// <paramref name="target"/>, taking about <paramref name="smoothTime"/> seconds, without a speed limit;
    /// it never overshoots. <paramref name="currentVelocity"/> carries the spring's speed between steps.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0f == output > target)
        {
            output = target;
            currentVelocity = (output - target) / deltaTime;
        }
        return output;
    }

    /// <summary>
    /// One frame of a content the pointer does not hold, per axis: an elastic axis that lies
    /// <paramref name="offset"/> off its allowed range springs back over <paramref name="smoothTime"/>;
    /// otherwise, with inertia, it glides on and slows to <paramref name="decelerationRate"/> of its
    /// speed per second; without, it stops. Speeds under 1 unit per second become 0. Returns the new position.
    /// </summary>
    public static Vector2 ReleasedStep(Vector2 position, Vector2 offset, ref Vector2 velocity, bool elastic, float smoothTime, bool inertia, float decelerationRate, float deltaTime)
    {
        var next = position;
        for (var axis = 0; axis < 2; axis++)
        {
            if (elastic && offset[axis] != 0f)
            {
                var speed = velocity[axis];
                next[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, smoothTime, deltaTime);
                velocity[axis] = MathF.Abs(speed) < 1f ? 0f : speed;
            }
            else if (inertia)
            {
                var speed = velocity[axis] * MathF.Pow(decelerationRate, deltaTime);
                if (MathF.Abs(speed) < 1f) speed = 0f;
                velocity[axis] = speed;
                next[axis] += speed * deltaTime;
            }
            else velocity[axis] = 0f;
        }
        return next;
    }

    /// <summary>
    /// The content's move for a wheel delta: y negated (the wheel's y grows away from the user); a view
    /// that moves on one axis only takes the larger of the two deltas on it.
    /// </summary>
    public static Vector2 WheelDelta(Vector2 scrollDelta, bool horizontal, bool vertical)
    {
        var delta = new Vector2(scrollDelta.x, -scrollDelta.y);
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0f;
        }
        return delta;
    }

    /// <summary>
    /// The content's box as the view sees it: on an axis where the content is smaller than the view
    /// it counts as the view's size, placed by the content's pivot.
    /// </summary>
    public static Bounds FitToView(Bounds content, Bounds view, Vector2 pivot)
    {
        var size = content.size;
        var center = content.center;
        var excess = view.size - size;
        if (excess.x > 0f)
        {
            center.x -= excess.x * (pivot.x - 0.5f);
            size.x = view.size.x;
        }
        if (excess.y > 0f)
        {
            center.y -= excess.y * (pivot.y - 0.5f);
            size.y = view.size.y;
        }
        return new Bounds(center, size);
    }

    /// <summary>
    /// How far the view has moved over the content on an axis, 0 at the content's start to 1 at its
    /// end; a content no larger than the view reads 1 when the view starts past its start, else 0.
    /// </summary>
    public static float NormalizedPosition(Bounds content, Bounds view, int axis)
    {
        var contentSize = content.size[axis];
        var viewSize = view.size[axis];
        if (contentSize <= viewSize || Mathf.Approximately(contentSize, viewSize)) return view.min[axis] > content.min[axis] ? 1f : 0f;
        return (view.min[axis] - content.min[axis]) / (contentSize - viewSize);
    }

    /// <summary>How far the content must move on an axis for its normalized position to become <paramref name="value"/>.</summary>
    public static float ShiftToNormalized(Bounds content, Bounds view, int axis, float value) =>
        view.min[axis] - value * (content.size[axis] - view.size[axis]) - content.min[axis];
}
