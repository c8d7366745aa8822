namespace Marlow.Engine;

/// <summary>A component that sizes its own rect or places its children's; run by <see cref="LayoutRebuilder"/>.</summary>
public interface ILayoutController
{
    void ApplyLayout();
}
