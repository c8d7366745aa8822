using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Buffs;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Map;

/// <summary>
/// A block on one cell of the grid. The shot's record says when it breaks; it then dies in two steps:
/// kill begin (shape hidden, collider off, pay shown, the grid books it) and kill end (the grid
/// recycles it), the second one raised by the break animation's end or by a timer.
/// </summary>
public class BlockBase : Component, IBuffUser, IAwardPayer
{
    public const string BreakTriggerPrefix = "break";
    /// <summary>Height above the block where its pay pops up.</summary>
    public const float AwardPopUpHeight = 0.9f;

    public int health;
    public Vector2 point;
    public BlockType blockType;
    public BlockStatisticType statisticType;
    public MapNode? node;
    /// <summary>Whether the ball passes through the block (trigger) or bounces off it.</summary>
    public bool defaultTrigger;
    public float awardValue;
    /// <summary>The model name the block was dealt with (its shape may fall back to another).</summary>
    public string model = "";
    public float killTime;
    public Action<Vector2>? onKillBegin;
    public Action<Vector2>? onKillEnd;
    public Action<BuffType>? onTriggerBuff;
    /// <summary>The visible model, named "shape_" + model name.</summary>
    public GameObject? shape;
    /// <summary>The break animation; its object is shown only while the block dies.</summary>
    public Animator? anim;

    private Dictionary<BuffType, BuffBase>? _currentBuffsDic;
    private Collider? _collider;

    public virtual Dictionary<BuffType, BuffBase>? CurrentBuffsDic { get => _currentBuffsDic; set => _currentBuffsDic = value; }

    public virtual object User { get => this; set { } }

    /// <summary>The block's own collider, on its root object.</summary>
    public Collider? BlockCollider => _collider ??= GetComponent<Collider>();

    // What the award pop-up reads.
    public Vector3 AwardPosition => Transform.Position + new Vector3(0f, AwardPopUpHeight, 0f);
    public double AwardValue => awardValue;
    public bool IsCoinAward => blockType == BlockType.Coin;
    public int AwardBlockType => (int)blockType;

    public virtual void CreateBlock(BlockCommonValue? values)
    {
        killTime = 1f;
        shape?.SetActive(true);
        if (values != null)
        {
            awardValue = values.award;
            model = values.model;
            health = values.health;
            if (values.statisticType != BlockStatisticType.None) statisticType = values.statisticType;
        }
        if (BlockCollider is { } c)
        {
            c.IsTrigger = defaultTrigger;
            c.Enabled = true;
        }
    }

    /// <summary>The model name of the shape: its name between the first and the second "_"; empty without a shape.</summary>
    public virtual string ShapeName()
    {
        if (shape == null) return "";
        var parts = shape.Name.Split('_');
        return parts.Length > 1 ? parts[1] : "";
    }

    /// <summary>Makes model the visible shape, at the block's origin; returns the shape it replaces.</summary>
    public virtual GameObject? SetModel(GameObject? model)
    {
        var previous = shape;
        shape = model;
        if (model != null)
        {
            model.Transform.SetParent(Transform, false);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalScale = Vector3.One;
        }
        return previous;
    }

    /// <summary>Stands the block on the cell, scaled from the unit cell its model is built on to the cell's size.</summary>
    public virtual void SetNode(MapNode mapNode)
    {
        node = mapNode;
        mapNode.block = this;
        point = mapNode.nodePoint;
        Transform.SetParent(mapNode.Transform, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(mapNode.cellSize > 0f ? mapNode.cellSize : 1f);
    }

    /// <summary>The sound of the ball's touch; the plain block makes none.</summary>
    public virtual void PlayHitSound() { }

    /// <summary>The shot's record broke the block: it dies, once however often the record names it.</summary>
    public void BreakByShot()
    {
        if (health <= 0) return;
        health = 0;
        Kill();
    }

    /// <summary>The block's death.</summary>
    public virtual void Kill() => KillBegin();

    public virtual void DisableBlock()
    {
        if (BlockCollider is not { } c) return;
        c.IsTrigger = defaultTrigger;
        c.Enabled = false;
    }

    public virtual void ForceRecycle()
    {
        shape?.SetActive(false);
        anim?.GameObject.SetActive(false);
        DisableBlock();
    }

    public virtual void Recycle() => anim?.GameObject.SetActive(false);

    /// <summary>Which break animation plays: 1 or 2 with equal chance.</summary>
    public virtual int GetBreakAnimIndex() => PresentationRandom.Range(1, 3);

    public virtual void KillBegin()
    {
        shape?.SetActive(false);
        GetAward();
        if (anim != null)
        {
            var index = GetBreakAnimIndex();
            anim.GameObject.SetActive(true);
            anim.SetTrigger(BreakTriggerPrefix + index);
        }
        DisableBlock();
        onKillBegin?.Invoke(point);
    }

    /// <summary>Paying blocks show their pay over themselves.</summary>
    public virtual void GetAward()
    {
        if (blockType is BlockType.Coin or BlockType.Dollar or BlockType.Dollarcoin)
            UIManager.CallUICmd(UICommands.ShowAwardEffect, this);
    }

    public virtual void KillEnd() => onKillEnd?.Invoke(point);

    public virtual void ActiveBuff(BuffBase buff)
    {
        CurrentBuffsDic ??= new Dictionary<BuffType, BuffBase>();
        CurrentBuffsDic.TryAdd(buff.BuffType, buff);
    }

    public virtual void InactiveBuff(BuffBase buff) => CurrentBuffsDic?.Remove(buff.BuffType);

    // ---- helpers for the subclasses ----

    protected static void PlaySound(string name, int sourceIndex, float volume) =>
        AudioManager.Instance?.PlayASound(name, sourceIndex, volume);

    /// <summary>
    /// Calls back after seconds of game time, counted in the physics steps so the field's timers fire at
    /// the same step of a shot however long the frames are; stands in for the break animation's end.
    /// </summary>
    protected static Tween AfterSeconds(float seconds, Action callback) =>
        ValueTweens.Float(0f, seconds, seconds, _ => { }).SetEase(Ease.Linear).SetUpdate(UpdateType.Fixed).OnComplete(callback);

    /// <summary>Shows an effect object and starts its particle systems from the beginning.</summary>
    protected static void ShowEffect(GameObject? effect)
    {
        if (effect == null) return;
        effect.SetActive(true);
        foreach (var ps in effect.GetComponentsInChildren<ParticleSystem>())
        {
            ps.Stop(clear: true);
            ps.Play();
        }
    }

    protected static void HideEffect(GameObject? effect) => effect?.SetActive(false);

    /// <summary>Stops a particle system and the ones under it; with clear, their particles vanish too.</summary>
    protected static void StopParticles(ParticleSystem? ps, bool clear)
    {
        if (ps == null) return;
        foreach (var p in ps.GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) p.Stop(clear);
    }

    protected static void PlayParticles(ParticleSystem? ps)
    {
        if (ps == null) return;
        ps.GameObject.SetActive(true);
        foreach (var p in ps.GameObject.GetComponentsInChildren<ParticleSystem>())
        {
            p.Stop(clear: true);
            p.Play();
        }
    }
}
