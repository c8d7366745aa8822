namespace Marlow.Engine;

/// <summary>A run of text with one style; a null colour means the text's own colour.</summary>
public readonly record struct RichTextSpan(string Text, Color? Color, bool Bold = false, bool Italic = false, int? Size = null);
