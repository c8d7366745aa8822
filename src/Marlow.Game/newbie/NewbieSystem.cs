using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Map;
using Marlow.Game.Net;
using Marlow.Game.Support;

namespace Marlow.Game.Newbie;

/// <summary>
/// The scripted first boards of a new player. The login says which level the player is on and after how
/// many launches a level is passed anyway; the configuration brings the levels. Before every round the
/// grid asks whether the level is passed: by destroying enough of its blocks in one round, or by using
/// up its tries. Each pass is reported to the server, whose next login starts from it. A level that is
/// played again gives back its destroyed blocks, the dollar ones as the configured coin block, so its
/// dollars are paid once.
/// </summary>
public sealed class NewbieSystem : Component, IInnerMsgDealer
{
    public const string NewbieSaveName = "NewbieSave.txt";
    public const string TryTimeKey = "CurrentLevelTryTime";
    public const string NoMoreLevels = "No more newbie levels!";

    public MapModul? Mgr;
    /// <summary>The server's level number at login; then the id of the level being played.</summary>
    public int CurrentLevel;
    /// <summary>Blocks destroyed since the last pass check, that is, in this round.</summary>
    public int CurrentLevelDestroy;
    public int CurrentLevelPassCondition;
    /// <summary>Levels still to pass, the current one included; 0 when there are none.</summary>
    public int LeftLevelsCount;
    /// <summary>Launches made on the current level; saved at every pass check.</summary>
    public int CurrentLevelTryTime;

    private Queue<int> _levelsQueue = new();
    private JsonObject? _originData;
    private Dictionary<int, int> _levelPassCondition = new();
    private int _levelPassTryCountLimit;
    private Dictionary<int, OrderedDictionary<Vector2, JsonNode?>> _levelsDataDic = new();
    private readonly List<Vector2> _currentLevelDestroyPoints = new();
    private JsonObject? _tempCoinDic;
    // The login's level number, kept apart from CurrentLevel so that levels sent again start from it.
    private int _loginLevel;
    // Passes of an earlier run that reached the server only after this run's login: the level on the
    // board is already passed there, and moves on at the next check without being reported again.
    private int _passedOnServer;

    /// <summary>Raised on every pass.</summary>
    public event Action? OnLevelPass;

    /// <summary>How the last pass came: the goal met in one round, or the level's tries used up.</summary>
    public bool LastPassByTries { get; private set; }

    /// <summary>Levels the configuration sends in all; the current one's place among them is <see cref="LessonNumber"/>.</summary>
    public int LessonCount { get; private set; }

    /// <summary>The current level's place in the series, counted from 1.</summary>
    public int LessonNumber => LessonCount - LeftLevelsCount + 1;

    /// <summary>The server takes no ball for a level's rounds (the login's "rounds_free" 1): the stock starts counting after the last one.</summary>
    public bool RoundsFree { get; private set; }

    /// <summary>Launches still to come on the current level before it is passed anyway.</summary>
    public int TriesLeft => Math.Max(0, _levelPassTryCountLimit - CurrentLevelTryTime);

    /// <summary>Where the pass report goes; the game manager gives it its message centre.</summary>
    public InnerMessageCenter? Requests;

    /// <summary>The last newbie data the configuration sent.</summary>
    public JsonObject? OriginData => _originData;

    /// <summary>Cells of the current level whose block was destroyed in one of its tries, each once.</summary>
    public IReadOnlyList<Vector2> CurrentLevelDestroyPoints => _currentLevelDestroyPoints;

    public bool HasNewbieLevel() => LeftLevelsCount > 0;

    public void Init(MapModul mapModul)
    {
        Mgr = mapModul;
        CurrentLevel = 0;
        CurrentLevelDestroy = 0;
        CurrentLevelPassCondition = 0;
        LeftLevelsCount = 0;
        CurrentLevelTryTime = 0;
        _levelsQueue = new Queue<int>();
        _levelPassCondition = new Dictionary<int, int>();
        _levelsDataDic = new Dictionary<int, OrderedDictionary<Vector2, JsonNode?>>();
        _currentLevelDestroyPoints.Clear();
        if (FileDealer.FileExist(NewbieSaveName)) LoadFile();
        else SaveFile();
    }

    /// <summary>
    /// The login's progress and the configuration's levels. Data that does not read stops this system's
    /// handling of that message only, with a line in the log: the rest of the login goes on.
    /// </summary>
    public void DealMsg(InnerMsg msg)
    {
        try
        {
            switch (msg.msgType)
            {
                case InnerMessageType.Login:
                    ReadLogin(msg.data as JsonObject ?? throw new FormatException("the login data is not an object"));
                    break;
                case InnerMessageType.Newbie:
                    ReadLevels(msg.data as JsonObject ?? throw new FormatException("the newbie levels are not an object"));
                    break;
            }
        }
        catch (FormatException e)
        {
            CorvidDebug.Log("newbie levels: the " + msg.msgType + " data does not read (" + e.Message + "); the levels stay as they were", Color.Red);
        }
    }

    private void ReadLogin(JsonObject login)
    {
        if (login["levels_data"] is not JsonObject progress)
        {
            Debug.LogWarning("The login has no newbie progress (\"levels_data\"); no newbie level is played.");
            _loginLevel = CurrentLevel = 0;
            return;
        }
        var level = JsonText.Int(progress["current_level"]);
        var tries = JsonText.Int(progress["try_times"]);
        _loginLevel = CurrentLevel = level;
        _levelPassTryCountLimit = tries;
        RoundsFree = JsonText.TryInt(progress["rounds_free"], out var free) && free == 1;
    }

    private void ReadLevels(JsonObject data)
    {
        _originData = data;
        var list = data["levels_data"] as JsonArray ?? throw new FormatException("the newbie data has no \"levels_data\" list");
        var i = _loginLevel - 1;
        if (i < 0 || i >= list.Count)
        {
            if (i < 0) Debug.LogWarning("Newbie level " + _loginLevel + " is not a level; no newbie level is played.");
            return;
        }
        var temp = data["temp_coin_data"] as JsonObject;
        if (temp == null) Debug.LogWarning("The newbie data has no \"temp_coin_data\"; a dollar block taken once is not placed again.");

        // Read everything first, so that data that does not parse leaves the levels as they were.
        var queue = new Queue<int>();
        var conditions = new Dictionary<int, int>();
        var levels = new Dictionary<int, OrderedDictionary<Vector2, JsonNode?>>();
        for (var k = i; k < list.Count; k++)
        {
            if (list[k] is not JsonObject level) throw new FormatException("newbie level " + (k + 1) + " is not an object");
            var id = JsonText.Int(level["level_id"]);
            var condition = JsonText.Int(level["pass_condition"]);
            var points = new OrderedDictionary<Vector2, JsonNode?>();
            if (level["datalist"] is JsonArray datalist)
                foreach (var entry in datalist)
                {
                    if (entry is not JsonObject block) throw new FormatException("a block of newbie level " + id + " is not an object");
                    points[new Vector2(JsonText.Float(block["pointx"]), JsonText.Float(block["pointy"]))] = block;
                }
            queue.Enqueue(id);
            levels[id] = points;
            conditions[id] = condition;
        }

        _tempCoinDic = temp;
        _levelsQueue = queue;
        _levelPassCondition = conditions;
        _levelsDataDic = levels;
        LeftLevelsCount = list.Count - _loginLevel + 1;
        LessonCount = list.Count;
        CurrentLevel = _levelsQueue.Dequeue();
        Debug.Log("Current level is " + CurrentLevel);
    }

    /// <summary>
    /// Asked at every round preparation: whether the current level is passed. It also starts the
    /// level's next round (the destroy count goes back to 0) and saves the tries.
    /// </summary>
    public bool CheckLevelPass()
    {
        if (_levelPassCondition.Count == 0)
        {
            CurrentLevelPassCondition = 0;
            return false;
        }
        CurrentLevelPassCondition = _levelPassCondition.GetValueOrDefault(CurrentLevel);
        if (_levelsQueue.Count == 0 && LeftLevelsCount <= 0)
        {
            Debug.Log(NoMoreLevels);
            return false;
        }
        Debug.Log("current level: " + CurrentLevel + ", pass condition: " + CurrentLevelPassCondition + ", destroy count: " +
                  CurrentLevelDestroy + ", current level try times: " + CurrentLevelTryTime);

        if (CurrentLevelDestroy >= CurrentLevelPassCondition || CurrentLevelTryTime >= _levelPassTryCountLimit || _passedOnServer > 0)
        {
            LastPassByTries = CurrentLevelDestroy < CurrentLevelPassCondition && _passedOnServer == 0;
            var passed = CurrentLevel;
            var report = _passedOnServer == 0;
            if (!report) _passedOnServer--;
            if (_levelsQueue.Count == 0)
            {
                Debug.Log("level " + passed + " passed!");
                Debug.Log(NoMoreLevels);
            }
            else
            {
                CurrentLevel = _levelsQueue.Dequeue();
                Debug.Log("level " + passed + " passed! New level is " + CurrentLevel);
            }
            _currentLevelDestroyPoints.Clear();
            CurrentLevelDestroy = 0;
            CurrentLevelTryTime = 0;
            LeftLevelsCount -= 1;
            SaveFile();
            if (report) LevelPass();
            else OnLevelPass?.Invoke();
            return true;
        }

        CurrentLevelDestroy = 0;
        Debug.Log("level " + CurrentLevel + " not passed yet!");
        SaveFile();
        return false;
    }

    /// <summary>
    /// A pass written by an earlier run reached the server only now, after this run's login placed the
    /// level it passed: that level moves on at the next check, and is not reported twice.
    /// </summary>
    public void PassedInEarlierRun()
    {
        if (!HasNewbieLevel()) return;
        _passedOnServer++;
        Debug.Log("level " + CurrentLevel + " was passed in an earlier run; it moves on at the next round");
    }

    /// <summary>A block of the level was destroyed on the cell.</summary>
    public void KillBlock(Vector2 point)
    {
        if (!_currentLevelDestroyPoints.Contains(point)) _currentLevelDestroyPoints.Add(point);
        CurrentLevelDestroy += 1;
    }

    /// <summary>The current level's goal as the pass check counts it: blocks to break in one round.</summary>
    public int CurrentGoal => _levelPassCondition.GetValueOrDefault(CurrentLevel);

    /// <summary>One more launch on the current level; the grid counts them itself, this says the same.</summary>
    public void TryLevel() => CurrentLevelTryTime += 1;

    /// <summary>
    /// The block entries of a level (-1: the current one), in the level's order. A dollar block already
    /// taken in a try of the level comes back as the configured coin block.
    /// </summary>
    public List<JsonNode?> GetLevelDataList(int level)
    {
        var id = level == -1 ? CurrentLevel : level;
        if (!_levelsDataDic.TryGetValue(id, out var points)) return new List<JsonNode?>();
        var copy = new OrderedDictionary<Vector2, JsonNode?>(points);
        foreach (var p in _currentLevelDestroyPoints)
        {
            if (!copy.TryGetValue(p, out var entry) || !IsDollar(entry)) continue;
            if (_tempCoinDic == null)
            {
                copy.Remove(p);
                continue;
            }
            copy[p] = new JsonObject
            {
                ["block_type"] = _tempCoinDic["block_type"]?.DeepClone(),
                ["pointx"] = p.X,
                ["pointy"] = p.Y,
                ["award"] = _tempCoinDic["award"]?.DeepClone(),
                ["model"] = _tempCoinDic["model"]?.DeepClone(),
            };
        }
        return copy.Values.ToList();
    }

    private static bool IsDollar(JsonNode? entry) =>
        entry is JsonObject e && JsonText.TryInt(e["block_type"], out var type) && type == (int)BlockType.Dollar;

    private void LevelPass()
    {
        OnLevelPass?.Invoke();
        if (Requests == null)
        {
            Debug.LogWarning("No message centre; the newbie pass is not reported.");
            return;
        }
        Requests.SendReport(RequestUrl.newbieLevelPass, new Dictionary<string, string>());
    }

    public void SaveFile() =>
        FileDealer.Save(new JsonObject { [TryTimeKey] = CurrentLevelTryTime }.ToJsonString(), NewbieSaveName);

    public void LoadFile()
    {
        var text = FileDealer.LoadFile(NewbieSaveName);
        try
        {
            if (JsonNode.Parse(text) is JsonObject save && JsonText.TryInt(save[TryTimeKey], out var tries) && tries >= 0)
            {
                CurrentLevelTryTime = tries;
                return;
            }
        }
        catch (JsonException) { }
        Debug.LogWarning(NewbieSaveName + " is damaged; the current level's tries start again from " + CurrentLevelTryTime.ToString(CultureInfo.InvariantCulture) + ".");
    }
}
