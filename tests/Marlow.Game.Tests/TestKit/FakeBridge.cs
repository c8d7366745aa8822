using Marlow.Game.Bridge;

namespace Marlow.Game.Tests;

/// <summary>
/// The native layer of the tests: it records every call, answers queries from its table
/// (<see cref="Unanswered"/> for the rest), and when <see cref="Down"/> throws on every call as a broken
/// library would. Calls may come from the request layer's workers, so it records under a lock.
/// </summary>
public sealed class FakeBridge : INativeBridge
{
    private readonly object _gate = new();
    private readonly List<(int action, string param)> _commands = new();
    private readonly List<(int action, string param)> _queries = new();
    private readonly List<string> _calls = new();

    /// <summary>Answers by action code; set them before the calls, or later through <see cref="Answer"/>.</summary>
    public Dictionary<int, string> Answers { get; } = new();

    /// <summary>Sets an answer while the game runs (the workers may be asking at the same time).</summary>
    public void Answer(int action, string answer)
    {
        lock (_gate) Answers[action] = answer;
    }

    /// <summary>The answer to a query not in <see cref="Answers"/>.</summary>
    public string Unanswered { get; set; } = "";

    /// <summary>Every call throws, as a library that is not there.</summary>
    public bool Down { get; set; }

    /// <summary>A bridge that answers as a phone would: its package, model and system.</summary>
    public static FakeBridge Phone() => new()
    {
        Answers =
        {
            [OrvanUtils.ACTION_RETSTR_GET_PACKAGENAME] = "com.test.marlow",
            [OrvanUtils.ACTION_RETSTR_GET_DEVICE_INFO] = "Test Phone 7",
            [OrvanUtils.ACTION_RETSTR_GET_SYSTEM_VERSION] = "System 14",
        },
    };

    /// <summary>A bridge whose rewarded videos are ready to play.</summary>
    public static FakeBridge VideoReady() => new() { Answers = { [OrvanUtils.ACTION_VOID_LEAST_ONE_HAS_REWARDED] = OrvanUtils.Yes } };

    /// <summary>The commands, in order; a command with a callback tag records its parameter, "|" and the tag.</summary>
    public IReadOnlyList<(int action, string param)> Commands { get { lock (_gate) return _commands.ToArray(); } }

    public IReadOnlyList<(int action, string param)> Queries { get { lock (_gate) return _queries.ToArray(); } }

    /// <summary>Every call, commands and queries together in the order made, as "action:param".</summary>
    public IReadOnlyList<string> Calls { get { lock (_gate) return _calls.ToArray(); } }

    /// <summary>The parameters of the commands of one action.</summary>
    public IEnumerable<string> Sent(int action) => Commands.Where(c => c.action == action).Select(c => c.param);

    public IEnumerable<string> TrackedEvents => Sent(OrvanUtils.ACTION_VOID_TRACK_EVENT);

    public int Asked(int action) => Queries.Count(q => q.action == action);

    public void Clear()
    {
        lock (_gate)
        {
            _commands.Clear();
            _queries.Clear();
            _calls.Clear();
        }
    }

    public void CallActionVoid(int action, string param) => Command(action, param);

    public void CallActionVoidCallback(int action, string param, string tag) => Command(action, param + "|" + tag);

    public string CallActionRetString(int action, string param)
    {
        ThrowWhenDown();
        lock (_gate)
        {
            _queries.Add((action, param));
            _calls.Add(action + ":" + param);
            return Answers.TryGetValue(action, out var answer) ? answer : Unanswered;
        }
    }

    private void Command(int action, string param)
    {
        ThrowWhenDown();
        lock (_gate)
        {
            _commands.Add((action, param));
            _calls.Add(action + ":" + param);
        }
    }

    private void ThrowWhenDown()
    {
        if (Down) throw new InvalidOperationException("native down");
    }
}
