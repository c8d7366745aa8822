namespace Marlow.Server.Protocol;

/// <summary>A game request that passed its signature (and token) check.</summary>
public sealed record GameRequest(SignedForm Form, long? PlayerId, string Token)
{
    public ParamReader Params() => new(Form);
}
