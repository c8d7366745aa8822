using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Buffs;
using Marlow.Game.Map;
using Marlow.Game.Net;
using Marlow.Game.Support;

namespace Marlow.Game.Gameplay;

// The game manager's side of the block grid and the round accounting: their set-up and events, and
// the board's preparation and clean-up at the round states.
public sealed partial class GameManager
{
    /// <summary>The default grid data the game plays with when no server has sent any.</summary>
    public const string LocalGridDataPath = "Data/DefaultGridData";

    public MapModul? mapModul;
    public StatisticModul? statisticModul;

    /// <summary>
    /// Set-up of the grid and the accounting (their part of InitManager's step 5) and the map's events
    /// (step 8). The grid object is made when the scene did not bring one.
    /// </summary>
    public void InitMapAndStatistics()
    {
        if (!MapPrefab.IsRegistered) MapPrefab.Register();
        mapModul ??= GameObject.FindObjectOfType<MapModul>() ?? MapPrefab.Create();
        statisticModul ??= GetComponent<StatisticModul>() ?? AddComponent<StatisticModul>();

        mapModul.InitWithoutOther();
        statisticModul.InitWithoutOther();
        if (mapModul.Generator != null) mapModul.Generator.Statistics = statisticModul;

        mapModul.OnPerfect += MapModul_OnPerfect;
        mapModul.OnRegisterToBuffusers += user => RegisterBuffuser(user);
        mapModul.OnUnregisterFromBuffusers += user => UnregisterBuffuser(user);
        mapModul.OnTriggerABuff += type => TriggerABuff(type);
        mapModul.OnKillABlockBegin += MapModul_OnKillABlockBegin;
        mapModul.OnKillABlockEnd += MapModul_OnKillABlockEnd;
    }

    /// <summary>StartGame's first step: the grid's cells, after the local grid data fills in what no server sent.</summary>
    public void MapOnStartGame()
    {
        LoadLocalGridData();
        mapModul?.StartGame();
    }

    /// <summary>The Pre entry actions of the grid and the accounting: the board is filled and the round's sums start at 0.</summary>
    public void MapOnPreState()
    {
        mapModul?.CreateBlocks();
        mapModul?.UntriggerAllBlocks();
        statisticModul?.RoundReady();
        statisticModul?.ResetCurrencyAdd();
    }

    /// <summary>The End entry actions of the grid: block colliders off, and the event level ends.</summary>
    public void MapOnEndState()
    {
        mapModul?.TriggerAllBlocks();
        mapModul?.OnRoundOver();
    }

    /// <summary>The ball was launched: one more try of the newbie level.</summary>
    public void MapOnRoundStart()
    {
        mapModul?.TryNewbieLevel();
        mapModul?.BoardShot();
    }

    // ---- the map's events ----

    private void MapModul_OnKillABlockBegin(MapNode node)
    {
        statisticModul?.KillABlock(node.block);
        statisticModul?.RoundAddCurrency(node.block);
    }

    private void MapModul_OnKillABlockEnd(MapNode node) { }

    /// <summary>
    /// The last award block died: the running round ends in the perfect manner. A board cleared once the
    /// round has ended and been paid does not end it again.
    /// </summary>
    private void MapModul_OnPerfect()
    {
        if (GameState != GameState.Ing)
        {
            Debug.Log("The board was cleared after the round had ended; the round stays as it was paid.");
            return;
        }
        Player?.PerfectOver();
    }

    // Handed on to the buff module (GameManager.Buffs.cs).
    partial void RegisterBuffuser(IBuffUser user);
    partial void UnregisterBuffuser(IBuffUser user);
    partial void TriggerABuff(BuffType type);

    // ---- local grid data ----

    /// <summary>
    /// Fills the grid data, the difficulty rules and the special levels from the local copy of the
    /// server's defaults, each only where no server data arrived, through the same dealers.
    /// </summary>
    public void LoadLocalGridData()
    {
        var db = mapModul?.blockDataBase;
        var needGrid = db != null && db.GenDic.Count == 0;
        var needSpecial = db != null && db._specialLevelsDic.Count == 0;
        var needDifficulty = statisticModul != null && StatisticModul.diffConfigDic.Count == 0;
        if (!needGrid && !needSpecial && !needDifficulty) return;

        var asset = Resources.Load<TextAsset>(LocalGridDataPath);
        JsonObject? data = null;
        try { data = asset == null ? null : JsonNode.Parse(asset.Text) as JsonObject; }
        catch (JsonException e) { Debug.LogError("The local grid data is not valid JSON: " + e.Message); }
        if (data == null)
        {
            CorvidDebug.Log("No local grid data at " + LocalGridDataPath + "; the board stays as the server left it", Color.Red);
            return;
        }
        CorvidDebug.Log("Playing with the local grid data", Color.Cyan);
        if (needGrid) Deal(db!, InnerMessageType.GridRefresh, data["grid_refresh"]);
        if (needSpecial) Deal(db!, InnerMessageType.SpecialEvent, data["special_level"] ?? ServerDefaults.SpecialLevel());
        if (needDifficulty) Deal(statisticModul!, InnerMessageType.Difficulty, data["diffuculty"]);
    }

    private static void Deal(IInnerMsgDealer dealer, InnerMessageType type, JsonNode? slice)
    {
        if (slice == null) return;
        try { dealer.DealMsg(new InnerMsg(slice.DeepClone()) { msgType = type }); }
        catch (FormatException e) { Debug.LogError("The local " + type + " data is malformed: " + e.Message); }
    }
}
