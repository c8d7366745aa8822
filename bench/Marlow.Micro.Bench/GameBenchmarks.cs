/*
 * Times three pieces of the game inside a real headless game: a physics step, a grid rebuild and
 * the routing of a configuration reply. Each class starts its own BenchGame in its global setup,
 * keeps what the benchmark needs in fields, and disposes of the game in its cleanup. The setups
 * block on asynchronous calls, and that cost stays outside the measured methods.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Marlow.Bench;
using Marlow.Engine;
using Marlow.Game.Map;
using Marlow.Game.Net;

namespace Marlow.Micro;

/// <summary>One physics step of the field with every cell holding a block and the ball running through them.</summary>
public class PhysicsStep
{
    private BenchGame _game = null!;
    private PhysicsWorld _physics = null!;
    private Rigidbody _ball = null!;
    /// <summary>
    /// The velocity after the warm-up: its length is the speed held during the benchmark, and the
    /// whole vector restarts a ball that has stopped.
    /// </summary>
    private Vector3 _velocity;

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchGame.StartAsync().GetAwaiter().GetResult();
        _game.FillBoard();
        _game.Launch();
        for (var i = 0; i < 60; i++)
        {
            _game.KeepRunning();
            _game.Step();
        }
        _physics = _game.World.GetSystem<PhysicsWorld>()!;
        _ball = _game.Ball.Rigidbody;
        _velocity = _ball.Velocity;
    }

    [Benchmark]
    public void Step()
    {
        // The ball keeps its speed, as its own fixed update makes it do every step.
        var v = _ball.Velocity;
        // With a stored speed of 10, a ball slowed to 8 keeps its direction and goes back to 10.
        // Below a speed of 0.1 (0.01 squared) the stored velocity is used, since normalizing a
        // zero vector gives NaN.
        _ball.Velocity = v.LengthSquared() > 0.01f ? Vector3.Normalize(v) * _velocity.Length() : _velocity;
        // Only the physics world advances here, not the whole game frame that the warm-up steps
        // run.
        _physics.Step(Time.FixedStep);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>A round's preparation: the grid emptied and filled again from the server's default grid data.</summary>
public class RoundPreparation
{
    private BenchGame _game = null!;
    private MapModul _map = null!;
    private JsonObject _grid = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchGame.StartAsync().GetAwaiter().GetResult();
        _map = _game.Map;
        _grid = _map.blockDataBase!.GenDic;
        // An empty grid would leave the benchmark timing almost no work, so setup stops instead.
        if (_grid.Count == 0) throw new InvalidOperationException("the server sent no grid data");
    }

    [Benchmark]
    public int Calculate3()
    {
        // Clearing is part of the measured time, and it lets every call start from an emptied
        // grid.
        _map.ForceDestroyMap();
        _map.Generator!.Calculate3(_grid);
        // Returning the count gives BenchmarkDotNet a result to consume, so the work cannot be
        // optimized away.
        return _map.fullNodes.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _game.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>The configuration reply as the embedded server sends it: read, then routed to its dealers.</summary>
public class ConfigReplyRouting
{
    private BenchGame _game = null!;
    private InnerMessageCenter _centre = null!;
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchGame.StartAsync().GetAwaiter().GetResult();
        _centre = _game.Manager.innerMessageCenter!;
        var util = GameObject.FindObjectOfType<OrvanUtil>()!;
        var token = util.GetAuthorization();
        OrvanProtocol.TryGetRoute(RequestUrl.getConfig, out var route);
        // The request is signed with the game's own token and version, so the embedded server
        // answers it as it would the game.
        var args = OrvanUtil.SignedArgs(token, new Dictionary<string, string> { [OrvanProtocol.Param.Version] = util.GetCommunicateVersionCode() }, OrvanUtil.urlSignAuthStr);
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, OrvanUtil.mainUrl + route.Path) { Content = new FormUrlEncodedContent(args) };
        request.Headers.TryAddWithoutValidation(OrvanProtocol.AuthorizationHeader, token);
        var body = http.Send(request).Content.ReadAsStringAsync().GetAwaiter().GetResult();
        // Kept as text rather than as a node tree, because the benchmark parses it anew each time.
        _data = JsonNode.Parse(body)!["data"]!.ToJsonString();
    }

    /// <summary>
    /// Parsing is measured along with the routing, and every call hands the dealers a fresh tree
    /// that no earlier call has touched.
    /// </summary>
    [Benchmark]
    public void Route() =>
        _centre.DealSuccessfulMessage(new OrvanRequestMsg(RequestUrl.getConfig) { code = 0, data = JsonNode.Parse(_data) });

    [GlobalCleanup]
    public void Cleanup() => _game.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
