namespace Marlow.Game.Net;

/// <summary>A module that takes the slices of the types it registered for.</summary>
public interface IInnerMsgDealer
{
    void DealMsg(InnerMsg msg);
}
