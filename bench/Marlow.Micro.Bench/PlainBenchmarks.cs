using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marlow.Game.Economy;
using Marlow.Game.Net;

namespace Marlow.Micro;

/// <summary>The signature of a round report: the sorted parameters, the token and the key through SHA-1.</summary>
public class RequestSignature
{
    private readonly Dictionary<string, string> _round = new()
    {
        ["chips"] = "20", ["fixed"] = "0", ["is_knock_brick_turntable"] = "0", ["is_oncemore"] = "0", ["knock_brick_num"] = "3",
        ["method"] = "0", ["money"] = "0.05", ["type"] = "0", ["version"] = "15", ["report_id"] = "0123456789abcdef0123456789abcdef",
        ["timestamp"] = "1766570000",
    };

    [Benchmark]
    public Dictionary<string, string> Sign() => OrvanUtil.SignedArgs("a1b2c3d4e5f6a1b2c3d4e5f6a1b2c3d4e5f6a1b2", _round, "Abcdefghijklmnopqrstuvwxyz012345");
}

/// <summary>The short display of a count, from a few digits to the largest suffix.</summary>
public class ItemNumShowStr
{
    [Params("999", "1200", "1234567", "1200000000", "98765432109876543210")]
    public string Number { get; set; } = "0";

    private BigInteger _value;

    [GlobalSetup]
    public void Setup() => _value = BigInteger.Parse(Number);

    [Benchmark]
    public string Show() => SLLongIntHelper.GetItemNumShowStr(_value);
}
