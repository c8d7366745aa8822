/*
 * Plays a short scale animation with a sound, then hands control back to the game manager.
 * InitElement must run first: it looks up the objects, leaves them hidden and registers the
 * command that leads to PerfectSplash. Both ways through PerfectSplash end in Finish, at once or
 * as the sequence's last callback.
 */
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>The "perfect" splash after a round that cleared every award block; its end lets the round's flow go on.</summary>
public sealed class PerfectPanel : UIBaseElement
{
    public const string SoundName = "perfect";
    public const float HoldSeconds = 1f;
    /// <summary>The splash's beat: scale, seconds; played in order.</summary>
    public static readonly (float scale, float seconds)[] Beats = { (1.3f, 0.05f), (1f, 0.05f), (1.3f, 0.1f), (1f, 0.2f) };
    /// <summary>
    /// Derived from the values PerfectSplash plays: 0.05 + 0.05 + 0.1 + 0.2 = 0.4 for the beats,
    /// plus the 1 second hold, gives 1.4.
    /// </summary>
    public static float SplashSeconds => Beats.Sum(b => b.seconds) + HoldSeconds;

    public GameObject? perfectObj, particleObj;
    public Text? perfectText, perfectRatioText;

    private Sequence? _splash;

    public override void InitElement(Transform parent)
    {
        perfectObj = Transform.Find("perfectObj")?.GameObject;
        particleObj = Transform.Find("perfectObj/particleObj")?.GameObject;
        perfectText = Transform.Find<Text>("perfectObj/perfectText");
        perfectRatioText = Transform.Find<Text>("perfectObj/perfectRatioText");
        var mgr = UIManager.Instance;
        foreach (var text in new[] { perfectText, perfectRatioText })
        {
            if (text == null) continue;
            text.Content = "";
            text.GameObject.SetActive(false);
            // Without a manager the text is still emptied and hidden; only its colours are
            // skipped.
            if (mgr == null) continue;
            if (text.GameObject.GetComponent<Outline>() is { } outline) outline.EffectColor = mgr.outLineColor;
            if (text.GameObject.GetComponent<TextGradient>() is { } gradient)
            {
                gradient.TopColor = mgr.perfectTopColor;
                gradient.BottomColor = mgr.perfectBottomColor;
            }
        }
        perfectObj?.SetActive(false);
        RegisterCMD(UICommands.PerfectSplash, _ => PerfectSplash());
    }

    public void PerfectSplash()
    {
        OpenUI();
        AudioManager.Instance?.PlayASound(SoundName, 0, 1f);
        // With nothing to animate, the round must still be ended, or its flow would wait for a
        // callback that never comes.
        if (perfectObj == null)
        {
            Finish();
            return;
        }
        perfectObj.SetActive(true);
        var t = perfectObj.Transform;
        t.LocalScale = Vector3.One;
        // A replay drops the run in progress, so two sequences don't scale the same transform and
        // each call Finish.
        _splash?.Kill();
        _splash = Tweens.Sequence();
        foreach (var (scale, seconds) in Beats) _splash.Append(t.DOScale(scale, seconds));
        _splash.AppendInterval(HoldSeconds).AppendCallback(Finish).SetTarget(this);
    }

    private void Finish()
    {
        CloseUI();
        perfectObj?.SetActive(false);
        Gameplay.GameManager.Instance?.PerfectRoundEnd();
    }
}
