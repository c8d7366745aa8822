using Marlow.Engine;

namespace Marlow.Game.Slots;

/// <summary>
/// The gate on the field that slides left and right along its lane; whatever passes through it
/// reports a hit, which the slot module may turn into a spin key.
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

    protected override void OnTriggerEnter(Collider other) => OnSlotCollisionEvent?.Invoke();
}
