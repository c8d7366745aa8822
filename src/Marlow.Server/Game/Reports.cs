namespace Marlow.Server.Game;

/// <summary>A currency report as the game sends it after a round, a slot spin or a wheel spin.</summary>
/// <remarks>A slot prize names the server's draw that pays it (<c>DrawId</c>; 0 when the game did not say).</remarks>
public sealed record MoneyReport(decimal Money, decimal Chips, int Type, int Method, int Fixed, bool IsOncemore, bool LuckyWheel, int KnockBrickNum, long DrawId = 0);

/// <summary>An item report: balls or fruits won on the slot machine (type 0) or the wheel (type 1).</summary>
public sealed record ItemReport(int Method, decimal Num, int Type, int Fixed, bool IsOncemore, bool LuckyWheel, long DrawId = 0);
