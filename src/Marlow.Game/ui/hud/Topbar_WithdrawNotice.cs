using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>
/// Makes up the withdrawal notices of the top bar's scrolling strip: a countdown of random length, then a
/// masked address from a shuffled list and an amount, big now and then. The server tunes the gap, the
/// chance of a big notice and the normal amount.
/// </summary>
public sealed class Topbar_WithdrawNotice : Component, IInnerMsgDealer
{
    public const string EmailListPrefix = "TextConfig/emails_";
    public const int NormalTextId = 33002;
    public const int BigTextId = 33003;
    public const float BigValue = 100f;
    public const string Mask = "******";

    public bool inTiming;
    public float currentTiming;
    public float currentTimeLimit;
    public float resetMinTime;
    public float resetMaxTime;
    public float bigRatio;
    public float normalValue;
    public Queue<string> normalQu = new();
    public Queue<string> bigQu = new();
    public List<string> norList = new();
    public List<string> bigList = new();

    /// <summary>Draws the 0..99 number that decides between a normal and a big notice.</summary>
    public Func<int> DrawPercent = () => PresentationRandom.Range(0, 100);

    /// <summary>Reads the address lists of the current language; a missing or broken list leaves them empty.</summary>
    public void LoadEmails()
    {
        normalQu = new Queue<string>();
        bigQu = new Queue<string>();
        norList = new List<string>();
        bigList = new List<string>();
        var path = EmailListPrefix + TextGetter.GetLang();
        var asset = Resources.Load<TextAsset>(path);
        if (asset == null)
        {
            CorvidDebug.Log("Withdrawal address list missing: " + path, Color.Red);
            return;
        }
        JsonObject? lists;
        try { lists = JsonNode.Parse(asset.Text) as JsonObject; }
        catch (JsonException e)
        {
            CorvidDebug.Log($"Withdrawal address list {path} is unreadable: {e.Message}", Color.Red);
            return;
        }
        if (lists?["normal"] is JsonArray normal)
        {
            norList = Texts(normal);
            RefillQueue(ref norList, normalQu);
        }
        if (lists?["big"] is JsonArray big)
        {
            bigList = Texts(big);
            RefillQueue(ref bigList, bigQu);
        }
    }

    private static List<string> Texts(JsonArray array) =>
        array.Select(JsonText.Text).Where(s => s.Length > 0).ToList();

    /// <summary>Shuffles the list (keeping the shuffled order as the list) and queues every address in that order.</summary>
    public static void RefillQueue(ref List<string> list, Queue<string> queue)
    {
        list = Shuffle(list);
        foreach (var address in list) queue.Enqueue(address);
    }

    /// <summary>
    /// Builds a new list by inserting each element, in order, at a random index from 0 to the new list's
    /// length less one (the first goes in at 0).
    /// </summary>
    public static List<string> Shuffle(List<string> list)
    {
        var shuffled = new List<string>(list.Count);
        foreach (var item in list) shuffled.Insert(PresentationRandom.Range(0, shuffled.Count), item);
        return shuffled;
    }

    /// <summary>The first two letters of the local part, six stars, its last two letters, then "@" and the domain as it is.</summary>
    public static string MaskAddress(string address)
    {
        var parts = address.Split('@');
        var local = parts[0];
        var head = local.Length >= 2 ? local[..2] : local;
        var tail = local.Length >= 2 ? local[^2..] : local;
        var domain = parts.Length > 1 ? string.Join("@", parts.Skip(1)) : "";
        return head + Mask + tail + "@" + domain;
    }

    /// <summary>A normal notice unless the big-notice ratio reaches the draw.</summary>
    public static bool IsBig(float bigRatio, int draw) => !(bigRatio < draw);

    /// <summary>Starts counting towards the next notice, due after a random gap.</summary>
    public void RestartCountdown()
    {
        currentTiming = 0f;
        currentTimeLimit = PresentationRandom.Range(resetMinTime, resetMaxTime);
        inTiming = true;
    }

    protected override void Update()
    {
        if (!inTiming) return;
        currentTiming += Time.DeltaTime;
        if (currentTiming < currentTimeLimit) return;
        inTiming = false;
        RaiseNotice();
    }

    /// <summary>Picks the kind and the address and raises the notice; with no address to show it waits for the next one.</summary>
    public void RaiseNotice()
    {
        var big = IsBig(bigRatio, DrawPercent());
        var queue = big ? bigQu : normalQu;
        if (queue.Count == 0)
        {
            if (big) RefillQueue(ref bigList, bigQu);
            else RefillQueue(ref norList, normalQu);
        }
        if (queue.Count == 0)
        {
            CorvidDebug.Log($"No {(big ? "big" : "normal")} withdrawal addresses; notice skipped.", Color.Yellow);
            RestartCountdown();
            return;
        }
        var masked = MaskAddress(queue.Dequeue());
        var amount = (big ? BigValue : normalValue).ToString(CultureInfo.CurrentCulture);
        var text = string.Format(CultureInfo.CurrentCulture, TextGetter.Get(big ? BigTextId : NormalTextId), masked, amount);
        UIManager.CallUICmd(UICommands.ShowWithdrawNotice, text);
    }

    /// <summary>The server's notice tuning: "big_ratio", "min_time", "max_time", "normal_value".</summary>
    public void DealMsg(InnerMsg msg)
    {
        if (msg.data is not JsonObject data)
        {
            CorvidDebug.Log("Notice light is not an object; the notice settings are kept.", Color.Red);
            return;
        }
        CorvidDebug.Log("Notice light: " + data.ToJsonString(), Color.Cyan);
        Read(data, "big_ratio", ref bigRatio);
        Read(data, "min_time", ref resetMinTime);
        Read(data, "max_time", ref resetMaxTime);
        Read(data, "normal_value", ref normalValue);
    }

    // A value that is not a number keeps the one before, with a line in the log.
    private static void Read(JsonObject data, string key, ref float field)
    {
        if (JsonText.TryFloat(data[key], out var value)) field = value;
        else CorvidDebug.Log($"Notice light \"{key}\" is not a number: '{JsonText.Text(data[key])}'; kept {field}.", Color.Red);
    }
}
