namespace Marlow.Engine;

/// <summary>Something that knows the size it would like to be (a text, an image, a layout group).</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}
