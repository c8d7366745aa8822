using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Marlow.Server.Tests.Support;

namespace Marlow.Server.Tests;

/// <summary>Idle connections by the thousand cannot take the server's file descriptors from its players.</summary>
public partial class ConnectionLimitTests
{
    [GeneratedRegex(@"leaves room for (\d+) connections")]
    private static partial Regex RoomFor();

    /// <summary>Opens <paramref name="count"/> connections from <paramref name="from"/> that send nothing; all stay with the caller.</summary>
    private static async Task<List<Socket>> OpenIdle(Uri server, IPAddress from, int count)
    {
        var sockets = new List<Socket>();
        for (var i = 0; i < count; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(from, 0));
            try
            {
                await s.ConnectAsync(server.Host, server.Port);
            }
            catch (SocketException)
            {
                // The listening queue overflowed for a moment: as refused as a closed one.
            }
            sockets.Add(s);
        }
        return sockets;
    }

    /// <summary>The connections the server has not closed: a closed one reads as readable with nothing to read.</summary>
    private static int StillOpen(IEnumerable<Socket> sockets) =>
        sockets.Count(s =>
        {
            try
            {
                return s.Connected && !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0);
            }
            catch (SocketException)
            {
                return false;
            }
        });

    [Fact]
    public async Task A_connection_flood_against_a_low_descriptor_limit_leaves_the_server_answering_its_players()
    {
        var dataDir = RunningServer.NewDataDir();
        using var server = await ServerProcess.StartAsync(Stores.Sqlite, dataDir, "", under: ["prlimit", "--nofile=1024:1024"]);
        var budget = int.Parse(RoomFor().Match(server.Output).Groups[1].Value);
        Assert.InRange(budget, 100, 1024 - 256);
        var perAddress = budget / 2;
        var url = new Uri(server.BaseUrl);
        var flood = new List<Socket>();
        try
        {
            // A player already playing keeps its connection, and keeps being answered.
            using var player = new GameClient(server.BaseUrl, RunningServer.Key, IPAddress.Parse("127.0.0.2"));
            await player.GuestLoginAsync();

            // One address: refused past its cap at once, without taking the others' room.
            var one = await OpenIdle(url, IPAddress.Loopback, 3 * perAddress);
            flood.AddRange(one);
            await Task.Delay(500);
            Assert.Equal(perAddress, StillOpen(one));
            using (var newcomer = new GameClient(server.BaseUrl, RunningServer.Key, IPAddress.Parse("127.0.0.3")))
            {
                await newcomer.GuestLoginAsync();
            }

            // Many addresses: the total stops at the budget; every further connection is closed at once.
            for (var a = 1; a <= 8; a++)
            {
                flood.AddRange(await OpenIdle(url, IPAddress.Parse("127.0.1." + a), perAddress));
            }
            await Task.Delay(500);
            Assert.InRange(StillOpen(flood), budget - 2, budget);
            for (var round = 0; round < 5; round++)
            {
                GameClient.Ok(await player.RoundAsync("0.01", "5"));
            }
            Assert.False(server.HasExited);
        }
        finally
        {
            foreach (var s in flood)
            {
                s.Dispose();
            }
        }

        // Once the flood is gone, anyone gets in, and the status page counts what was refused.
        await Task.Delay(500);
        using (var late = new GameClient(server.BaseUrl, RunningServer.Key, IPAddress.Parse("127.0.0.4")))
        {
            await late.GuestLoginAsync();
        }
        using var http = new HttpClient();
        var page = await http.GetStringAsync(server.BaseUrl + "/status");
        Assert.Contains("<td>(connection)</td><td>429</td>", page);
        Assert.Contains("<td>(connection)</td><td>503</td>", page);
        // Thousands of refusals, a line or two each kind: nothing per connection.
        Assert.True(server.Output.Split('\n').Length < 40, server.Output);
        await server.StopAsync();
        Directory.Delete(dataDir, recursive: true);
    }
}
