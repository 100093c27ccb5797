namespace Finora.Engine.Components;

/// <summary>Debug shapes a <see cref="ShapeRenderer"/> can draw.</summary>
public enum ShapeKind
{
    /// <summary>A filled rectangle of <see cref="ShapeRenderer.size"/> centred on the transform.</summary>
    Rect,
    /// <summary>A rectangle outline of <see cref="ShapeRenderer.size"/>.</summary>
    RectOutline,
    /// <summary>A filled circle of <see cref="ShapeRenderer.radius"/>.</summary>
    Circle,
    /// <summary>A line from the transform to <see cref="ShapeRenderer.lineEnd"/> (local space).</summary>
    Line,
}
