using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Support;

namespace Marlow.Game.Redeem;

/// <summary>Turns the history reply into records for the history panel.</summary>
public sealed class TransactionData : IInnerMsgDealer
{
    /// <summary>Raised with the records of each history reply, in the server's order.</summary>
    public event Action<List<TransactionDataArg>>? OnRecieveTransactionData;

    /// <summary>History replies taken so far.</summary>
    public int Replies { get; private set; }

    /// <summary>A reply that is not an array of records is logged and shows nothing new.</summary>
    public void DealMsg(InnerMsg msg)
    {
        if (msg.msgType != InnerMessageType.WithdrawHistory) return;
        if (msg.data is not JsonArray array)
        {
            CorvidDebug.Log("withdrawal history: the reply holds no list", Color.Red);
            return;
        }
        var list = new List<TransactionDataArg>(array.Count);
        try
        {
            foreach (var item in array)
                list.Add(TransactionDataArg.FromJson(item as JsonObject ?? throw new FormatException("a record is not an object")));
        }
        catch (FormatException e)
        {
            CorvidDebug.Log("withdrawal history refused: " + e.Message, Color.Red);
            return;
        }
        Replies++;
        OnRecieveTransactionData?.Invoke(list);
    }
}
