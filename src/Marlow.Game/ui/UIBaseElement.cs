using Marlow.Engine;

namespace Marlow.Game.UI;

/// <summary>
/// Base of every panel: open and close book-keeping and, for modal panels, the input mask.
/// Panels build themselves from their children and register their commands in <see cref="InitElement"/>.
/// </summary>
public abstract class UIBaseElement : Component
{
    /// <summary>When true, opening the panel takes the player's control away until it closes.</summary>
    public bool MaskControl;

    /// <summary>Opens since the panel was last closed.</summary>
    public int OpenCount { get; private set; }

    public abstract void InitElement(Transform parent);

    public virtual void OpenUI()
    {
        OpenCount++;
        if (MaskControl) UIManager.AddUIControlMask(GameObject);
    }

    public virtual void CloseUI()
    {
        if (MaskControl)
            for (var i = 0; i < OpenCount; i++) UIManager.RemoveUIControlMaks();
        OpenCount = 0;
    }

    public virtual void ResetUI() { }

    public void RegisterCMD(UICommands cmd, Action<object[]> action) => UIManager.RegisterCMD(cmd, action);

    public void UnregisterCMD(UICommands cmd, Action<object[]> action) => UIManager.UnregisterCMD(cmd, action);

    /// <summary>Places the panel just above a caller given by its sibling index (the optional first argument).</summary>
    protected void PlaceAboveCaller(object[] args)
    {
        if (args.Length > 0 && args[0] is int callerIndex) Transform.SetSiblingIndex(callerIndex + 1);
    }

    // Scene values of the pop-in a dialog plays as it opens.
    public const float PopInSeconds = 0.22f;
    public const float PopInFromScale = 0.9f;

    /// <summary>
    /// Lets a dialog's body pop in (a slight out-back scale), in real time so a slowed game does not drag it;
    /// nothing moves when the player asked for reduced motion.
    /// </summary>
    protected void PopIn(string bodyPath = "root")
    {
        var body = Transform.Find(bodyPath);
        if (body == null) return;
        Tweens.Kill(body);
        body.LocalScale = System.Numerics.Vector3.One;
        if (PlayerOptions.ReducedMotion) return;
        body.LocalScale = new System.Numerics.Vector3(PopInFromScale);
        body.DOScale(1f, PopInSeconds).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>Whether Esc may close the panel while it is open; panels with a close or back button say yes.</summary>
    public virtual bool CloseOnEscape => false;

    /// <summary>What Esc does to the open panel: what its close or back button does.</summary>
    public virtual void OnEscape() => CloseUI();
}
