using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.Map;

/// <summary>
/// Owns every block, shape and break animation ever made; nothing is destroyed, only parked here and
/// handed out again. Blocks are made from "block_" + type name, shapes from "Shapes/shape_" + model.
/// </summary>
public sealed class BlockPool : Component
{
    public const string BlockPrefix = "block_";
    public const string ShapesFolder = "Shapes/";
    public const string ShapePrefix = "shape_";
    public const string AnimsFolder = "Anims/";
    /// <summary>Where parked shapes wait, under the pool.</summary>
    public static readonly Vector3 ShapeParking = new(0f, -1000f, 0f);

    public List<BlockBase> blockRemainList = new();
    public List<BlockAnim> animRemainList = new();
    public Dictionary<string, Stack<GameObject>> shapeRemainList = new(StringComparer.Ordinal);
    public MapModul? Mgr;

    /// <summary>Blocks made from their templates so far (the pool's size).</summary>
    public int BlocksMade { get; private set; }

    public void InitPool(MapModul mgr) => Mgr = mgr;

    /// <summary>An idle block of the type, or a new one, created with the values and wearing the values' model.</summary>
    public BlockBase? GetBlock(BlockType type, BlockCommonValue values)
    {
        BlockBase? block = null;
        for (var i = 0; i < blockRemainList.Count; i++)
        {
            if (blockRemainList[i].blockType != type) continue;
            block = blockRemainList[i];
            blockRemainList.RemoveAt(i);
            break;
        }
        if (block == null)
        {
            var prefab = ResLoad.GetBlock<Prefab>(BlockPrefix + type);
            if (prefab == null)
            {
                CorvidDebug.Log("block template " + BlockPrefix + type + " is missing", Color.Red);
                return null;
            }
            block = Instantiate(prefab, Transform).GetComponent<BlockBase>();
            if (block == null)
            {
                CorvidDebug.Log("block template " + BlockPrefix + type + " has no block component", Color.Red);
                return null;
            }
            BlocksMade++;
        }

        block.CreateBlock(values);
        if (block.ShapeName() != values.model)
        {
            var shape = GetBlockShape(values.model);
            if (shape != null) RecycleShape(block.SetModel(shape));
        }
        return block;
    }

    /// <summary>An idle shape of the model, or a new one from its template; null when the model has none.</summary>
    public GameObject? GetBlockShape(string model)
    {
        if (!shapeRemainList.TryGetValue(model, out var stack))
        {
            stack = new Stack<GameObject>();
            shapeRemainList[model] = stack;
        }
        if (stack.Count > 0)
        {
            var idle = stack.Pop();
            idle.SetActive(true);
            return idle;
        }
        var prefab = ResLoad.GetBlock<Prefab>(ShapesFolder + ShapePrefix + model);
        if (prefab == null)
        {
            CorvidDebug.Log("no shape for model '" + model + "'; the block keeps its shape", Color.Red);
            return null;
        }
        var shape = Instantiate(prefab, Transform);
        shape.Name = ShapePrefix + model;
        return shape;
    }

    /// <summary>Parks a shape under its model name, hidden.</summary>
    public void RecycleShape(GameObject? shape)
    {
        if (shape == null) return;
        var parts = shape.Name.Split('_');
        var model = parts.Length > 1 ? parts[1] : "";
        Debug.Log("recycle shape " + model);
        if (!shapeRemainList.TryGetValue(model, out var stack))
        {
            stack = new Stack<GameObject>();
            shapeRemainList[model] = stack;
        }
        stack.Push(shape);
        shape.Transform.SetParent(Transform, false);
        shape.Transform.LocalPosition = ShapeParking;
        // Parked shapes are hidden as well: the pool's far-away place is only far in height, and the
        // field is drawn from above.
        shape.SetActive(false);
    }

    /// <summary>A block that died: parked, its break animation hidden.</summary>
    public void RecycleBlock(BlockBase block)
    {
        Park(block);
        block.Recycle();
        if (!blockRemainList.Contains(block)) blockRemainList.Add(block);
    }

    /// <summary>A block taken off the board silently: parked, shape and animation hidden, collider off.</summary>
    public void ForceRecycleBlock(BlockBase block)
    {
        Park(block);
        block.ForceRecycle();
        if (!blockRemainList.Contains(block)) blockRemainList.Add(block);
    }

    private void Park(BlockBase block)
    {
        block.Transform.SetParent(Transform, false);
        block.Transform.LocalPosition = Vector3.Zero;
        block.node = null;
    }

    /// <summary>An idle break animation of the type, or a new one from "Anims/" + type name.</summary>
    public BlockAnim? GetBlockAnim(BlockType type)
    {
        for (var i = 0; i < animRemainList.Count; i++)
        {
            if (animRemainList[i].blockType != type) continue;
            var idle = animRemainList[i];
            animRemainList.RemoveAt(i);
            return idle;
        }
        var prefab = ResLoad.GetBlock<Prefab>(AnimsFolder + type);
        if (prefab == null) return null;
        var made = Instantiate(prefab, Transform).GetComponent<BlockAnim>();
        if (made != null) made.pool = this;
        return made;
    }

    /// <summary>The block templates carry their own animations, so nothing comes back here.</summary>
    public void RecycleAnim(BlockAnim anim) { }
}
