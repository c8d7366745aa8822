namespace Marlow.Engine;

/// <summary>How a button shows its state: not at all, or by tinting its target graphic.</summary>
public enum ButtonTransition { None, ColorTint }
