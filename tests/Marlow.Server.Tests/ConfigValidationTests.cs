/*
 * Loads the shipped configuration directly to check its content, then checks that damaged copies
 * stop the server from starting. Each damaging test copies the default files to a new folder,
 * changes one of them and starts a server on that folder. The start must throw a ConfigException
 * whose File and Field, or whose message, lead to the damage. The shipped files themselves are
 * only read, so the tests do not disturb each other.
 */
using System.Text.Json.Nodes;
using Marlow.Server.Game;
using Marlow.Server.Tests.Support;

namespace Marlow.Server.Tests;

/// <summary>The shipped configuration is complete; a broken file is refused at start, naming the file and the field.</summary>
public class ConfigValidationTests
{
    /// <summary>
    /// Returns a new folder holding the shipped JSON files, which the caller may change freely.
    /// Subfolders are not copied, since GetFiles looks at the top level alone.
    /// </summary>
    public static string CopyDefaults()
    {
        var dir = RunningServer.NewDataDir();
        foreach (var f in Directory.GetFiles(GameConfig.DefaultDirectory, "*.json"))
        {
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        }
        return dir;
    }

    [Fact]
    public void The_shipped_configuration_is_complete_and_balanced()
    {
        var c = GameConfig.Load(GameConfig.DefaultDirectory);
        Assert.True(c.NewbieLevelCount >= 3);
        Assert.NotEmpty(c.Cards);
        var reply = c.ConfigReply();
        // Every slot table and wheel has a band "0"; perfect wheels can show eight sectors.
        Assert.Contains(reply["slots"]!.AsArray(), r => (double)r!["user_money"]! == 0);
        Assert.Contains(reply["oncemoreslots"]!.AsArray(), r => (double)r!["user_money"]! == 0);
        Assert.Contains(reply["turntable_data"]!.AsArray(), b => (double)b!["user_money"]! == 0);
        Assert.Contains(reply["active_turntable_data"]!.AsArray(), b => (double)b!["user_money"]! == 0);
        // Payouts grow slowly: a dollar block pays less as the balance grows.
        var grid = reply["grid_refresh"]!.AsObject();
        // Takes one sample per balance band, in file order: the first createWeight award under
        // keys "1" and "2". A band without that path makes the test fail here with an exception.
        var awards = grid.Select(s => (double)s.Value!["1"]!["2"]!["createWeight"]![0]!["award"]!).ToList();
        // Sorting a copy in descending order and comparing it with the original proves that awards
        // do not rise from band to band; equal neighbours pass.
        Assert.Equal(awards.OrderByDescending(a => a), awards);
    }

    /// <summary>
    /// Each row is one damage. The path uses slashes and plain indexes for the walk below, while
    /// the expected field uses the server's own notation, with brackets for array items and dots
    /// for object keys, so the two are written out separately.
    /// </summary>
    public static TheoryData<string, string, string, string> Breakages => new()
    {
        // file, JSON path to change, new value (JSON), field the message must name
        { "slots.json", "slots/0/weight", "-1", "slots[0].weight" },
        { "slots.json", "slots/0/reward_type", "77", "slots[0].reward_type" },
        { "turntable.json", "turntable_data/0/user_money", "5", "turntable_data" },
        // A wheel pays only what the game reports; the lucky-free wheel and the scripted prizes never the event.
        { "turntable.json", "turntable_data/0/configs/0/reward_type", "9", "turntable_data[0].configs[0].reward_type" },
        { "turntable.json", "active_turntable_data/1/configs/2/reward_type", "201", "active_turntable_data[1].configs[2].reward_type" },
        { "game.json", "fixed_rewards/turntable_data/0/reward_type", "201", "fixed_rewards.turntable_data[0].reward_type" },
        { "grid_refresh.json", "0/1/1/countWeight", "[]", "0.1.1.countWeight" },
        { "cash.json", "0/in_type", "9", "[0].in_type" },
        { "game.json", "physical_strength/recovery_interval_time", "0", "physical_strength.recovery_interval_time" },
        { "game.json", "fixed_rewards/slot_data/1/step", "5", "fixed_rewards.slot_data[1].step" },
        { "notice_level.json", "levels_data/0/pass_condition", "99", "levels_data[0].pass_condition" },
        { "ball_configs.json", "0/speed", "\"fast\"", "[0].speed" },
        { "buff.json", "0/buff_data", "[1]", "[0].buff_data" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public async Task A_broken_file_is_refused_with_its_name_and_field(string file, string path, string value, string field)
    {
        var dir = CopyDefaults();
        var full = Path.Combine(dir, file);
        var root = JsonNode.Parse(await File.ReadAllTextAsync(full))!;
        var parts = path.Split('/');
        var node = root;
        // Walks to the container of the last segment. A number is an index only when the current
        // node is an array: in "slots/0/weight" the 0 picks the first slot. Under an object the
        // same digit is a property name, as the keys "1" and "2" are in grid_refresh.json.
        foreach (var p in parts[..^1])
        {
            node = int.TryParse(p, out var i) && node is JsonArray a ? a[i]! : node[p]!;
        }
        var last = parts[^1];
        // The value is replaced in the parent, because a JsonNode has to be assigned through the
        // array or object that holds it.
        if (node is JsonArray arr)
        {
            arr[int.Parse(last)] = JsonNode.Parse(value);
        }
        else
        {
            node[last] = JsonNode.Parse(value);
        }
        await File.WriteAllTextAsync(full, root.ToJsonString());

        // Only one field differs from the shipped files, so the reported field can be compared
        // exactly. The start throws before returning a server, which leaves nothing to dispose
        // here.
        var e = await Assert.ThrowsAsync<ConfigException>(() => RunningServer.StartAsync(Stores.Sqlite, configDir: dir));
        Assert.Equal(file, e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(file, e.Message);
    }

    [Fact]
    public async Task A_file_with_a_key_written_twice_is_refused_naming_the_file()
    {
        var dir = CopyDefaults();
        var full = Path.Combine(dir, "game.json");
        var text = await File.ReadAllTextAsync(full);
        // Edits the text because a JsonObject cannot hold the same key twice. The new entry goes
        // straight after the first opening brace, and its trailing comma joins it to the rest of
        // the file, where the key appears again.
        await File.WriteAllTextAsync(full, "{ \"slots_need_key\": 0," + text[(text.IndexOf('{') + 1)..]);

        var e = await Assert.ThrowsAsync<ConfigException>(() => RunningServer.StartAsync(Stores.Sqlite, configDir: dir));
        Assert.Equal("game.json", e.File);
        Assert.Contains("slots_need_key", e.Message);
    }
}
