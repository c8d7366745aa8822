using System.Numerics;
using Marlow.Engine;

namespace Marlow.Game.Map;

/// <summary>One cell of the grid: its grid point, its tile (shown only in selection mode) and the block on it.</summary>
public sealed class MapNode : Component
{
    public const float TileHeight = 0.5f;

    public Vector2 nodePoint;
    public Material? entity_normal_mat;
    public Material? entity_hover_mat;
    public GameObject? nodeEntity;
    public BlockBase? block;
    /// <summary>Played when a block is placed on the cell; may be absent.</summary>
    public ParticleSystem? createPar;
    /// <summary>The cell's edge length; a block standing on the cell is scaled to it.</summary>
    public float cellSize = 1f;

    public void CreateNode(Vector2 gridPoint, float size)
    {
        nodePoint = gridPoint;
        cellSize = size;
        if (nodeEntity != null) nodeEntity.Transform.LocalScale = new Vector3(size, TileHeight, size);
    }

    public void BlockCreate()
    {
        if (createPar == null) return;
        createPar.GameObject.SetActive(true);
        createPar.Stop(clear: true);
        createPar.Play();
    }

    public void OpenSelection()
    {
        nodeEntity?.SetActive(true);
        SetMaterial(entity_normal_mat);
    }

    public void CloseSelection()
    {
        nodeEntity?.SetActive(false);
        SetMaterial(entity_normal_mat);
    }

    public void Selection() => SetMaterial(entity_hover_mat);

    public void UnSelection() => SetMaterial(entity_normal_mat);

    private void SetMaterial(Material? material)
    {
        if (material != null && nodeEntity?.GetComponent<MeshRenderer>() is { } renderer) renderer.Material = material;
    }
}
