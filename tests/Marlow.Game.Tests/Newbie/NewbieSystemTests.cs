/*
 * Checks how a player moves through the newbie levels, from the login's progress to the generated
 * boards. NewbieWorld wraps a MapWorld and records log lines and outbox reports. A test calls
 * Start, builds the board with CreateBlocks, plays with Round and then calls CreateBlocks again.
 * Round counts the try and breaks blocks, but the level is judged in the CreateBlocks that
 * follows, which logs the verdict, writes the pass report and lays the next board. Checks on a
 * pass therefore come after that second call.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Map;
using Marlow.Game.Net;
using Marlow.Game.Newbie;
using Marlow.Game.Support;
using Marlow.Game.Tests.Gameplay;
using Marlow.Game.Tests.Map;
using Marlow.Game.Tests.Net;
using Marlow.Rules.Protocol;
using static Marlow.Game.Tests.Map.MapWorld;

namespace Marlow.Game.Tests.Newbie;

/// <summary>The grid with its newbie levels on the headless host; the pass reports go to a recording facade.</summary>
public sealed class NewbieWorld : IDisposable
{
    // Four levels whose ids are not their places in the list: 11 has five blocks, one of them a dollar.
    public const string Levels = """
        {"levels_data":[
          {"level_id":11,"pass_condition":5,"datalist":[
            {"block_type":1,"pointx":1,"pointy":1,"award":20,"model":"coin","statistic_type":1},
            {"block_type":1,"pointx":2,"pointy":1,"award":20,"model":"coin","statistic_type":1},
            {"block_type":1,"pointx":3,"pointy":1,"award":20,"model":"coin","statistic_type":1},
            {"block_type":1,"pointx":4,"pointy":1,"award":20,"model":"coin","statistic_type":1},
            {"block_type":2,"pointx":5,"pointy":1,"award":0.5,"model":"dollar","statistic_type":1}]},
          {"level_id":12,"pass_condition":2,"datalist":[
            {"block_type":1,"pointx":1,"pointy":3,"award":20,"model":"coin"},
            {"block_type":1,"pointx":2,"pointy":3,"award":20,"model":"coin"}]},
          {"level_id":13,"pass_condition":1,"datalist":[{"block_type":1,"pointx":3,"pointy":5,"award":20,"model":"coin"}]},
          {"level_id":14,"pass_condition":1,"datalist":[{"block_type":1,"pointx":4,"pointy":5,"award":20,"model":"coin"}]}],
         "temp_coin_data":{"block_type":1,"award":10,"model":"coin"}}
        """;

    /// <summary>
    /// The property initialisers have run by now, so the map, the log and the list of reports
    /// exist. Requests is replaced before the subscription because OnWritten is reached through the
    /// new center's Reports.
    /// </summary>
    public NewbieWorld()
    {
        W.World.Log.AddSink(Log);
        Newbie.Requests = new InnerMessageCenter(Util);
        Newbie.Requests.Reports!.OnWritten += Written.Add;
        // What the first generated board is made of once the levels are done.
        W.Map.blockDataBase!.GenDic = GridData(("0", "1", 3, BlockType.Coin, 20f));
    }

    public MapWorld W { get; } = new();
    public LogRecorder Log { get; } = new();
    public FakeUtil Util { get; } = new(new List<string>());
    public NewbieSystem Newbie => W.Map.NewbieSystem!;
    /// <summary>The reports written to the outbox, in order.</summary>
    public List<OutboxEntry> Written { get; } = new();
    /// <summary>
    /// Filters Written anew each time it is read, so a test can ask before and after a round and
    /// see the reports added in between.
    /// </summary>
    public IEnumerable<OutboxEntry> Passes => Written.Where(e => e.Url == RequestUrl.newbieLevelPass);

    /// <summary>The login's progress, then the configuration's levels, as the bus brings them.</summary>
    public void Start(int currentLevel, int tryTimes = 3, string? levels = Levels, int roundsFree = 1)
    {
        // currentLevel is a place in the list counted from 1, not a level_id: 2 means level 12.
        // Progress goes first and the levels second; with null levels the second message is not
        // sent.
        Newbie.DealMsg(new InnerMsg(JsonNode.Parse($"{{\"levels_data\":{{\"current_level\":{currentLevel},\"try_times\":{tryTimes},\"rounds_free\":{roundsFree}}}}}")) { msgType = InnerMessageType.Login });
        if (levels != null) Newbie.DealMsg(new InnerMsg(JsonNode.Parse(levels)) { msgType = InnerMessageType.Newbie });
    }

    /// <summary>A round: the launch, the blocks at the points broken, their deaths finished.</summary>
    public void Round(params (int x, int y)[] broken)
    {
        // This call counts the try, even when no block is broken, so Round() with no points is a
        // shot that missed everything. Judging is left to the caller's next CreateBlocks, which
        // lets a test play several rounds before one check.
        W.Map.TryNewbieLevel();
        foreach (var (x, y) in broken) W.Break(x, y);
        W.RunSeconds(1.2f);
    }

    /// <summary>
    /// Sorted by row and then by column, so that comparing boards does not depend on the order in
    /// which the nodes were filled.
    /// </summary>
    public Vector2[] Board => W.Map.fullNodes.Select(n => n.nodePoint).OrderBy(p => p.Y).ThenBy(p => p.X).ToArray();

    public void Dispose() => W.Dispose();
}

public sealed class NewbieSystemTests
{
    [Fact]
    public void Current_level_2_of_4_plays_the_last_three_from_the_second_one()
    {
        using var n = new NewbieWorld();
        n.Start(currentLevel: 2);
        // Starting at place 2 of 4 leaves 4 - 2 + 1 = 3 levels: 12, 13 and 14.
        Assert.Equal(3, n.Newbie.LeftLevelsCount);
        Assert.Equal(12, n.Newbie.CurrentLevel);
        Assert.True(n.Log.Has("Current level is 12"));

        n.W.Map.CreateBlocks();
        Assert.True(n.W.Map.IsNewbieLevel());
        Assert.Equal(new[] { P(1, 3), P(2, 3) }, n.Board);
        Assert.Equal(2, n.Newbie.CurrentLevelPassCondition);
        // Building the first board already runs a check. With no round played it finds 0 of 2
        // blocks broken and 0 tries, so level 12 stays.
        Assert.True(n.Log.Has("current level: 12, pass condition: 2, destroy count: 0, current level try times: 0"));
        Assert.True(n.Log.Has("level 12 not passed yet!"));
    }

    [Fact]
    public void Four_of_five_in_a_round_do_not_pass_and_come_back_the_dollar_as_a_coin_five_pass_clear_the_board_and_report()
    {
        using var n = new NewbieWorld();
        n.Start(currentLevel: 1);
        n.W.Map.CreateBlocks();
        // Kept from before the round to prove that the unbroken block stays the same object when
        // the broken ones are put back.
        var survivor = n.W.Block(4, 1);

        n.Round((1, 1), (2, 1), (3, 1), (5, 1));
        n.W.Map.CreateBlocks();
        Assert.True(n.Log.Has("current level: 11, pass condition: 5, destroy count: 4, current level try times: 1"));
        Assert.True(n.Log.Has("level 11 not passed yet!"));
        Assert.Empty(n.Passes);
        Assert.Equal(new[] { P(1, 1), P(2, 1), P(3, 1), P(4, 1), P(5, 1) }, n.Board);
        Assert.Same(survivor, n.W.Block(4, 1));
        // The dollar at (5, 1) was worth 0.5. It returns as the coin described by temp_coin_data,
        // worth 10, so a failed round cannot pay the dollar again.
        var taken = n.W.Block(5, 1)!;
        Assert.Equal(BlockType.Coin, taken.blockType);
        Assert.Equal(10f, taken.awardValue);
        // The count starts again after a failed check. If the four carried over, a single block in
        // the next round would reach the five that must fall in one shot.
        Assert.Equal(0, n.Newbie.CurrentLevelDestroy);

        n.Round((1, 1), (2, 1), (3, 1), (4, 1), (5, 1));
        n.W.Map.CreateBlocks();
        Assert.True(n.Log.Has("level 11 passed! New level is 12"));
        var pass = Assert.Single(n.Passes);
        Assert.True(ReportId.IsWellFormed(pass.Args[ReportId.Param]));
        Assert.Equal(new[] { P(1, 3), P(2, 3) }, n.Board);
        // Level 11 has left the list, so 12, 13 and 14 remain.
        Assert.Equal(3, n.Newbie.LeftLevelsCount);
        Assert.Empty(n.Newbie.CurrentLevelDestroyPoints);
        // The new level starts with all of its blocks, its dollars as dollars.
        Assert.Equal(new[] { P(1, 3), P(2, 3) }, n.Newbie.GetLevelDataList(-1).Select(e => new Vector2((float)e!["pointx"]!, (float)e["pointy"]!)));
    }

    [Fact]
    public void A_level_the_server_had_passed_before_the_login_moves_on_at_the_next_round_without_a_second_report()
    {
        using var n = new NewbieWorld();
        n.Start(currentLevel: 1);
        n.W.Map.CreateBlocks();
        // The round below breaks nothing and is only the first of three tries, so neither the goal
        // nor the tries can pass level 11. Only this mark moves it on, and the empty Passes shows
        // that such a pass is not reported.
        n.Newbie.PassedInEarlierRun();
        n.Round();
        n.W.Map.CreateBlocks();
        Assert.Equal(12, n.Newbie.CurrentLevel);
        Assert.Equal(new[] { P(1, 3), P(2, 3) }, n.Board);
        Assert.Empty(n.Passes);
    }

    [Fact]
    public void The_third_try_passes_the_level_at_the_next_check_whatever_it_broke_and_tries_survive_a_restart()
    {
        using var n = new NewbieWorld();
        n.Start(currentLevel: 2, tryTimes: 3);
        n.W.Map.CreateBlocks();
        // Two empty rounds bring the tries to 2, one short of the limit of 3, so the check that
        // follows must not pass the level.
        n.Round();
        n.Round();
        n.W.Map.CreateBlocks();
        Assert.False(n.Passes.Any());
        Assert.Equal("{\"CurrentLevelTryTime\":2}", FileDealer.LoadFile(NewbieSystem.NewbieSaveName).Trim());

        // A restart on the same installation knows the tries already made.
        var again = new GameObject("again").AddComponent<NewbieSystem>();
        // Init reads the tries from the save file. The second component stands for the restarted
        // game, while the map goes on using its own system below.
        again.Init(n.W.Map);
        Assert.Equal(2, again.CurrentLevelTryTime);

        // The third try reaches the limit, so the level passes with 0 of its 2 blocks broken and
        // is reported like any other pass.
        n.Round();
        n.W.Map.CreateBlocks();
        Assert.True(n.Log.Has("level 12 passed! New level is 13"));
        Assert.Single(n.Passes);
        // The tries go back to 0 in memory and in the save, so that level 13 gets its full number
        // even after a restart.
        Assert.Equal(0, n.Newbie.CurrentLevelTryTime);
        Assert.Equal("{\"CurrentLevelTryTime\":0}", FileDealer.LoadFile(NewbieSystem.NewbieSaveName).Trim());
    }

    [Fact]
    public void A_lesson_tells_its_goal_place_and_tries_and_a_pass_says_how_it_came_kindly_when_the_tries_ran_out()
    {
        using var n = new NewbieWorld();
        // The texts are set up before the lesson lines and pass messages are asked for.
        TextGetter.Init();
        n.Start(currentLevel: 1, tryTimes: 2);
        n.W.Map.CreateBlocks();
        var newbie = n.Newbie;
        Assert.Equal("Break 5 blocks in one shot", LessonGoal.GoalLine(newbie.CurrentGoal));
        Assert.Equal("Lesson 1 of 4 · 2 tries left · no ball used", LessonGoal.TriesLine(newbie));
        n.Round();
        // One of two tries is used. The line changes as soon as the round is played, without
        // waiting for the next CreateBlocks.
        Assert.Equal("Lesson 1 of 4 · last try · no ball used", LessonGoal.TriesLine(newbie));

        // Two tries and not five blocks: passed anyway, and told so kindly.
        n.Round((1, 1));
        n.W.Map.CreateBlocks();
        // The second try reached the limit with 1 of 5 blocks broken, so the tries passed the
        // level and not the goal. This flag goes with the kinder message.
        Assert.True(newbie.LastPassByTries);
        Assert.Equal("Nice tries! Let's move on to the next lesson.", Marlow.Game.Gameplay.GameManager.LessonPassText(newbie));
        Assert.Equal("Break 2 blocks in one shot", LessonGoal.GoalLine(newbie.CurrentGoal));
        Assert.Equal("Lesson 2 of 4 · 2 tries left · no ball used", LessonGoal.TriesLine(newbie));

        // The goal met in one round; then the last level passed by its goal says the lessons are over.
        n.Round((1, 3), (2, 3));
        n.W.Map.CreateBlocks();
        // Both blocks of level 12 fell in its first round, so the goal was met and the flag from
        // the level before is cleared.
        Assert.False(newbie.LastPassByTries);
        Assert.Equal("Lesson passed! Here comes the next one.", Marlow.Game.Gameplay.GameManager.LessonPassText(newbie));
        // Level 13 needs a single block, which also covers the singular "block" in the goal line.
        Assert.Equal("Break 1 block in one shot", LessonGoal.GoalLine(newbie.CurrentGoal));
        n.Round((3, 5));
        n.W.Map.CreateBlocks();
        n.Round((4, 5));
        n.W.Map.CreateBlocks();
        Assert.False(newbie.HasNewbieLevel());
        Assert.Equal("Lessons done! Now it's ROUNDS. Each shot uses a ball.", Marlow.Game.Gameplay.GameManager.LessonPassText(newbie));
    }

    [Fact]
    public void Passing_the_last_level_leads_to_the_generated_boards_and_later_checks_answer_no()
    {
        using var n = new NewbieWorld();
        // Place 4 is the last in the list, so breaking level 14's one block ends the lessons.
        n.Start(currentLevel: 4);
        n.W.Map.CreateBlocks();
        n.Round((4, 5));
        n.W.Map.CreateBlocks();
        // Starts at the line that judges the round, since the first CreateBlocks logged a check of
        // its own. The two lines right after it must be the pass, with no new level named, and
        // then the end of the levels.
        var lines = n.Log.Lines.SkipWhile(l => !l.StartsWith("current level: 14, pass condition: 1, destroy count: 1")).ToList();
        Assert.Equal(new[] { "level 14 passed!", NewbieSystem.NoMoreLevels }, lines.Skip(1).Take(2));
        Assert.Equal(0, n.Newbie.LeftLevelsCount);
        Assert.False(n.W.Map.IsNewbieLevel());
        // The three blocks are those the constructor put into GenDic, which shows that the board
        // now comes from the generator.
        Assert.Equal(3, n.W.Map.fullNodes.Count);
        Assert.Single(n.Passes);

        n.W.Map.CreateBlocks();
        // With no level left the check answers false and writes nothing, so the single report is
        // not repeated.
        Assert.False(n.Newbie.CheckLevelPass());
        Assert.Equal(3, n.W.Map.fullNodes.Count); // topped up, never cleared
        Assert.Single(n.Passes);
        Assert.Equal(NewbieSystem.NoMoreLevels, n.Log.Lines.Last(l => l.Contains("newbie", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1, false)] // the configuration has no "notice_level"
    [InlineData(5, true)]  // the player is past the last of the four levels
    public void Without_levels_to_play_the_boards_are_generated_from_the_start(int currentLevel, bool levelsSent)
    {
        using var n = new NewbieWorld();
        n.Start(currentLevel, levels: levelsSent ? NewbieWorld.Levels : null);
        n.W.Map.CreateBlocks();
        Assert.False(n.Newbie.HasNewbieLevel());
        Assert.Equal(0, n.Newbie.CurrentLevelPassCondition);
        Assert.False(n.W.Map.IsNewbieLevel());
        Assert.Equal(3, n.W.Map.fullNodes.Count);
        // Round still calls TryNewbieLevel here, but without a level to play no try is counted.
        n.Round((1, 1));
        Assert.Equal(0, n.Newbie.CurrentLevelTryTime);
    }

    /// <summary>
    /// The first login has a word where the level number belongs, the second lacks try_times.
    /// Either one makes the progress unreadable as a whole.
    /// </summary>
    [Theory]
    [InlineData("""{"levels_data":{"current_level":"one","try_times":3}}""")]
    [InlineData("""{"levels_data":{"current_level":1}}""")]
    public void A_login_whose_progress_does_not_read_is_logged_and_leaves_the_boards_generated(string login)
    {
        using var n = new NewbieWorld();
        n.Newbie.DealMsg(new InnerMsg(JsonNode.Parse(login)) { msgType = InnerMessageType.Login });
        // The levels that follow are sound, so it is the missing progress alone that keeps them
        // from being played.
        n.Newbie.DealMsg(new InnerMsg(JsonNode.Parse(NewbieWorld.Levels)) { msgType = InnerMessageType.Newbie });
        Assert.False(n.Newbie.HasNewbieLevel());
        Assert.True(n.Log.Has("newbie levels: the Login data does not read"));
    }

    [Fact]
    public void A_damaged_save_is_logged_and_read_as_no_tries_and_a_missing_one_is_made()
    {
        using var n = new NewbieWorld();
        // Start has not been called, so building the world is enough to create the save with 0
        // tries.
        Assert.Equal("{\"CurrentLevelTryTime\":0}", FileDealer.LoadFile(NewbieSystem.NewbieSaveName).Trim());
        // Cuts the JSON off in the middle of its key. The running system has already read its
        // save, so a new component is needed to read the damaged one.
        File.WriteAllText(FileDealer.FullPath(NewbieSystem.NewbieSaveName, FilePath.persistentDataPath), "{\"CurrentLevelTry");
        var again = new GameObject("again").AddComponent<NewbieSystem>();
        again.Init(n.W.Map);
        Assert.Equal(0, again.CurrentLevelTryTime);
        Assert.True(n.Log.Has(NewbieSystem.NewbieSaveName + " is damaged"));
    }
}
