/*
 * Verifies how TextGradient recolours a label's vertices in place by their height between the
 * lowest and highest vertex of the mesh. Quad builds the input.
 */
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.Tests.Support;

public class TextGradientTests
{
    /// <summary>
    /// Corners run bottom, top, top, bottom, so index 0 is a bottom vertex and index 1 a top one.
    /// </summary>
    private static List<UIVertex> Quad(float bottom, float top, Color c) => new()
    {
        new(new Vector3(0f, bottom, 0f), c), new(new Vector3(0f, top, 0f), c),
        new(new Vector3(10f, top, 0f), c), new(new Vector3(10f, bottom, 0f), c),
    };

    [Fact]
    public void Vertices_blend_from_bottom_to_top_colour_by_height()
    {
        World.Reset();
        var gradient = new GameObject("label").AddComponent<TextGradient>();
        gradient.TopColor = Color.FromBytes(255, 200, 0);
        gradient.BottomColor = Color.FromBytes(0, 100, 255, 128);
        var vertices = Quad(-10f, 30f, Color.Red);
        vertices.AddRange(Quad(0f, 10f, Color.Red));
        gradient.ModifyMesh(vertices);

        Assert.Equal(gradient.BottomColor, vertices[0].Color);
        Assert.Equal(gradient.TopColor, vertices[1].Color);
        // y = 0 is a quarter of the way up; channels are blended and truncated to bytes.
        Assert.Equal(Color.FromBytes(63, 125, 191, 159), vertices[4].Color);
    }

    [Fact]
    public void Defaults_are_white_over_black_and_a_flat_mesh_takes_the_top_colour()
    {
        World.Reset();
        var gradient = new GameObject("label").AddComponent<TextGradient>();
        Assert.Equal((Color.White, Color.Black), (gradient.TopColor, gradient.BottomColor));
        // Top and bottom are equal, so the height range is zero and cannot serve as a divisor.
        var flat = Quad(5f, 5f, Color.Red);
        gradient.ModifyMesh(flat);
        Assert.All(flat, v => Assert.Equal(Color.White, v.Color));
        // Passes if an empty mesh does not throw.
        gradient.ModifyMesh(new List<UIVertex>());
    }
}
