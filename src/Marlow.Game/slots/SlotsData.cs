using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Game.UI;
using Marlow.Rules.Draws;

namespace Marlow.Game.Slots;

/// <summary>
/// The slot machine's server data: the player's spin keys, the price of a spin, and the draws' tables
/// (read from the configuration as the server reads it). The server draws every spin; the tables are
/// here so that the game can check each draw it reveals (<see cref="ServerDraw"/>).
/// </summary>
public sealed class SlotsData : Component, IInnerMsgDealer
{
    public int spinTimes;
    public int spinCost;
    public bool haveSlots;

    /// <summary>The draws' tables; null until the configuration brings them.</summary>
    public DrawTables? drawTables;

    /// <summary>The server's draws of the spins: the promise of the next one and the check of each reply.</summary>
    public readonly ServerDraw serverDraw = new();

    public void DealMsg(InnerMsg msg)
    {
        try
        {
            switch (msg.msgType)
            {
                case InnerMessageType.Login:
                    DealLogin(msg.data as JsonObject);
                    break;
                case InnerMessageType.SlotsRefresh:
                    DealConfig(msg.data as JsonObject);
                    break;
            }
        }
        catch (FormatException e)
        {
            // Malformed data stops this one message; what was read before stays.
            CorvidDebug.Log("slot data: the " + msg.msgType + " message is malformed and was not read further: " + e.Message, Color.Red);
        }
    }

    private void DealLogin(JsonObject? data)
    {
        if (data?[OrvanProtocol.Reply.DrawHash] is { } hash) serverDraw.PromisedHash = JsonText.Text(hash);
        if (data == null || !data.ContainsKey("slots_key")) return;
        var keys = JsonText.Int(data["slots_key"]);
        var cost = JsonText.Int(data["slots_need_key"]);
        spinTimes = keys;
        spinCost = cost;
        Debug.Log("<color=red>slot spin keys = " + keys.ToString(CultureInfo.InvariantCulture) + ", slot spin cost = " + cost.ToString(CultureInfo.InvariantCulture) + "</color>");
        UIManager.CallUICmd(UICommands.RefreshSpinNum, spinTimes);
        UIManager.CallUICmd(UICommands.SlotTwoD_SetKeyText, spinTimes, spinCost);
        haveSlots = spinCost != -1;
        UIManager.CallUICmd(UICommands.SetSpinBtnEnable, haveSlots);
    }

    /// <summary>A configuration whose tables do not read keeps the tables of the last one.</summary>
    private void DealConfig(JsonObject? data)
    {
        try
        {
            if (data != null) drawTables = DrawTables.FromConfig(data);
        }
        finally
        {
            UIManager.CallUICmd(UICommands.SlotTwoD_SetSlotsData, this);
        }
    }
}
