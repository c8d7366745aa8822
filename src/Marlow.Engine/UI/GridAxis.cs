namespace Marlow.Engine;

/// <summary>The direction a grid fills first: along rows (Horizontal) or down columns (Vertical).</summary>
public enum GridAxis { Horizontal = 0, Vertical = 1 }
