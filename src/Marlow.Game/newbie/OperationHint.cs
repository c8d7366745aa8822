using System.Numerics;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Newbie;

/// <summary>
/// The aiming hint over the ball: a hand that presses ahead of the ball, swipes along the aiming track
/// and lets go, with a line of text. The idle-hint timer opens it when a round is ready and shows the
/// hand when the player waits too long; the login can leave the hand out ("operation" other than "1")
/// and give the text ("operation_txt"). Without the hand the text sits lower, where the hand would be.
/// </summary>
public sealed class OperationHint : UIBaseElement, IInnerMsgDealer
{
    public const string DefaultText = "Drag to aim, let go to shoot";

    public WorldUIModul? Mgr;
    /// <summary>The aiming track picture.</summary>
    public GameObject? trackObj;
    public GameObject? handAnimObj;
    /// <summary>The point the finger touches.</summary>
    public GameObject? handRedPointObj;
    public GameObject? textbgObj;
    public GameObject? textObj;
    /// <summary>Where the text goes with the hand (pos1) and without it (pos2), in world space.</summary>
    public Vector3 pos1;
    public Vector3 pos2;
    public bool handActive = true;

    private Transform? _pos1Marker, _pos2Marker;
    private Text? _text;
    private Sequence? _swipe;

    public override void InitElement(Transform parent)
    {
        Mgr = parent.GameObject.GetComponent<WorldUIModul>();
        trackObj = Transform.Find("root/Track_Img")?.GameObject;
        handAnimObj = Transform.Find("root/HandObj/Hand_Img_Anim")?.GameObject;
        handRedPointObj = Transform.Find("root/HandObj/RedPoint_Img")?.GameObject;
        textObj = Transform.Find("root/HandObj/Text")?.GameObject;
        textbgObj = Transform.Find("root/HandObj/textbg")?.GameObject;
        _text = textObj?.GetComponent<Text>();
        _pos1Marker = Transform.Find("root/HandObj/pos1");
        _pos2Marker = Transform.Find("root/HandObj/pos2");
        SetText(DefaultText);
        ReadTextPositions();
        Debug.Log("<color=red>" + pos1 + " " + pos2 + "</color>");
        foreach (var part in new[] { trackObj, handAnimObj, handRedPointObj, textbgObj, textObj }) part?.SetActive(false);
        GameObject.SetActive(false);
        RegisterCMD(UICommands.OperationHand, args => OperationHand(Flag(args)));
        RegisterCMD(UICommands.OperationTrack, args => OperationTrack(Flag(args)));
        RegisterCMD(UICommands.OperationHint, args => OperationHintShow(Flag(args)));
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Login, this);
    }

    private static bool Flag(object[] args) => args.Length > 0 && args[0] is true;

    private void ReadTextPositions()
    {
        if (_pos1Marker != null) pos1 = _pos1Marker.Position;
        if (_pos2Marker != null) pos2 = _pos2Marker.Position;
    }

    public void DealMsg(InnerMsg msg)
    {
        if (msg.msgType != InnerMessageType.Login || msg.data is not JsonObject login) return;
        handActive = true;
        SetText(DefaultText);
        if (login.ContainsKey("operation"))
        {
            var operation = JsonText.Text(login["operation"]);
            handActive = operation == "1";
            Debug.Log("operation: " + operation);
        }
        if (login.ContainsKey("operation_txt"))
        {
            var text = JsonText.Text(login["operation_txt"]);
            Debug.Log("operation_txt: " + text);
            if (text.Length > 0) SetText(text);
        }
    }

    /// <summary>The hint's text as the player reads it.</summary>
    public string HintText => _text?.Content ?? "";

    private void SetText(string text)
    {
        if (_text == null) return;
        _text.Content = text;
        // The background hugs the line, however long the server's text is.
        if (textbgObj?.Transform is RectTransform bg)
            bg.SizeDelta = new Vector2(_text.PreferredWidth + NewbiePrefabs.HintTextPadding.X, bg.SizeDelta.Y);
    }

    /// <summary>Opens or closes the hint.</summary>
    public void OperationHintShow(bool show)
    {
        if (show)
        {
            Place();
            GameObject.SetActive(true);
            OpenUI();
        }
        else
        {
            StopSwipe();
            CloseUI();
            GameObject.SetActive(false);
        }
    }

    public void OperationTrack(bool show) => trackObj?.SetActive(show);

    /// <summary>Shows or hides the hand with its text; the hand, its touch point and the track only when the login allows them.</summary>
    public void OperationHand(bool show)
    {
        textObj?.SetActive(show);
        textbgObj?.SetActive(show);
        var withHand = show && handActive;
        handAnimObj?.SetActive(withHand);
        handRedPointObj?.SetActive(withHand);
        trackObj?.SetActive(withHand);
        var at = handActive ? pos1 : pos2;
        if (textObj != null) textObj.Transform.Position = at;
        if (textbgObj != null) textbgObj.Transform.Position = at;
        if (withHand) StartSwipe();
        else StopSwipe();
    }

    /// <summary>Over the ball's start, turned to the camera; the text's places move along.</summary>
    private void Place()
    {
        if (GameManager.Instance?.fieldModul?.StartPos is { } start)
            Transform.Position = start.Position + NewbiePrefabs.HintOffset;
        if (Camera.Main is { } cam) Transform.Rotation = Quat.LookRotation(cam.Transform.Forward, cam.Transform.Up);
        ReadTextPositions();
    }

    // ---- the hand's swipe ----

    private void StartSwipe()
    {
        if (_swipe != null || handAnimObj == null) return;
        var hand = handAnimObj.Transform as RectTransform;
        var point = handRedPointObj?.Transform as RectTransform;
        if (hand == null) return;
        var angle = 0f;
        void At(float a)
        {
            angle = a;
            var p = NewbiePrefabs.TrackPoint(a);
            hand.AnchoredPosition = p;
            if (point != null) point.AnchoredPosition = p;
        }
        void Press(float s)
        {
            if (point != null) point.LocalScale = new Vector3(s, s, 1f);
            var h = 1f + (1f - s) * NewbiePrefabs.HandLiftScale;
            hand.LocalScale = new Vector3(h, h, 1f);
        }
        var half = NewbiePrefabs.TrackHalfAngle;
        _swipe = Tweens.Sequence()
            .AppendCallback(() => { At(0f); Press(0f); })
            .Append(Tweens.To(() => 0f, Press, 1f, NewbiePrefabs.PressSeconds))
            .Append(Tweens.To(() => angle, At, -half, NewbiePrefabs.SwipeSeconds * 0.35f).SetEase(Ease.InOutSine))
            .Append(Tweens.To(() => angle, At, half, NewbiePrefabs.SwipeSeconds * 0.65f).SetEase(Ease.InOutSine))
            .Append(Tweens.To(() => angle, At, 0f, NewbiePrefabs.SwipeSeconds * 0.35f).SetEase(Ease.InOutSine))
            .Append(Tweens.To(() => 1f, Press, 0f, NewbiePrefabs.PressSeconds))
            .AppendInterval(NewbiePrefabs.RestSeconds)
            .SetLoops(-1)
            .SetTarget(this);
    }

    private void StopSwipe()
    {
        _swipe?.Kill();
        _swipe = null;
    }

    /// <summary>Whether the hand is swiping now.</summary>
    public bool Swiping => _swipe != null;
}
