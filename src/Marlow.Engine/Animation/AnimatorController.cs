namespace Marlow.Engine;

/// <summary>
/// The clips an animator can play, the default one it plays when enabled, and the triggers that switch
/// to a clip. One controller may serve many animators (every block of a kind): it holds no play state.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimationClip> _clips = new();
    private readonly Dictionary<string, (AnimationClip clip, bool returnToDefault)> _triggers = new();

    public AnimationClip? DefaultClip { get; private set; }
    public IReadOnlyCollection<AnimationClip> Clips => _clips.Values;

    public AnimatorController AddClip(AnimationClip clip, bool isDefault = false)
    {
        _clips[clip.Name] = clip;
        if (isDefault) DefaultClip = clip;
        return this;
    }

    /// <summary>Makes this clip the one played on enable and returned to after a clip that returns.</summary>
    public AnimatorController SetDefault(AnimationClip clip) => AddClip(clip, isDefault: true);

    /// <summary>The trigger plays the clip from its start; with returnToDefault the default clip follows its end.</summary>
    public AnimatorController AddTrigger(string trigger, AnimationClip clip, bool returnToDefault = false)
    {
        AddClip(clip);
        _triggers[trigger] = (clip, returnToDefault);
        return this;
    }

    public AnimatorController AddTrigger(string trigger, string clipName, bool returnToDefault = false)
    {
        if (!_clips.TryGetValue(clipName, out var clip)) throw new ArgumentException($"No clip '{clipName}' in this controller.", nameof(clipName));
        return AddTrigger(trigger, clip, returnToDefault);
    }

    public AnimationClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    internal bool TryGetTrigger(string trigger, out AnimationClip clip, out bool returnToDefault)
    {
        if (_triggers.TryGetValue(trigger, out var t)) { clip = t.clip; returnToDefault = t.returnToDefault; return true; }
        clip = null!;
        returnToDefault = false;
        return false;
    }
}
