using Marlow.Game.App;
using System.Numerics;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Buffs;
using Marlow.Game.Economy;
using Marlow.Game.Gameplay;
using Marlow.Game.Map;
using Marlow.Game.Net;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Map;

/// <summary>A fresh world with the grid, its accounting and a running ball, on the headless host.</summary>
public sealed class MapWorld : IDisposable
{
    public MapWorld(int rows = 5, int columns = 5, bool build = true)
    {
        DataDir = Directory.CreateTempSubdirectory("marlow-map-").FullName;
        World = World.Reset();
        World.Application.PersistentDataPath = DataDir;
        GameStatics.Reset();
        GameRandom.Seed(7);
        MapPrefab.Register();
        Host = new HeadlessHost(World);

        Stats = new GameObject("Statistics").AddComponent<StatisticModul>();
        Stats.InitWithoutOther();
        Map = MapPrefab.Create();
        Map.default_row = rows;
        Map.default_column = columns;
        Map.InitWithoutOther();
        Map.Generator!.Statistics = Stats;
        Map.OnKillABlockBegin += node =>
        {
            Killed.Add(node.nodePoint);
            Stats.KillABlock(node.block);
            Stats.RoundAddCurrency(node.block);
        };
        Map.OnPerfect += () => PerfectAt.Add(Killed.Count);

        // The buffs, wired to the grid as the game manager wires them; iron walls ask the manager's module.
        var managers = new GameObject("GameManager");
        Manager = managers.AddComponent<GameManager>();
        Manager.InitInstance();
        Buffs = managers.AddComponent<BuffModul>();
        Buffs.InitWithoutOther();
        Manager.buffModul = Buffs;
        Map.OnRegisterToBuffusers += Buffs.Register;
        Map.OnUnregisterFromBuffusers += Buffs.Unregister;
        Map.OnTriggerABuff += Buffs.ActiveABuff;
        if (build) Map.StartGame();

        // The ball only has to say that it runs; its object stays inactive so that it does not move.
        var ballObject = new GameObject("Ball");
        ballObject.SetActive(false);
        Ball = ballObject.AddComponent<Ball.Ball>();
        Ball.ballState = BallState.Moving;
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public MapModul Map { get; }
    public StatisticModul Stats { get; }
    public Ball.Ball Ball { get; }
    public BlockGenerator Generator => Map.Generator!;
    public GameManager Manager { get; }
    public BuffModul Buffs { get; }

    /// <summary>The server's buff parameters of the default configuration: chili [4, 150], huge [2.6, 15, 25].</summary>
    public void DealBuffData(string json = "[{\"buff_type\":1,\"buff_data\":[4,150]},{\"buff_type\":2,\"buff_data\":[2.6,15,25]}]") =>
        Buffs.dataBase!.DealMsg(new InnerMsg(JsonNode.Parse(json)) { msgType = InnerMessageType.BuffData });

    /// <summary>Switches the Huge buff on with the default parameters, as a huge block's death does.</summary>
    public void HugeOn()
    {
        if (Buffs.dataBase!.GetBuffData(BuffType.Huge) == null) DealBuffData();
        Buffs.ActiveABuff(BuffType.Huge);
    }

    /// <summary>Grid points whose blocks started dying, in order.</summary>
    public List<Vector2> Killed { get; } = new();

    /// <summary>For each perfect event, how many blocks had started dying by then.</summary>
    public List<int> PerfectAt { get; } = new();

    public static Vector2 P(int x, int y) => new(x, y);

    public BlockBase Place(BlockType type, int x, int y, float award = 0f, int health = 1, BlockStatisticType stat = BlockStatisticType.None, string? model = null)
    {
        var values = new BlockCommonValue { award = award, health = health, statisticType = stat, model = model ?? BlockShapes.DefaultModel(type) };
        Assert.True(Map.CreateABlock(type, values, P(x, y)), $"no block placed at ({x}, {y})");
        return Block(x, y)!;
    }

    public BlockBase? Block(int x, int y) => Map.nodesDic[P(x, y)].block;

    /// <summary>A shot's record breaks the block on the cell, as the ball following it reaches that step.</summary>
    public void Break(int x, int y) => Map.ShotBreak(P(x, y));

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Grid data with one section per threshold, each placing `count` blocks of one kind.</summary>
    public static JsonObject GridData(params (string threshold, string difficulty, int count, BlockType type, float award)[] sections)
    {
        var data = new JsonObject();
        foreach (var s in sections)
        {
            if (data[s.threshold] is not JsonObject section) data[s.threshold] = section = new JsonObject();
            section[s.difficulty] = new JsonObject
            {
                ["1"] = Group(new[] { (s.count, 1) }, new[] { ((int)s.type, 1, s.award) }),
            };
        }
        return data;
    }

    public static JsonObject Group((int count, int weight)[] counts, (int type, int weight, float award)[] kinds)
    {
        var cw = new JsonArray();
        foreach (var (count, weight) in counts) cw.Add(new JsonObject { ["count"] = count, ["weight"] = weight });
        var kw = new JsonArray();
        foreach (var (type, weight, award) in kinds)
            kw.Add(new JsonObject { ["blocktype"] = type, ["weight"] = weight, ["award"] = award, ["model"] = BlockShapes.DefaultModel((BlockType)type) });
        return new JsonObject { ["countWeight"] = cw, ["createWeight"] = kw };
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
