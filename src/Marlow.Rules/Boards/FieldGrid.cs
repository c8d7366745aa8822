namespace Marlow.Rules.Boards;

/// <summary>The size of the field's grid of cells, which the game builds and the server deals on.</summary>
public static class FieldGrid
{
    public const int Columns = 5;
    public const int Rows = 6;

    public static Board NewBoard() => new(Columns, Rows);
}
