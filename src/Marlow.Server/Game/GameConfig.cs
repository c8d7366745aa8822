/*
 * Loads the server's settings from a folder of JSON files and holds them as typed properties plus
 * one assembled JSON reply for the game. Load is the way in: it fills an instance from game.json,
 * then runs one reader method per further file, each of which checks its fields and hands back the
 * JSON that Load files under a reply key. The draw tables and field rules are built from the
 * finished reply, so they come after the readers. A failed check throws an error naming the file
 * and field, and since the instance is still local to Load, no half-filled configuration gets out.
 * The setters are private, but the JSON objects handed out by properties are the live ones, and
 * ConfigReply alone gives a copy.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Marlow.Server.Game;

/// <summary>
/// The operator's configuration, read once at start from the JSON files of the configuration folder
/// and checked field by field. The configuration reply is served from these files as written; the
/// server's own rules (starting stock, prize values it accepts, limits) are read from them too.
/// </summary>
public sealed class GameConfig
{
    /// <summary>
    /// These names serve twice: Load opens the file by the constant, and the matching reader method
    /// passes the same constant to its ConfigReader, so errors point at the file that was read.
    /// </summary>
    public const string GameFile = "game.json";
    public const string GridFile = "grid_refresh.json";
    public const string SlotsFile = "slots.json";
    public const string TurntableFile = "turntable.json";
    public const string CashFile = "cash.json";
    public const string DifficultyFile = "difficulty.json";
    public const string BuffFile = "buff.json";
    public const string BallFile = "ball_configs.json";
    public const string NewbieFile = "notice_level.json";
    public const string AdDoubleFile = "ad_double.json";
    /// <summary>
    /// The one file Load asks for with required: false. Without it the reply has no "special_level"
    /// key and EventLevels is null.
    /// </summary>
    public const string SpecialLevelFile = "event_level.json";

    /// <summary>
    /// Empty until Load replaces it with the finished reply. The table properties below look into
    /// it by key, so a key written in Load and read here must be spelled alike, odd spellings such
    /// as "diffuculty" included; a change on one side alone would make the property return null.
    /// </summary>
    private JsonObject _configReply = new();

    public decimal StartChips { get; private set; }
    public decimal StartMoney { get; private set; }
    public int StartSlotsKey { get; private set; }
    /// <summary>Keys one normal spin costs; -1 turns the slot machine off.</summary>
    public int SlotsNeedKey { get; private set; }
    public int HealthMax { get; private set; }
    public int HealthInterval { get; private set; }
    public int RecoveryNum { get; private set; }
    public int AdChancesPerDay { get; private set; }
    /// <summary>What three sevens on the reels pay: the 777 card's dollars, recorded as a withdrawal for the operator.</summary>
    public decimal JackpotDollars { get; private set; } = 1000m;
    /// <summary>Seconds a rewarded video runs: its grant pays no sooner after its ticket.</summary>
    public int VideoSeconds { get; private set; } = 15;
    public int LuckyFreeMode { get; private set; }
    public int LuckyFreeCondition { get; private set; }
    public bool FirstTurntableFree { get; private set; }
    /// <summary>"newbie_rounds_free" 1: a newbie level's rounds take no ball (absent: they do).</summary>
    public bool NewbieRoundsFree { get; private set; }
    public int NewbieTryTimes { get; private set; }
    /// <summary>
    /// The number of entries in levels_data, at least 3. It is not the highest level_id: ids must
    /// be unique but need not be consecutive, so ids 1, 2 and 9 give 3.
    /// </summary>
    public int NewbieLevelCount { get; private set; }
    public JsonObject AdUnit { get; private set; } = new();
    public JsonObject AbTestTags { get; private set; } = new();
    public JsonObject NoticeLight { get; private set; } = new();
    public int HorseRaceLamp { get; private set; }
    public string Operation { get; private set; } = "1";
    public string OperationTxt { get; private set; } = "";
    /// <summary>
    /// Ordered by step with no gaps: ReadFixed accepts an entry only if its step is its index plus
    /// one, so the prize of step n is at index n - 1.
    /// </summary>
    public IReadOnlyList<FixedReward> FixedSlot { get; private set; } = [];
    public IReadOnlyList<FixedReward> FixedTurntable { get; private set; } = [];
    public int Upgrade { get; private set; }
    public string UpgradeVersion { get; private set; } = "";
    public string UpgradeUrl { get; private set; } = "";
    public decimal RoundMaxChips { get; private set; }
    public decimal RoundMaxMoney { get; private set; }
    public decimal AdWorth { get; private set; }
    /// <summary>
    /// The typed form of the rows sent under "cash"; ReadCash builds both from the same array, in
    /// the same order.
    /// </summary>
    public IReadOnlyList<CashCard> Cards { get; private set; } = [];

    /// <summary>The draws' tables, read from the configuration reply the game gets, so both draw from the same rows.</summary>
    public Marlow.Rules.Draws.DrawTables DrawTables { get; private set; } = new();
    /// <summary>The field's rules of this configuration (its ball and buffs), by which the server replays each round's shot.</summary>
    public Marlow.Rules.Field.FieldRules FieldRules { get; private set; } = Marlow.Rules.Field.FieldRules.Standard;


    // The tables the boards are dealt from, as the game receives them; read only.
    public JsonObject GridTable => (JsonObject)_configReply["grid_refresh"]!;
    /// <summary>
    /// Like its neighbours, this returns the node inside the reply and not a copy. Changing it
    /// would change later replies, so a caller that needs to edit should clone first.
    /// </summary>
    public JsonObject DifficultyTable => (JsonObject)_configReply["diffuculty"]!;
    public JsonObject NewbieLevels => (JsonObject)_configReply["notice_level"]!;
    public JsonObject? EventLevels => _configReply["special_level"] as JsonObject;

    /// <summary>A fresh copy of the configuration reply's data object.</summary>
    public JsonObject ConfigReply() => (JsonObject)_configReply.DeepClone();

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>
    /// Reads and checks the whole folder and returns a complete instance, or throws. ReadGame goes
    /// first because it sets SlotsNeedKey, which the field rules need further down, and the
    /// scripted prizes that CheckFixedRewards examines at the end. It adds nothing to the reply
    /// itself.
    /// </summary>
    public static GameConfig Load(string dir)
    {
        var c = new GameConfig();
        var reply = new JsonObject();
        c.ReadGame(ConfigReader.Load(dir, GameFile));
        reply["grid_refresh"] = ReadGrid(ConfigReader.Load(dir, GridFile));
        var slots = ReadSlots(ConfigReader.Load(dir, SlotsFile));
        // A JsonNode can have only one parent, and ReadSlots returns the root that still owns
        // these arrays. Putting one into the reply without cloning it would throw, and the same
        // holds for the wheel tables below.
        reply["slots"] = slots["slots"]!.DeepClone();
        reply["oncemoreslots"] = slots["oncemoreslots"]!.DeepClone();
        var wheel = ReadTurntable(ConfigReader.Load(dir, TurntableFile));
        foreach (var key in new[] { "turntable_data", "active_turntable_data", "turntable_fruits_data" })
        {
            reply[key] = wheel[key]!.DeepClone();
        }
        reply["cash"] = ReadCash(ConfigReader.Load(dir, CashFile), c);
        reply["diffuculty"] = ReadDifficulty(ConfigReader.Load(dir, DifficultyFile));
        reply["buff"] = ReadBuff(ConfigReader.Load(dir, BuffFile));
        reply["ball_configs"] = ReadBalls(ConfigReader.Load(dir, BallFile));
        reply["notice_level"] = ReadNewbie(ConfigReader.Load(dir, NewbieFile), c);
        reply["ad_double"] = ReadAdDouble(ConfigReader.Load(dir, AdDoubleFile));
        // A null result here means the event levels are left out; when the file is there, it must
        // pass the same kind of checks as the others.
        var special = ConfigReader.Load(dir, SpecialLevelFile, required: false);
        if (special is not null)
        {
            reply["special_level"] = ReadSpecial(special);
        }
        c._configReply = reply;
        // Needs the finished reply, since the tables are taken from its keys. ReadAdRatios then
        // completes this same object from "ad_double", so it must follow the assignment.
        c.DrawTables = Marlow.Rules.Draws.DrawTables.FromConfig(reply);
        c.DrawTables.ReadAdRatios(reply["ad_double"]);
        // The gate stands only where the slot machine is offered, as the game shows it.
        c.FieldRules = Marlow.Rules.Field.FieldRules.FromConfig(reply, gateStands: c.SlotsNeedKey >= 0);
        c.CheckFixedRewards();
        return c;
    }

    /// <summary>
    /// Fills the properties from game.json. Most keys are required; jackpot_dollars, video_seconds
    /// and newbie_rounds_free may be absent. The text passed with each value is its path in the
    /// file and is used only for error messages, so it has to be kept in step with the key being
    /// read.
    /// </summary>
    private void ReadGame(JsonNode node)
    {
        var r = new ConfigReader(GameFile);
        var g = r.Obj(node, "(root)");
        var start = r.Obj(g["start"], "start");
        StartChips = r.Num(start["chips"], "start.chips", 0);
        StartMoney = r.Num(start["money"], "start.money", 0);
        StartSlotsKey = r.Int(start["slots_key"], "start.slots_key", 0);
        SlotsNeedKey = r.Int(g["slots_need_key"], "slots_need_key", -1, 1000);
        // The range -1 to 1000 lets 0 through, so it is refused separately. A zero would be
        // neither the "off" value nor a price, yet Load would count it as a machine on offer,
        // because it tests for SlotsNeedKey >= 0.
        if (SlotsNeedKey == 0)
        {
            throw r.Error("slots_need_key", "must be -1 (no slot machine) or at least 1");
        }
        var ps = r.Obj(g["physical_strength"], "physical_strength");
        HealthMax = r.Int(ps["max_physical_strength"], "physical_strength.max_physical_strength", 1, 1000);
        HealthInterval = r.Int(ps["recovery_interval_time"], "physical_strength.recovery_interval_time", 1, 86400);
        RecoveryNum = r.Int(ps["recovery_num"], "physical_strength.recovery_num", 1, 1000);
        AdChancesPerDay = r.Int(ps["ad_chances_per_day"], "physical_strength.ad_chances_per_day", 0, 1000);
        // Absent and JSON null both give a null node here, so either one keeps the default of 1000
        // set on the property. A value that is present must be at least 0.01.
        if (g["jackpot_dollars"] is { } jackpot)
        {
            JackpotDollars = r.Num(jackpot, "jackpot_dollars", 0.01m, 1_000_000);
        }
        if (ps["video_seconds"] is { } videoSeconds)
        {
            VideoSeconds = r.Int(videoSeconds, "physical_strength.video_seconds", 0, 600);
        }
        var lucky = r.Obj(g["lucky_free"], "lucky_free");
        LuckyFreeMode = r.Int(lucky["active_turntable"], "lucky_free.active_turntable", 0, 1);
        LuckyFreeCondition = r.Int(lucky["free_knock_brick_num"], "lucky_free.free_knock_brick_num", 1, 1_000_000);
        FirstTurntableFree = r.Int(g["first_turntable_free"], "first_turntable_free", 0, 1) == 1;
        NewbieTryTimes = r.Int(g["newbie_try_times"], "newbie_try_times", 1, 1000);
        // ContainsKey treats only a missing key as "off". A key that is present with a null value
        // still goes to the reader, unlike the two optional values above.
        NewbieRoundsFree = g.ContainsKey("newbie_rounds_free") && r.Int(g["newbie_rounds_free"], "newbie_rounds_free", 0, 1) == 1;
        AdUnit = (JsonObject)r.Obj(g["ad_unit"], "ad_unit").DeepClone();
        foreach (var kind in new[] { "video", "inter" })
        {
            // Walks ad_unit.video.custom.X and then the same path under inter, checking each
            // level. The list needs at least one entry, because its first element is read next;
            // later entries are not looked at.
            var ids = r.Arr(r.Obj(r.Obj(AdUnit[kind], $"ad_unit.{kind}")["custom"], $"ad_unit.{kind}.custom")["X"], $"ad_unit.{kind}.custom.X", 1);
            r.Str(ids[0], $"ad_unit.{kind}.custom.X[0]");
        }
        AbTestTags = (JsonObject)r.Obj(g["abtest_tags"], "abtest_tags").DeepClone();
        NoticeLight = (JsonObject)r.Obj(g["notice_light"], "notice_light").DeepClone();
        foreach (var key in new[] { "min_time", "max_time" })
        {
            r.Num(NoticeLight[key], $"notice_light.{key}", 0);
        }
        HorseRaceLamp = r.Int(g["horse_race_lamp"], "horse_race_lamp", 0, 1);
        Operation = r.Str(g["operation"], "operation");
        if (Operation is not ("0" or "1"))
        {
            throw r.Error("operation", "must be \"0\" or \"1\"");
        }
        OperationTxt = r.Str(g["operation_txt"], "operation_txt", allowEmpty: true);
        var fixedRewards = r.Obj(g["fixed_rewards"], "fixed_rewards");
        FixedSlot = ReadFixed(r, fixedRewards["slot_data"], "fixed_rewards.slot_data");
        FixedTurntable = ReadFixed(r, fixedRewards["turntable_data"], "fixed_rewards.turntable_data");
        var up = r.Obj(g["upgrade"], "upgrade");
        Upgrade = r.Int(up["upgrade"], "upgrade.upgrade", 0, 3);
        UpgradeVersion = r.Str(up["version"], "upgrade.version");
        UpgradeUrl = r.Str(up["url"], "upgrade.url", allowEmpty: true);
        var limits = r.Obj(g["limits"], "limits");
        RoundMaxChips = r.Num(limits["round_max_chips"], "limits.round_max_chips", 1);
        RoundMaxMoney = r.Num(limits["round_max_money"], "limits.round_max_money", 0.01m);
        AdWorth = r.Num(g["ad_worth"], "ad_worth", 0, 1000);
    }

    /// <summary>
    /// Reads one scripted prize list in paying order. It checks what both lists have in common;
    /// which prizes a slot or a wheel may pay differs, and CheckFixedRewards settles that after
    /// loading.
    /// </summary>
    private static List<FixedReward> ReadFixed(ConfigReader r, JsonNode? node, string field)
    {
        var list = new List<FixedReward>();
        var a = r.Arr(node, field);
        for (var i = 0; i < a.Count; i++)
        {
            var f = $"{field}[{i}]";
            var e = r.Obj(a[i], f);
            var type = r.Int(e["reward_type"], f + ".reward_type");
            // None is refused by name on top of IsValid, so a scripted step has to pay something.
            // The slot tables in ReadSlots ask only for IsValid.
            if (!RewardTypes.IsValid(type) || type == RewardTypes.None)
            {
                throw r.Error(f + ".reward_type", $"{type} is not a prize type");
            }
            var step = r.Int(e["step"], f + ".step");
            // Makes the step redundant with the position, so a lost or swapped entry shows up at
            // start. Steps 1, 2, 4 fail at index 2, where 3 is expected. CheckFixedRewards relies
            // on this to turn a step back into an index.
            if (step != i + 1)
            {
                throw r.Error(f + ".step", $"must be {i + 1}: steps count from 1 in paying order");
            }
            list.Add(new FixedReward(type, r.Num(e["reward_value"], f + ".reward_value", 0, 1_000_000), step));
        }
        return list;
    }

    /// <summary>
    /// Checks the board table, nested as dollar threshold, difficulty, group, and returns a copy of
    /// it unchanged. The parsed numbers are discarded, as the reply carries the rows as written. An
    /// error path such as 0.1.5.countWeight[2] means threshold 0, difficulty 1, group 5, third row.
    /// </summary>
    private static JsonNode ReadGrid(JsonNode node)
    {
        var r = new ConfigReader(GridFile);
        var root = r.Obj(node, "(root)");
        // The lookup is by the text of the key, so "0.0" does not satisfy it although it parses to
        // the same number.
        if (root["0"] is null)
        {
            throw r.Error("0", "a section for the dollar threshold \"0\" is required");
        }
        foreach (var (threshold, sectionNode) in root)
        {
            // The invariant culture keeps the point as decimal separator whatever the server's
            // locale, so "0.5" reads the same on every machine.
            if (!decimal.TryParse(threshold, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            {
                throw r.Error(threshold, "section keys must be dollar thresholds");
            }
            var section = r.Obj(sectionNode, threshold);
            if (section["1"] is null)
            {
                throw r.Error(threshold, "every section needs the difficulty \"1\"");
            }
            foreach (var (difficulty, groupsNode) in section)
            {
                var df = $"{threshold}.{difficulty}";
                if (!int.TryParse(difficulty, CultureInfo.InvariantCulture, out _))
                {
                    throw r.Error(df, "difficulty keys must be integers");
                }
                var groups = r.Obj(groupsNode, df);
                if (groups.Count == 0)
                {
                    throw r.Error(df, "must hold at least one group");
                }
                foreach (var (group, gNode) in groups)
                {
                    var gf = $"{df}.{group}";
                    // The pattern groups as "gn is (201 or 326)", so both numbers are refused as
                    // group keys. 201 is also the level id that ReadSpecial insists on in the
                    // event file.
                    if (!int.TryParse(group, CultureInfo.InvariantCulture, out var gn) || gn is 201 or 326)
                    {
                        throw r.Error(gf, "group keys must be integers other than 201 and 326");
                    }
                    var g = r.Obj(gNode, gf);
                    var counts = r.Arr(g["countWeight"], gf + ".countWeight", 1);
                    var total = 0;
                    for (var i = 0; i < counts.Count; i++)
                    {
                        var cf = $"{gf}.countWeight[{i}]";
                        var c = r.Obj(counts[i], cf);
                        r.Int(c["count"], cf + ".count", 0, 100);
                        total += r.Int(c["weight"], cf + ".weight", 0, 1_000_000);
                    }
                    // Single rows may have weight 0, which keeps them in the table without a
                    // share. Only a sum of 0 is refused, since a weighted draw would then have
                    // nothing to pick.
                    if (total <= 0)
                    {
                        throw r.Error(gf + ".countWeight", "weights must sum above 0");
                    }
                    var creates = r.Arr(g["createWeight"], gf + ".createWeight", 1);
                    // The total is reused for the second array and must start again at 0.
                    // Otherwise a countWeight sum of 10 would let a createWeight list of all zeros
                    // pass.
                    total = 0;
                    for (var i = 0; i < creates.Count; i++)
                    {
                        var cf = $"{gf}.createWeight[{i}]";
                        var c = r.Obj(creates[i], cf);
                        r.Int(c["blocktype"], cf + ".blocktype", 1, 7);
                        total += r.Int(c["weight"], cf + ".weight", 0, 1_000_000);
                        r.Num(c["award"], cf + ".award", 0, 1_000_000);
                        r.Str(c["model"], cf + ".model");
                    }
                    if (total <= 0)
                    {
                        throw r.Error(gf + ".createWeight", "weights must sum above 0");
                    }
                }
            }
        }
        return root.DeepClone();
    }

    /// <summary>
    /// Checks both slot tables. They are flat: each row names its own band in user_money, so
    /// weights are added up per band and judged once all rows are read. The returned root is the
    /// tree that was read, not a copy, so Load clones the arrays it takes.
    /// </summary>
    private static JsonObject ReadSlots(JsonNode node)
    {
        var r = new ConfigReader(SlotsFile);
        var root = r.Obj(node, "(root)");
        foreach (var table in new[] { "slots", "oncemoreslots" })
        {
            var rows = r.Arr(root[table], table, 1);
            var bands = new Dictionary<decimal, int>();
            for (var i = 0; i < rows.Count; i++)
            {
                var f = $"{table}[{i}]";
                var row = r.Obj(rows[i], f);
                var band = r.Num(row["user_money"], f + ".user_money", 0);
                var type = r.Int(row["reward_type"], f + ".reward_type");
                if (!RewardTypes.IsValid(type))
                {
                    throw r.Error(f + ".reward_type", $"{type} is not a reward type");
                }
                r.Num(row["reward_value"], f + ".reward_value", 0, 1_000_000);
                var weight = r.Int(row["weight"], f + ".weight", 0, 1_000_000);
                // The first row of a band starts from the default of 0. Rows of (band 0, weight
                // 30), (band 0, weight 70) and (band 5, weight 0) give sums of 100 and 0, and
                // CheckBands then refuses band 5. Decimal keys compare by value, so 5 and 5.0 are
                // one band.
                bands[band] = bands.GetValueOrDefault(band) + weight;
            }
            CheckBands(r, table, bands, "weight");
        }
        return root;
    }

    /// <summary>
    /// Checks the fruit rows first, because the number of them that can be shown counts towards the
    /// eight sectors of turntable_data. The active wheel gets 0 extra rows and so must fill its
    /// sectors from its own configs. Like ReadSlots, it returns the tree uncloned.
    /// </summary>
    private static JsonObject ReadTurntable(JsonNode node)
    {
        var r = new ConfigReader(TurntableFile);
        var root = r.Obj(node, "(root)");
        var fruits = r.Arr(root["turntable_fruits_data"], "turntable_fruits_data", 1);
        var fruitShown = 0;
        for (var i = 0; i < fruits.Count; i++)
        {
            var (type, _, _, show) = ReadWheelRow(r, fruits[i], $"turntable_fruits_data[{i}]");
            if (!RewardTypes.IsFruit(type))
            {
                throw r.Error($"turntable_fruits_data[{i}].reward_type", "fruit rows must hold a fruit (101..125)");
            }
            fruitShown += show > 0 ? 1 : 0;
        }
        ReadWheel(r, root, "turntable_data", fruitShown, eventPrize: true);
        ReadWheel(r, root, "active_turntable_data", 0, eventPrize: false);
        return root;
    }

    /// <summary>
    /// A wheel pays balls, coins, dollars or fruits, each reported by the game. The perfect wheel may also hold
    /// the event prize, which switches the next board and reports nothing; the lucky-free wheel may not, as
    /// its spin is known used only by the report of what it paid.
    /// </summary>
    private static bool WheelPays(int type, bool eventPrize) =>
        type == RewardTypes.Ball || RewardTypes.IsCoin(type) || RewardTypes.IsDollar(type) || RewardTypes.IsFruit(type)
        || (eventPrize && type == RewardTypes.EventDollarcoin);

    /// <summary>
    /// Checks one wheel, whose rows are nested under a band object, unlike the flat slot tables. A
    /// band bound may therefore appear only once. extraShown is the number of displayable rows that
    /// come from outside the table, and eventPrize is passed on to WheelPays.
    /// </summary>
    private static void ReadWheel(ConfigReader r, JsonObject root, string table, int extraShown, bool eventPrize)
    {
        var bands = r.Arr(root[table], table, 1);
        var seen = new HashSet<decimal>();
        for (var b = 0; b < bands.Count; b++)
        {
            var bf = $"{table}[{b}]";
            var band = r.Obj(bands[b], bf);
            var bound = r.Num(band["user_money"], bf + ".user_money", 0);
            if (!seen.Add(bound))
            {
                throw r.Error(bf + ".user_money", "names a band twice");
            }
            var rows = r.Arr(band["configs"], bf + ".configs", 1);
            // Both counters start again for each band, so every band must be drawable and fill the
            // wheel by itself. With 3 shown fruits outside, a band needs 5 shown rows of its own
            // to reach 8. The fruits add nothing to rewardTotal, so the band's own rows must carry
            // a positive reward_weight.
            int rewardTotal = 0, shown = extraShown;
            for (var i = 0; i < rows.Count; i++)
            {
                var (type, _, reward, show) = ReadWheelRow(r, rows[i], $"{bf}.configs[{i}]");
                if (!WheelPays(type, eventPrize))
                {
                    throw r.Error($"{bf}.configs[{i}].reward_type", $"{type} is not a prize this wheel can pay");
                }
                rewardTotal += reward;
                shown += show > 0 ? 1 : 0;
            }
            if (rewardTotal <= 0)
            {
                throw r.Error(bf + ".configs", "reward_weight must sum above 0");
            }
            if (shown < 8)
            {
                throw r.Error(bf + ".configs", "the wheel has eight sectors: at least eight rows need a positive show_weight");
            }
        }
        if (!seen.Contains(0))
        {
            throw r.Error(table, "needs a band with user_money 0");
        }
    }

    /// <summary>
    /// Checks one row of any wheel table. Both callers discard the returned value; reading
    /// reward_value still matters because that is what enforces its range. Which types are allowed
    /// is left to the caller, as fruit rows and wheel rows differ.
    /// </summary>
    private static (int Type, decimal Value, int Reward, int Show) ReadWheelRow(ConfigReader r, JsonNode? node, string f)
    {
        var row = r.Obj(node, f);
        var type = r.Int(row["reward_type"], f + ".reward_type");
        if (!RewardTypes.IsValid(type))
        {
            throw r.Error(f + ".reward_type", $"{type} is not a reward type");
        }
        return (type, r.Num(row["reward_value"], f + ".reward_value", 0, 1_000_000),
            r.Int(row["reward_weight"], f + ".reward_weight", 0, 1_000_000), r.Int(row["show_weight"], f + ".show_weight", 0, 1_000_000));
    }

    /// <summary>
    /// Requires a band at 0 and a positive weight sum in each band present. The band is printed
    /// with the invariant culture so that the message shows 0.5 as the file does, not as 0,5.
    /// </summary>
    private static void CheckBands(ConfigReader r, string table, Dictionary<decimal, int> bands, string weightName)
    {
        if (!bands.ContainsKey(0))
        {
            throw r.Error(table, "needs rows in the band user_money 0");
        }
        foreach (var (band, sum) in bands)
        {
            if (sum <= 0)
            {
                throw r.Error(table, $"band {band.ToString(CultureInfo.InvariantCulture)}: {weightName} must sum above 0");
            }
        }
    }

    /// <summary>
    /// Checks the cash cards, stores them as typed records in c.Cards and returns a copy of the raw
    /// array for the reply.
    /// </summary>
    private static JsonNode ReadCash(JsonNode node, GameConfig c)
    {
        var r = new ConfigReader(CashFile);
        var a = r.Arr(node, "(root)", 1);
        var cards = new List<CashCard>();
        for (var i = 0; i < a.Count; i++)
        {
            var f = $"[{i}]";
            var e = r.Obj(a[i], f);
            var id = r.Int(e["id"], f + ".id", 1);
            // Compares with the cards accepted so far, so of two equal ids the second one is
            // reported.
            if (id is 1001 or 1002 || cards.Any(x => x.Id == id))
            {
                throw r.Error(f + ".id", $"{id} is taken (1001 and 1002 belong to the game's own cards)");
            }
            var inType = r.Int(e["in_type"], f + ".in_type");
            if (inType is not (CashCard.Dollars or CashCard.Coins or CashCard.TwentyFruits or CashCard.AllFruits))
            {
                throw r.Error(f + ".in_type", "must be 1 (dollars), 2 (coins), 3 (20 fruit kinds) or 101 (25 fruit kinds)");
            }
            var icon = r.Str(e["icon"], f + ".icon");
            if (icon is not ("AMAZON" or "PAYPAL" or "MONEY"))
            {
                throw r.Error(f + ".icon", "must be AMAZON, PAYPAL or MONEY");
            }
            cards.Add(new CashCard(id, inType, r.Num(e["in_amount"], f + ".in_amount", 0.01m), r.Num(e["out_amount"], f + ".out_amount", 0.01m),
                r.Str(e["name"], f + ".name"), r.Int(e["amount"], f + ".amount", 0), icon));
        }
        c.Cards = cards;
        return a.DeepClone();
    }

    /// <summary>
    /// Checks the rules under each dollar threshold and returns them as written. Nothing is kept in
    /// typed form, so the order of the rules in the copy is that of the file.
    /// </summary>
    private static JsonNode ReadDifficulty(JsonNode node)
    {
        var r = new ConfigReader(DifficultyFile);
        var root = r.Obj(node, "(root)");
        foreach (var (threshold, rulesNode) in root)
        {
            if (!decimal.TryParse(threshold, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            {
                throw r.Error(threshold, "keys must be dollar thresholds");
            }
            var rules = r.Arr(rulesNode, threshold);
            for (var i = 0; i < rules.Count; i++)
            {
                var f = $"{threshold}[{i}]";
                var rule = r.Obj(rules[i], f);
                r.Int(rule["ball_count"], f + ".ball_count", 1, 10);
                r.Int(rule["condition"], f + ".condition", 0, 3);
                r.Int(rule["condition_count"], f + ".condition_count", -1, 1000);
                r.Int(rule["complete_count"], f + ".complete_count", 1, 10);
                r.Int(rule["diffuculty"], f + ".diffuculty", 1, 100);
            }
        }
        return root.DeepClone();
    }

    /// <summary>
    /// At least two entries, types limited to 1 and 2, and no type twice together mean exactly one
    /// entry of each type, in either order. A third entry would have to repeat a type and fails.
    /// </summary>
    private static JsonNode ReadBuff(JsonNode node)
    {
        var r = new ConfigReader(BuffFile);
        var a = r.Arr(node, "(root)", 2);
        var seen = new HashSet<int>();
        for (var i = 0; i < a.Count; i++)
        {
            var f = $"[{i}]";
            var e = r.Obj(a[i], f);
            var type = r.Int(e["buff_type"], f + ".buff_type", 1, 2);
            if (!seen.Add(type))
            {
                throw r.Error(f + ".buff_type", "names a buff twice");
            }
            // The minimum number of arguments depends on the type: two for buff 1, three for buff
            // 2. Further arguments are accepted but go through the same range check.
            var args = r.Arr(e["buff_data"], f + ".buff_data", type == 1 ? 2 : 3);
            for (var k = 0; k < args.Count; k++)
            {
                r.Num(args[k], $"{f}.buff_data[{k}]", 0, 10_000);
            }
        }
        return a.DeepClone();
    }

    private static JsonNode ReadBalls(JsonNode node)
    {
        var r = new ConfigReader(BallFile);
        var a = r.Arr(node, "(root)", 1);
        var ids = new HashSet<int>();
        for (var i = 0; i < a.Count; i++)
        {
            var f = $"[{i}]";
            var e = r.Obj(a[i], f);
            if (!ids.Add(r.Int(e["config_id"], f + ".config_id", 1)))
            {
                throw r.Error(f + ".config_id", "names a configuration twice");
            }
            var speed = r.Num(e["speed"], f + ".speed", 0.1m, 1000);
            var up = r.Num(e["speedUpLimit"], f + ".speedUpLimit", 0.1m, 1000);
            var low = r.Num(e["speedLowLimit"], f + ".speedLowLimit", 0, 1000);
            // The ranges above check each speed alone; this ties them together. A low limit of 5
            // with a speed of 4 passes the ranges and fails here.
            if (low > speed || speed > up)
            {
                throw r.Error(f + ".speed", "needs speedLowLimit <= speed <= speedUpLimit");
            }
            r.Num(e["drag"], f + ".drag", 0, 1000);
            r.Num(e["angularDrag"], f + ".angularDrag", 0, 1000);
            r.Num(e["defaultDisplacement"], f + ".defaultDisplacement", 1, 100_000);
            r.Num(e["comboTimeThreshold"], f + ".comboTimeThreshold", 0.1m, 1000);
        }
        // Other ids are free to choose, and the array may list them in any order, but id 1 has to
        // be among them.
        if (!ids.Contains(1))
        {
            throw r.Error("config_id", "the ball in play uses configuration 1; it is missing");
        }
        return a.DeepClone();
    }

    /// <summary>
    /// Checks the newbie levels and the temp_coin_data block, and sets c.NewbieLevelCount as a side
    /// effect once everything has passed.
    /// </summary>
    private static JsonNode ReadNewbie(JsonNode node, GameConfig c)
    {
        var r = new ConfigReader(NewbieFile);
        var root = r.Obj(node, "(root)");
        var levels = r.Arr(root["levels_data"], "levels_data", 3);
        var ids = new HashSet<int>();
        for (var i = 0; i < levels.Count; i++)
        {
            var f = $"levels_data[{i}]";
            var level = r.Obj(levels[i], f);
            if (!ids.Add(r.Int(level["level_id"], f + ".level_id", 1)))
            {
                throw r.Error(f + ".level_id", "names a level twice");
            }
            var blocks = ReadBlocks(r, level["datalist"], f + ".datalist");
            var pass = r.Int(level["pass_condition"], f + ".pass_condition", 1);
            // A level that asks for more blocks than it holds could not be completed. With 12
            // blocks, a pass_condition of 12 is the highest accepted. ReadBlocks must run first to
            // supply the count.
            if (pass > blocks)
            {
                throw r.Error(f + ".pass_condition", $"asks for {pass} blocks but the level has {blocks}");
            }
        }
        var temp = r.Obj(root["temp_coin_data"], "temp_coin_data");
        r.Int(temp["block_type"], "temp_coin_data.block_type", 1, 7);
        r.Num(temp["award"], "temp_coin_data.award", 0, 1_000_000);
        r.Str(temp["model"], "temp_coin_data.model");
        c.NewbieLevelCount = levels.Count;
        return root.DeepClone();
    }

    private static JsonNode ReadSpecial(JsonNode node)
    {
        var r = new ConfigReader(SpecialLevelFile);
        var root = r.Obj(node, "(root)");
        var levels = r.Arr(root["levels_data"], "levels_data", 1);
        var has201 = false;
        for (var i = 0; i < levels.Count; i++)
        {
            var f = $"levels_data[{i}]";
            var level = r.Obj(levels[i], f);
            // The compound |= evaluates its right side on each pass, so every level_id is still
            // checked after 201 has been found. A short-circuiting || would skip those checks.
            has201 |= r.Int(level["level_id"], f + ".level_id", 1) == 201;
            r.Int(level["pass_condition"], f + ".pass_condition", 1);
            ReadBlocks(r, level["datalist"], f + ".datalist");
        }
        if (!has201)
        {
            throw r.Error("levels_data", "the event level 201 is missing");
        }
        return root.DeepClone();
    }

    /// <summary>
    /// Checks the blocks of one level, for both newbie and event levels, and returns how many there
    /// are. Columns 1 to 5 and rows 1 to 6 with no cell used twice limit a level to 30 blocks.
    /// </summary>
    private static int ReadBlocks(ConfigReader r, JsonNode? node, string field)
    {
        var blocks = r.Arr(node, field, 1);
        var cells = new HashSet<(int, int)>();
        for (var k = 0; k < blocks.Count; k++)
        {
            var bf = $"{field}[{k}]";
            var b = r.Obj(blocks[k], bf);
            r.Int(b["block_type"], bf + ".block_type", 1, 7);
            var x = r.Int(b["pointx"], bf + ".pointx", 1, 5);
            var y = r.Int(b["pointy"], bf + ".pointy", 1, 6);
            if (!cells.Add((x, y)))
            {
                throw r.Error(bf, $"names the cell ({x},{y}) twice");
            }
            // The award is optional: an absent or null one is skipped, while one that is given
            // must be in range.
            if (b["award"] is { } award)
            {
                r.Num(award, bf + ".award", 0, 1_000_000);
            }
            r.Str(b["model"], bf + ".model");
        }
        return blocks.Count;
    }

    /// <summary>
    /// Checks the multipliers, 0.01 to 100, and their weights. Load puts the returned copy under
    /// "ad_double" and passes that same node to DrawTables.ReadAdRatios.
    /// </summary>
    private static JsonNode ReadAdDouble(JsonNode node)
    {
        var r = new ConfigReader(AdDoubleFile);
        var a = r.Arr(node, "(root)");
        for (var i = 0; i < a.Count; i++)
        {
            var e = r.Obj(a[i], $"[{i}]");
            r.Num(e["double"], $"[{i}].double", 0.01m, 100);
            // Whole weights: the server's draw picks an integer up to their sum, as the prize tables do.
            r.Int(e["weight"], $"[{i}].weight", 0, 1_000_000);
        }
        return a.DeepClone();
    }

    /// <summary>
    /// Applies the rules that differ between the two scripted lists, using WheelPays as the wheel
    /// tables do, so a scripted prize is held to the same kinds. It needs both lists filled, hence
    /// its call after ReadGame.
    /// </summary>
    private void CheckFixedRewards()
    {
        var r = new ConfigReader(GameFile);
        void Check(IReadOnlyList<FixedReward> list, string field, Func<int, bool> pays)
        {
            foreach (var f in list)
            {
                if (!pays(f.RewardType))
                {
                    // Turns the step back into the array index of the file: step 3 is reported as
                    // [2].
                    throw r.Error($"{field}[{f.Step - 1}].reward_type", "is not a prize the game can pay");
                }
            }
        }
        // The slot machine may script whatever the perfect wheel may hold, the event prize
        // included, and also the sevens. This test lets 101 through as a fruit, which is why it is
        // refused separately below.
        Check(FixedSlot, "fixed_rewards.slot_data", t => WheelPays(t, eventPrize: true) || t == RewardTypes.Seven);
        // The game swaps "a fruit" for a random fruit and drops the step, so such an entry would never be released.
        if (FixedSlot.FirstOrDefault(f => f.RewardType == RewardTypes.FirstFruit) is { } fruit)
        {
            throw r.Error($"fixed_rewards.slot_data[{fruit.Step - 1}].reward_type", "101 stands for \"a fruit\" on the slot machine; name another fruit or prize");
        }
        // A scripted wheel prize leaves the game's queue once paid, and the server's with the report of it:
        // the event prize reports nothing, so it would leave the two out of step.
        Check(FixedTurntable, "fixed_rewards.turntable_data", t => WheelPays(t, eventPrize: false));
    }
}
