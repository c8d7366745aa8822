/*
 * Calls ImageMesh.Build directly, without a world or canvas, and checks the triangle list it
 * writes. Fill builds a filled image over a 100 x 100 rect, and Area adds up its triangles, so
 * coverage can be compared with a share of 10000. The sliced test builds its own meshes, since it
 * needs borders and other rects.
 */
using System.Numerics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.UI;

public class ImageMeshTests
{
    /// <summary>
    /// Reads each three vertices in a row as one triangle and sums half the absolute cross product,
    /// so winding does not matter. Overlapping triangles count twice, and an empty list gives 0, as
    /// the zero amount case expects.
    /// </summary>
    private static float Area(List<UIVertex> tris)
    {
        var a = 0f;
        for (var i = 0; i + 2 < tris.Count; i += 3)
        {
            var p0 = tris[i].Position; var p1 = tris[i + 1].Position; var p2 = tris[i + 2].Position;
            a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) / 2f;
        }
        return a;
    }

    /// <summary>
    /// The rect is centred on the origin, so the sign of a vertex's X tells which side of the
    /// middle it lies on.
    /// </summary>
    private static List<UIVertex> Fill(FillMethod method, int origin, float amount, bool clockwise = true)
    {
        var list = new List<UIVertex>();
        ImageMesh.Build(list, new Rect(-50f, -50f, 100f, 100f), new Vector2(0.5f, 0.5f), Color.White, ImageType.Filled, new Vector2(64f, 64f),
            Vector4.Zero, method, origin, amount, clockwise, false);
        return list;
    }

    // Radial fill follows the angle, so the area share equals the amount only at multiples of an eighth.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 3000f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 5000f)]
    [InlineData(FillMethod.Radial360, 2, 0.125f, 1250f)]
    [InlineData(FillMethod.Radial360, 0, 0.625f, 6250f)]
    [InlineData(FillMethod.Radial360, 1, 1f, 10000f)]
    [InlineData(FillMethod.Radial360, 3, 0f, 0f)]
    public void Filled_images_cover_their_share_of_the_rect(FillMethod method, int origin, float amount, float area)
    {
        // An eighth of a turn is 45 degrees, from the middle of a side to a corner: a triangle
        // with legs of 50 and an area of 1250. Five such pieces give the 6250 of the 0.625 case.
        Assert.Equal(area, Area(Fill(method, origin, amount)), 1);
    }

    [Fact]
    public void Radial_fill_sweeps_the_way_it_is_told()
    {
        // An eighth from the top, clockwise, lies right of the top middle; counter-clockwise, left of it.
        Assert.All(Fill(FillMethod.Radial360, 2, 0.125f, clockwise: true), v => Assert.True(v.Position.X >= -0.001f));
        // The small slack admits vertices on the centre line, which both sweeps share.
        Assert.All(Fill(FillMethod.Radial360, 2, 0.125f, clockwise: false), v => Assert.True(v.Position.X <= 0.001f));
        // Horizontal from the right keeps the right part of the texture.
        Assert.All(Fill(FillMethod.Horizontal, 1, 0.25f), v => Assert.True(v.Uv.X >= 0.75f - 0.001f));
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_shrink_them_in_a_small_rect()
    {
        var list = new List<UIVertex>();
        ImageMesh.Build(list, new Rect(0f, 0f, 300f, 100f), Vector2.Zero, Color.White, ImageType.Sliced, new Vector2(64f, 64f),
            new Vector4(20f, 20f, 20f, 20f), FillMethod.Horizontal, 0, 1f, true, false);
        // Three columns by three rows of quads, each two triangles with six vertices.
        Assert.Equal(9 * 6, list.Count);
        // The border stays 20 units wide on the 300 wide rect, while its texture coordinate is 20
        // of 64 texels.
        Assert.Contains(list, v => v.Position.X == 20f && MathF.Abs(v.Uv.X - 20f / 64f) < 1e-5f);
        Assert.Contains(list, v => v.Position.X == 280f);

        // Drops the vertices of the wide mesh, some at x = 280, which would fail the range check
        // below.
        list.Clear();
        ImageMesh.Build(list, new Rect(0f, 0f, 20f, 100f), Vector2.Zero, Color.White, ImageType.Sliced, new Vector2(64f, 64f),
            new Vector4(20f, 20f, 20f, 20f), FillMethod.Horizontal, 0, 1f, true, false);
        Assert.All(list, v => Assert.InRange(v.Position.X, 0f, 20f));
    }
}
