using System.Collections;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.App;

/// <summary>The other way out of the start scene: loads the texts, logs two of them, waits, loads the main scene.</summary>
public sealed class SceneStartHelper : Component
{
    public const float WaitSeconds = 1.5f;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        TextGetter.Init();
        Debug.Log(TextGetter.Get(30004));
        Debug.Log(TextGetter.Get(30003));
        yield return new WaitForSeconds(WaitSeconds);
        SceneManager.LoadScene(GameInfo.MainSceneName);
    }
}
