using System.Globalization;
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Buffs;
using Marlow.Game.Net;
using Marlow.Game.Newbie;
using Marlow.Game.Support;
using System.Text.Json.Nodes;
using Marlow.Rules;
using Marlow.Rules.Boards;
using Marlow.Rules.Field;

namespace Marlow.Game.Map;

/// <summary>
/// The grid of cells on the field. It builds the cells once, has the generator fill or top them up
/// before each round, breaks the blocks the played shot breaks, keeps the books of which cells are
/// full, empty, award or prop cells, raises the perfect event when the last award block starts dying,
/// and publishes the block and buff events.
/// </summary>
public sealed class MapModul : Component
{
    public const int DollarcoinLevelId = 201;

    // The grid's layout; set by the scene's builder, never by the game.
    public int default_row;
    public int default_column;
    public float space_x;
    public float space_z;
    public float offset_x;
    public float offset_z;
    public float default_size;

    public bool canSelection;
    public MapNode? currentNode;
    public List<MapNode> nodesList = new();
    public Dictionary<Vector2, MapNode> nodesDic = new();
    public List<MapNode> fullNodes = new();
    public List<MapNode> emptyNodes = new();
    public List<MapNode> awardBlockNodes = new();
    public List<MapNode> propBlockNodes = new();
    private Transform? _nodeParent;
    private BlockPool? _blockPool;
    private BlockGenerator? _generator;
    public BlockDataBase? blockDataBase;

    public event Action? OnPerfect;
    public event Action<IBuffUser>? OnRegisterToBuffusers;
    public event Action<IBuffUser>? OnUnregisterFromBuffusers;
    public event Action<BuffType>? OnTriggerABuff;
    public event Action<MapNode>? OnKillABlockBegin;
    public event Action<MapNode>? OnKillABlockEnd;

    private bool _perfect;
    private bool _newbieLevel;
    // The board in play is the event level. An event won while an ordinary board is in play (on the slot
    // machine, between rounds) waits for the next board: that round's end must not count as the event's.
    private bool _eventLevelLaid;
    private NewbieSystem? _newbieSystem;

    /// <summary>The next board is the dollar-coin event level (set when the wheel or the slot machine pays the event).</summary>
    public bool IsDollarcoinEventLevel { get; set; }

    public BlockPool? Pool => _blockPool;
    public BlockGenerator? Generator => _generator;
    public Transform? NodeParent => _nodeParent;

    /// <summary>Blocks that started dying on the grid since start-up (for the run report).</summary>
    public int BlocksDestroyed { get; private set; }
    /// <summary>Boards prepared since start-up.</summary>
    public int BoardsPrepared { get; private set; }

    public bool IsNewbieLevel() => _newbieLevel;

    /// <summary>The scripted newbie levels, made by the grid's set-up.</summary>
    public NewbieSystem? NewbieSystem => _newbieSystem;

    private bool NewbieLevelsLeft => _newbieSystem != null && _newbieSystem.LeftLevelsCount > 0;

    // ---- set-up ----

    public void InitWithoutOther()
    {
        _perfect = false;
        fullNodes = new List<MapNode>();
        emptyNodes = new List<MapNode>();
        awardBlockNodes = new List<MapNode>();
        propBlockNodes = new List<MapNode>();

        var parent = new GameObject("NodeParent");
        parent.Transform.SetParent(Transform, false);
        parent.Transform.Position = Vector3.Zero;
        parent.Transform.Rotation = Quaternion.Identity;
        _nodeParent = parent.Transform;

        var poolObject = new GameObject("BlockPool");
        poolObject.Transform.SetParent(Transform, false);
        _blockPool = poolObject.AddComponent<BlockPool>();
        poolObject.Transform.Position = MapPrefab.PoolPosition;
        _blockPool.InitPool(this);

        _generator = GameObject.AddComponent<BlockGenerator>();
        _generator.Init(this);

        _newbieSystem = GameObject.AddComponent<NewbieSystem>();
        _newbieSystem.Init(this);

        blockDataBase ??= GetComponent<BlockDataBase>() ?? GameObject.AddComponent<BlockDataBase>();
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.GridRefresh, blockDataBase);
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.SpecialEvent, blockDataBase);
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Newbie, _newbieSystem);
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Login, _newbieSystem);
    }

    public void StartGame() => CreateNodes(-1, -1, -1f);

    /// <summary>Builds the cells column by column from the start corner; -1 takes the default.</summary>
    public void CreateNodes(int row, int column, float size)
    {
        nodesList = new List<MapNode>();
        nodesDic = new Dictionary<Vector2, MapNode>();
        if (row == -1) row = default_row;
        if (column == -1) column = default_column;
        if (size == -1f) size = default_size;

        var start = StartCorner(column, size);
        var prefab = ResLoad.GetUtil<Prefab>(ResLoad.NODE);
        if (prefab == null)
        {
            CorvidDebug.Log("the cell template " + ResLoad.NODE + " is missing; the grid stays empty", Color.Red);
            return;
        }
        for (var i = 0; i < column; i++)
            for (var j = 0; j < row; j++)
            {
                var cell = Instantiate(prefab, _nodeParent).GetComponent<MapNode>();
                if (cell == null)
                {
                    CorvidDebug.Log("the cell template " + ResLoad.NODE + " has no cell component", Color.Red);
                    return;
                }
                var gridPoint = new Vector2(i + 1, j + 1);
                cell.CreateNode(gridPoint, size);
                cell.Name = CellName(gridPoint);
                cell.Transform.Position = new Vector3(start.X + i * size + i * space_x, 0f, start.Z + j * size + j * space_z);
                emptyNodes.Add(cell);
                nodesList.Add(cell);
                nodesDic[gridPoint] = cell;
            }
        CloseSelectionMode();
    }

    /// <summary>
    /// The first cell's position: columns centred on offset_x, except that the gaps count by whole pairs,
    /// so an even number of columns sits half a gap off the centre line.
    /// </summary>
    public Vector3 StartCorner(int column, float size) =>
        new(offset_x - ((column - 1) * 0.5f * size + space_x * ((column - 1) / 2)), 0f, offset_z);

    public static string CellName(Vector2 gridPoint) =>
        "node_(" + gridPoint.X.ToString("F1", CultureInfo.InvariantCulture) + ", " + gridPoint.Y.ToString("F1", CultureInfo.InvariantCulture) + ")";

    // ---- the round ----

    /// <summary>Fills or tops up the grid for the coming round.</summary>
    public void CreateBlocks()
    {
        _perfect = false;
        _eventLevelLaid = false;
        BoardsPrepared++;
        RoundBroken.Clear();
        LastShot = null;
        TakeServerBoard();
        // One seed a shot: a board laid again before any shot (a second Pre) is dealt on the same seed.
        if (_boardShot || !_dealtOnce) _generator?.TakeSeed();
        _dealtOnce = true;
        _boardShot = false;
        var passed = _newbieSystem?.CheckLevelPass() ?? false;
        if (passed || IsDollarcoinEventLevel)
        {
            ForceDestroyMap();
            if (IsDollarcoinEventLevel)
            {
                _eventLevelLaid = true;
                _generator?.CalculateForDollarcoins(blockDataBase?.GetSpecialLevelDataList(DollarcoinLevelId) ?? new());
                return;
            }
        }
        if (!NewbieLevelsLeft)
        {
            _generator?.Calculate3(blockDataBase?.GenDic, _generator.LastSeed);
            _newbieLevel = false;
        }
        else
        {
            _generator?.CalculateForNewbie(_newbieSystem!.GetLevelDataList(-1));
            _newbieLevel = true;
        }
    }

    /// <summary>Places a block on the cell at the point; false when that cell is off the grid or not empty.</summary>
    public bool CreateABlock(BlockType type, BlockCommonValue values, Vector2 gridPoint)
    {
        if (!nodesDic.TryGetValue(gridPoint, out var cell) || emptyNodes.Count == 0 || !emptyNodes.Remove(cell)) return false;
        fullNodes.Add(cell);
        return Place(cell, type, values);
    }

    private bool Place(MapNode cell, BlockType type, BlockCommonValue values)
    {
        var block = _blockPool?.GetBlock(type, values);
        if (block == null)
        {
            // No block could be made: the cell stays empty and the books stay true.
            fullNodes.Remove(cell);
            emptyNodes.Add(cell);
            return false;
        }
        block.SetNode(cell);
        if (block.statisticType == BlockStatisticType.Props) propBlockNodes.Add(cell);
        if (block.statisticType == BlockStatisticType.Award) awardBlockNodes.Add(cell);
        OnRegisterToBuffusers?.Invoke(block);
        block.onTriggerBuff = TriggerABuff;
        cell.BlockCreate();
        block.onKillBegin = KillBlockBegin;
        block.onKillEnd = p => KillBlockEnd(p, block);
        return true;
    }

    // ---- the board as the rules and the server see it ----

    /// <summary>The cells whose blocks started dying since this board was laid, in that order.</summary>
    public List<Vector2> RoundBroken { get; } = new();

    private Board? _serverBoard;
    private bool _boardShot;
    private bool _dealtOnce;

    /// <summary>The shot played at the board in play, as the round's report tells it; null before the shot.</summary>
    public Shot? LastShot { get; set; }

    /// <summary>The ball was launched at the board in play: the next board takes the next seed.</summary>
    public void BoardShot() => _boardShot = true;

    /// <summary>The blocks standing on the grid, as the rules' dealer reads them.</summary>
    public Board StandingBoard()
    {
        var board = new Board(default_column, default_row);
        foreach (var cell in fullNodes)
            if (cell.block is { } b)
                board.Place(new BoardCell((int)b.point.X, (int)b.point.Y, (int)b.blockType, (decimal)b.awardValue, b.model, (int)b.statisticType));
        return board;
    }

    /// <summary>
    /// The server's word on the board: what stands after the last round it has counted and the seed of
    /// the next deal. Both are taken when the next board is laid.
    /// </summary>
    public void SetServerDeal(Board? standing, ulong? seed)
    {
        if (standing != null) _serverBoard = standing;
        if (seed is { } s && _generator != null) _generator.NextSeed = s;
    }

    /// <summary>
    /// Lays the server's board when the grid stands otherwise (a round the server counted differently,
    /// or the blocks kept from an earlier run); an equal grid is left as it is.
    /// </summary>
    private void TakeServerBoard()
    {
        if (_serverBoard is not { } server) return;
        _serverBoard = null;
        var local = StandingBoard();
        if (local.Digest() == server.Digest()) return;
        if (local.Cells.Count > 0)
            Debug.LogWarning("The board stood otherwise than the server keeps it (" + local.Digest() + " here, " + server.Digest() + " there); it is laid as the server keeps it.");
        ForceDestroyMap();
        _generator?.Lay(server.Ordered());
    }

    /// <summary>What a round's report tells the server of its board: the seed it was dealt on and the cells broken.</summary>
    public Dictionary<string, string> RoundReportFields() => new()
    {
        [OrvanProtocol.Param.BoardSeed] = (_generator?.LastSeed ?? 0).ToString(CultureInfo.InvariantCulture),
        [OrvanProtocol.Param.Broken] = string.Join(";", RoundBroken.Select(p =>
            ((int)p.X).ToString(CultureInfo.InvariantCulture) + "," + ((int)p.Y).ToString(CultureInfo.InvariantCulture))),
        [OrvanProtocol.Param.Shot] = LastShot?.Format() ?? "",
        [OrvanProtocol.Param.Rules] = RulesVersion.Current.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The server's answer to a round (or the login): its board and the next seed, taken only when it
    /// answers the board in play, so a late answer to an older round changes nothing.
    /// </summary>
    public void TakeDealReply(JsonObject data, bool login)
    {
        var played = Seed(data[OrvanProtocol.Reply.PlayedSeed]);
        if (!login && (played == null || played != _generator?.LastSeed)) return;
        var board = data.ContainsKey(OrvanProtocol.Reply.Board) ? Board.FromJson(data[OrvanProtocol.Reply.Board], default_column, default_row) : null;
        if (data.ContainsKey(OrvanProtocol.Reply.Board) && board == null)
            Debug.LogWarning("The server's board is malformed; the grid stays as it stands.");
        SetServerDeal(board, Seed(data[OrvanProtocol.Reply.BoardSeed]));
    }

    private static ulong? Seed(JsonNode? node) =>
        ulong.TryParse(RulesJson.Text(node), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;

    private void TriggerABuff(BuffType type) => OnTriggerABuff?.Invoke(type);

    /// <summary>The shot's record: the ball touched the block on the cell (its sound; the record says whether it breaks).</summary>
    public void ShotHit(Vector2 gridPoint)
    {
        if (nodesDic.TryGetValue(gridPoint, out var cell)) cell.block?.PlayHitSound();
    }

    /// <summary>The shot's record: the block on the cell starts dying, at the step the rules broke it.</summary>
    public void ShotBreak(Vector2 gridPoint)
    {
        if (nodesDic.TryGetValue(gridPoint, out var cell) && fullNodes.Contains(cell)) cell.block?.BreakByShot();
    }

    /// <summary>
    /// A block started dying: the listeners book it while its cell still counts as full, then the cell
    /// is taken off the books; the last award block then raises the perfect event, after its pay.
    /// </summary>
    public void KillBlockBegin(Vector2 gridPoint)
    {
        if (nodesDic.TryGetValue(gridPoint, out var cell))
        {
            if (NewbieLevelsLeft) _newbieSystem!.KillBlock(gridPoint);
            BlocksDestroyed++;
            RoundBroken.Add(gridPoint);
            OnKillABlockBegin?.Invoke(cell);
            TakeOffBooks(cell);
        }
        if (awardBlockNodes.Count == 0 && !_perfect)
        {
            CorvidDebug.Log("PERFECT!!", Color.Green);
            _perfect = true;
            OnPerfect?.Invoke();
        }
    }

    /// <summary>A block finished dying: it goes back to the pool and the cell lets go of it.</summary>
    public void KillBlockEnd(Vector2 gridPoint)
    {
        if (nodesDic.TryGetValue(gridPoint, out var cell)) KillBlockEnd(gridPoint, cell.block);
    }

    private void KillBlockEnd(Vector2 gridPoint, BlockBase? dying)
    {
        if (!nodesDic.TryGetValue(gridPoint, out var cell)) return;
        OnKillABlockEnd?.Invoke(cell);
        if (dying == null) return;
        dying.onTriggerBuff = null;
        _blockPool?.RecycleBlock(dying);
        // A new block may already stand on the cell while the old one finished its animation.
        if (cell.block == dying) cell.block = null;
    }

    /// <summary>Takes every standing block off the grid silently: no kill events, no pay, no perfect check.</summary>
    public void ForceDestroyMap()
    {
        var points = fullNodes.Select(n => n.nodePoint).ToArray();
        foreach (var p in points)
        {
            var cell = nodesDic[p];
            var block = cell.block;
            TakeOffBooks(cell);
            if (block == null) continue;
            block.onTriggerBuff = null;
            _blockPool?.ForceRecycleBlock(block);
            cell.block = null;
        }
    }

    private void TakeOffBooks(MapNode cell)
    {
        if (!fullNodes.Contains(cell)) return;
        var block = cell.block;
        if (block != null)
        {
            if (block.statisticType == BlockStatisticType.Props) propBlockNodes.Remove(cell);
            else if (block.statisticType == BlockStatisticType.Award) awardBlockNodes.Remove(cell);
            OnUnregisterFromBuffusers?.Invoke(block);
        }
        emptyNodes.Add(cell);
        fullNodes.Remove(cell);
    }

    public void TriggerAllBlocks() => SetColliders(false);

    public void UntriggerAllBlocks() => SetColliders(true);

    private void SetColliders(bool enabled)
    {
        foreach (var cell in fullNodes)
            if (cell.block?.BlockCollider is { } c) c.Enabled = enabled;
    }

    /// <summary>The event level lasts one round: it ends here and the next board starts empty.</summary>
    public void OnRoundOver()
    {
        if (!IsDollarcoinEventLevel || !_eventLevelLaid) return;
        _eventLevelLaid = false;
        IsDollarcoinEventLevel = false;
        ForceDestroyMap();
    }

    public void TryNewbieLevel()
    {
        if (NewbieLevelsLeft) _newbieSystem!.CurrentLevelTryTime++;
    }

    // ---- selection mode ----

    public void OpenSelectionMode()
    {
        canSelection = true;
        foreach (var n in nodesList) n.OpenSelection();
        currentNode = null;
    }

    public void CloseSelectionMode()
    {
        canSelection = false;
        foreach (var n in nodesList) n.CloseSelection();
        currentNode = null;
    }

    public void SelectNode(MapNode node)
    {
        if (!canSelection) return;
        currentNode?.UnSelection();
        node.Selection();
        currentNode = node;
    }
}
