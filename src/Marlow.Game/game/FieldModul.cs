using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Support;

namespace Marlow.Game.Gameplay;

/// <summary>Finds the field's parts at start-up, places the ball at the start and switches on the aim area of its style.</summary>
public sealed class FieldModul : Component
{
    public Transform? CurrentField;
    public Transform? StartPos;
    public readonly Dictionary<string, AimArea> aimareasDic = new(StringComparer.Ordinal);

    public void InitWithoutOther() => LoadField();

    /// <summary>Puts the field in the scene when it is not there, finds its start position and takes its aim areas out of play.</summary>
    public void LoadField()
    {
        var field = GameObject.Find(ResLoad.DEFAULT_FIELD) ?? FieldPrefab.Instantiate();
        CurrentField = field.Transform;
        StartPos = CurrentField.Find(FieldPrefab.StartPosName);
        if (StartPos == null) CorvidDebug.Log($"the field {ResLoad.DEFAULT_FIELD} has no {FieldPrefab.StartPosName}", Color.Red);

        // Touch areas are for camera rays only: the ball rolls over them.
        var aimLayer = LayerMask.NameToLayer(AimArea.LayerName);
        Physics.IgnoreLayerCollision(aimLayer, LayerMask.NameToLayer(FieldPrefab.BallLayerName));

        aimareasDic.Clear();
        foreach (var area in field.GetComponentsInChildren<AimArea>())
        {
            area.GameObject.SetActive(false);
            if (!aimareasDic.TryAdd(area.Name, area))
                CorvidDebug.Log("two aim areas are named " + area.Name + "; the second is left out", Color.Red);
        }
    }

    public void SetBallToStartPos(Ball.Ball ball)
    {
        if (StartPos == null) return;
        ball.Transform.Position = StartPos.Position;
        ball.StartPos = StartPos;
    }

    /// <summary>Leaves exactly the area of the controller's style active (or none, when the field has no such area).</summary>
    public void SetAimarea(AimController aimController)
    {
        foreach (var area in aimareasDic.Values)
        {
            area.GameObject.SetActive(false);
            area.AimController ??= aimController;
        }
        if (aimareasDic.TryGetValue(AimArea.NamePrefix + aimController.aimType, out var active)) active.GameObject.SetActive(true);
    }
}
