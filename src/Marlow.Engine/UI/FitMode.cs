namespace Marlow.Engine;

/// <summary>Whether a size fitter leaves an axis alone or sizes it to the content's preferred size.</summary>
public enum FitMode { Unconstrained, PreferredSize }
