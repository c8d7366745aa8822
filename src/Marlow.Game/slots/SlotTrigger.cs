using Marlow.Engine;

namespace Marlow.Game.Slots;

/// <summary>
/// The gate on the field that slides left and right along its lane. The shot's rules slide the same
/// gate from its place and way at the launch; a pass in the shot's record is reported here, and the
/// slot module may turn it into a spin key.
/// </summary>
public sealed class SlotTrigger : Component
{
    public const float DefaultMoveSpeed = Marlow.Rules.Field.FieldGeometry.GateSpeed;
    public const float DefaultMoveDistance = Marlow.Rules.Field.FieldGeometry.GateTravel;

    public SlotsModul? Mgr;
    public bool canMove;
    /// <summary>Layout units per second.</summary>
    public float moveSpeed = DefaultMoveSpeed;
    /// <summary>Starts moving left.</summary>
    public bool onRightMove;
    /// <summary>The gate runs between local x = -moveDistance and +moveDistance.</summary>
    public float moveDistance = DefaultMoveDistance;

    public event Action? OnSlotCollisionEvent;

    public void Init(SlotsModul mgr)
    {
        Mgr = mgr;
        canMove = false;
    }

    public void StartMoved(float speed)
    {
        moveSpeed = speed;
        canMove = true;
    }

    protected override void FixedUpdate()
    {
        if (!canMove) return;
        var p = Transform.LocalPosition;
        var step = moveSpeed * Time.FixedDeltaTime;
        p.X += onRightMove ? step : -step;
        Transform.LocalPosition = p;
        if (onRightMove && p.X >= moveDistance) onRightMove = false;
        else if (!onRightMove && p.X <= -moveDistance) onRightMove = true;
    }

    /// <summary>The shot's record says the ball passed through; a gate taken off the field reports nothing.</summary>
    public void Passed()
    {
        if (GameObject.ActiveInHierarchy) OnSlotCollisionEvent?.Invoke();
    }
}
