namespace Finora.Engine.UI;

/// <summary>Something that sets rectangle sizes and positions: first all widths, then all heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places and sizes its children.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that sizes its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>Lets an object ask its layout group to leave it alone.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
