using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>Idle award pop-ups, reused so that a burst of paying blocks creates few objects.</summary>
public sealed class UIPool : Component
{
    public List<AwardEffect> awardEffectsList = new();

    public void InitPool() => awardEffectsList = new List<AwardEffect>();

    /// <summary>The first idle pop-up, shown; a new one under parent when none is idle.</summary>
    public AwardEffect? GetAwardEffect(Transform parent)
    {
        if (awardEffectsList.Count == 0)
        {
            var prefab = ResLoad.GetUI<Prefab>(AwardEffect.ResourceName);
            if (prefab == null)
            {
                CorvidDebug.Log("UI resource missing: " + AwardEffect.ResourceName, Color.Red);
                return null;
            }
            return Instantiate(prefab, parent).GetComponent<AwardEffect>();
        }
        var ae = awardEffectsList[0];
        awardEffectsList.RemoveAt(0);
        ae.GameObject.SetActive(true);
        return ae;
    }

    public void RecycleAwardEffect(AwardEffect ae)
    {
        awardEffectsList.Add(ae);
        ae.GameObject.SetActive(false);
    }
}
