using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Slots;
using Marlow.Game.Support;
using Marlow.Game.Turntable;
using Marlow.Game.UI;
using Marlow.Rules.Draws;

namespace Marlow.Game.Gameplay;

// The game manager's side of the prize wheel: the wheel tables for the slot machine's fruits, the
// login's first-free-spin switch, and the server's draws of the wheel's spins.
public sealed partial class GameManager
{
    /// <summary>The wheel tables; the wheel data stores itself here when the configuration brings them.</summary>
    public TurntableData? TD_turntabledata;

    /// <summary>The wheel whose draw the server has not answered: whether it is the lucky-free one; null when none waits.</summary>
    private bool? _wheelDrawPendingLucky;
    // The draw did not get through and the wheel closed: its prize is paid when it does.
    private bool _wheelDrawDetached;

    /// <summary>Whether a wheel's spin waits for the server's draw.</summary>
    public bool WheelDrawPending => _wheelDrawPendingLucky != null;

    /// <summary>Set-up of the wheel's switches: a new game starts without a free spin until the login grants one.</summary>
    public void InitTurntable()
    {
        TestManager.TurntableFirstFree = false;
        if (innerMessageCenter != null) innerMessageCenter.OnTurntableFirstFree += free => TestManager.TurntableFirstFree = free;
    }

    /// <summary>
    /// The wheel starts turning: the server is asked to draw its prize, which the wheel slows onto once
    /// the answer is in. False (nothing sent) while another wheel's draw waits or without a server.
    /// </summary>
    public bool RequestWheelDraw(bool lucky)
    {
        var center = innerMessageCenter;
        if (center?.Reports == null || WheelDrawPending) return false;
        _wheelDrawPendingLucky = lucky;
        _wheelDrawDetached = false;
        center.DrawSpin(lucky ? DrawKinds.Lucky : DrawKinds.Wheel, ServerDraw.NewClientSeed());
        if (center.Reports.IsRetrying) OnWheelDrawWaiting();
        return true;
    }

    /// <summary>The server drew the wheel: it slows onto the prize; a wheel that closed waiting for it, or one of an earlier run, is paid now.</summary>
    private void OnWheelDrawReply(JsonObject data, bool earlierRun)
    {
        var waiting = _wheelDrawPendingLucky != null;
        var detached = _wheelDrawDetached;
        _wheelDrawPendingLucky = null;
        _wheelDrawDetached = false;
        var lucky = JsonText.Text(data["kind"]) == DrawKinds.Lucky;
        TurnData prize;
        var sectors = new List<TurnData>();
        try
        {
            var queued = !lucky && GetTurntableFixedReward(out var head) ? new FixedPrize((int)head.rewardType, (decimal)head.amount, head.step) : null;
            var reward = slotsModul?.slotsData is { } slots ? slots.serverDraw.Read(data, slots.drawTables, queued) : new ServerDraw().Read(data, null, null);
            prize = new TurnData { reward_type = reward.reward_type, reward_value = reward.reward_value, step = reward.step, drawId = reward.drawId };
            foreach (var node in data["sectors"] as JsonArray ?? throw new FormatException("the wheel's draw has no sectors"))
            {
                if (node is not JsonObject row) throw new FormatException("a sector is not an object");
                sectors.Add(new TurnData
                {
                    reward_type = (SlotsRewardType)JsonText.Int(row["reward_type"]), reward_value = (float)DrawTables.Number(row["reward_value"]),
                    reward_weight = JsonText.Int(row["reward_weight"]), show_weight = JsonText.Int(row["show_weight"]),
                });
            }
            if (sectors.Count == 0) throw new FormatException("the wheel's draw has no sectors");
        }
        catch (FormatException e)
        {
            Debug.LogWarning("<color=red>The server's wheel draw could not be read (" + e.Message + "); the spin pays nothing.</color>");
            if (waiting && !detached) UIManager.CallUICmd(UICommands.TurnTable_SetDraw);
            return;
        }
        // The prize is the first sector; it is the one paid, with the draw's id and step.
        sectors[0] = prize;
        if (waiting && !detached)
        {
            UIManager.CallUICmd(UICommands.TurnTable_SetDraw, prize, sectors);
            return;
        }
        if (!waiting && !earlierRun) return;
        Debug.Log("A wheel spin that waited for the server is drawn: " + prize + "; it is paid now.");
        UIManager.CallUICmd(UICommands.TurnTable_PayDraw, prize, lucky);
    }

    /// <summary>The server refused the wheel's spin: it pays nothing, the wheel closes and the round goes on.</summary>
    private void OnWheelDrawRefused(string message)
    {
        if (_wheelDrawPendingLucky == null) return;
        var detached = _wheelDrawDetached;
        _wheelDrawPendingLucky = null;
        _wheelDrawDetached = false;
        Debug.LogWarning("<color=red>The server refused the wheel's spin: " + message + "</color>");
        UIManager.CallUICmd(UICommands.ShowNotice, message);
        if (!detached) UIManager.CallUICmd(UICommands.TurnTable_SetDraw);
    }

    /// <summary>The wheel's draw did not get through: the wheel says so and closes; its prize is paid when the server answers.</summary>
    private void OnWheelDrawWaiting()
    {
        if (_wheelDrawPendingLucky == null || _wheelDrawDetached) return;
        _wheelDrawDetached = true;
        UIManager.CallUICmd(UICommands.ShowNotice, TextGetter.Get(DrawWaitingTextId));
        UIManager.CallUICmd(UICommands.TurnTable_SetDraw);
    }
}
