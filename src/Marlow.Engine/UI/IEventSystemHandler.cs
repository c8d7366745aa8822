namespace Marlow.Engine;

/// <summary>Marks the components the event system sends pointer events to.</summary>
public interface IEventSystemHandler
{
}
