namespace Marlow.Game.Net;

/// <summary>
/// The inner message bus: a process-wide registry from message type to dealers, delivering
/// synchronously in registration order. The server API of this class comes with the request layer.
/// </summary>
public sealed partial class InnerMessageCenter
{
    private static readonly Dictionary<InnerMessageType, List<IInnerMsgDealer>> innerMsgCenter = new();

    /// <summary>Appends the dealer to the type's list; the same dealer may be registered more than once.</summary>
    public static void RegisterInnerMsgDealer(InnerMessageType messageType, IInnerMsgDealer dealer)
    {
        if (!innerMsgCenter.TryGetValue(messageType, out var list))
        {
            list = new List<IInnerMsgDealer>();
            innerMsgCenter[messageType] = list;
        }
        list.Add(dealer);
    }

    /// <summary>Removes the first occurrence of the dealer; an empty list is dropped from the map instead.</summary>
    public static void UnregisterInnerMsgDealer(InnerMessageType messageType, IInnerMsgDealer dealer)
    {
        if (!innerMsgCenter.TryGetValue(messageType, out var list)) return;
        if (list.Count == 0)
        {
            innerMsgCenter.Remove(messageType);
            return;
        }
        list.Remove(dealer);
    }

    /// <summary>
    /// Delivers the message to every dealer of its type. The count is read again before each step, so a
    /// dealer registered during delivery is called in the same pass. A failing dealer stops delivery and
    /// its error reaches the caller.
    /// </summary>
    public void DealMsg(InnerMsg msg)
    {
        if (!innerMsgCenter.TryGetValue(msg.msgType, out var list)) return;
        for (var i = 0; i < list.Count; i++) list[i].DealMsg(msg);
    }

    /// <summary>The dealers of a type, in delivery order (for diagnostics and tests).</summary>
    public static IReadOnlyList<IInnerMsgDealer> DealersOf(InnerMessageType type) =>
        innerMsgCenter.TryGetValue(type, out var list) ? list.ToArray() : Array.Empty<IInnerMsgDealer>();

    internal static bool HasEntry(InnerMessageType type) => innerMsgCenter.ContainsKey(type);

    /// <summary>Empties the registry when a new game world boots in the same process (tests, restarts).</summary>
    internal static void ClearRegistry() => innerMsgCenter.Clear();
}
