using System.Numerics;

namespace Marlow.Engine;

public enum InputEventKind { PointerMove, PointerDown, PointerUp, KeyDown, KeyUp }

/// <summary>One thing a device did, in the order it happened. Pointer positions in pixels, origin bottom-left, y up.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key = Key.None)
{
    public static InputEvent Move(Vector2 p) => new(InputEventKind.PointerMove, p);
    public static InputEvent Down(Vector2 p) => new(InputEventKind.PointerDown, p);
    public static InputEvent Up(Vector2 p) => new(InputEventKind.PointerUp, p);
    public static InputEvent KeyDown(Key k) => new(InputEventKind.KeyDown, default, k);
    public static InputEvent KeyUp(Key k) => new(InputEventKind.KeyUp, default, k);

    public bool IsPointer => Kind is InputEventKind.PointerMove or InputEventKind.PointerDown or InputEventKind.PointerUp;
}
