namespace Marlow.Rules.Boards;

/// <summary>
/// One block on the grid: its cell (column and row, from 1), type, award (dollars or coins as the grid
/// data wrote them), model name and statistic type (never <see cref="BlockKind.StatNone"/>).
/// </summary>
public sealed record BoardCell(int Column, int Row, int Type, decimal Award, string Model, int Statistic)
{
    public bool IsAward => Statistic == BlockKind.StatAward;
}
