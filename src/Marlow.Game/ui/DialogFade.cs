using Marlow.Engine;

namespace Marlow.Game.UI;

/// <summary>
/// How a dialog comes and goes: its fade groups rise from clear to opaque while the dim behind it turns
/// to its colour, all together; going, they all fall back to clear and then the dialog hides. A new fade
/// stops the one still running, so a dialog reopened while it closes starts again from clear.
/// </summary>
public sealed class DialogFade
{
    /// <summary>One fade group of the dialog and the seconds it takes to come in.</summary>
    public readonly record struct Group(CanvasGroup? Fade, float InSeconds);

    private readonly object _owner;
    private readonly Image? _dim;
    private readonly Group[] _groups;
    private Sequence? _running;

    /// <param name="owner">what the fades are tweens of (the panel), so that killing its tweens stops them too</param>
    /// <param name="dim">the dim behind the dialog, or none</param>
    public DialogFade(object owner, Image? dim, params Group[] groups)
    {
        _owner = owner;
        _dim = dim;
        _groups = groups;
    }

    /// <summary>The dialog comes in: every group from clear in its own time, the dim from clear to dimColour in dimSeconds.</summary>
    public Sequence In(Color dimColour, float dimSeconds)
    {
        _running?.Kill();
        var seq = Tweens.Sequence().SetTarget(_owner);
        foreach (var g in _groups)
        {
            if (g.Fade == null) continue;
            g.Fade.Alpha = 0f;
            seq.Join(g.Fade.DOFade(1f, g.InSeconds));
        }
        if (_dim != null)
        {
            _dim.Color = dimColour.WithAlpha(0f);
            seq.Join(_dim.DOColor(dimColour, dimSeconds));
        }
        return _running = seq;
    }

    /// <summary>The dialog goes: every group and the dim to clear in the given seconds, then hidden runs.</summary>
    public Sequence Out(float seconds, Action hidden)
    {
        _running?.Kill();
        var seq = Tweens.Sequence().SetTarget(_owner);
        foreach (var g in _groups)
            if (g.Fade != null) seq.Join(g.Fade.DOFade(0f, seconds));
        if (_dim != null) seq.Join(_dim.DOFade(0f, seconds));
        seq.AppendCallback(hidden);
        return _running = seq;
    }

    /// <summary>Stops a fade under way where it stands.</summary>
    public void Kill()
    {
        _running?.Kill();
        _running = null;
    }
}
