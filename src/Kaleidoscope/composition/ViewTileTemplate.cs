using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Kaleidoscope.Composition;

/// <summary>
/// The view tile: a flat-topped regular hexagon of six equilateral triangles (side 624, height 540).
/// Every triangle shows the same triangle of the chamber picture; every other one is mirrored, so
/// neighbouring triangles, and neighbouring tiles, meet edge to edge as in a three-mirror kaleidoscope.
/// </summary>
public static class ViewTileTemplate
{
    public const float Side = 624f;
    public const float Height = 540f;

    /// <summary>
    /// The chamber picture is just the bounding box of one tile triangle (side 624, height 540 on the
    /// canvas at zoom 1), so the triangle it shows fills it: apex at the top middle, base along the bottom.
    /// </summary>
    public const int PictureWidth = 624;
    public const int PictureHeight = 540;

    /// <summary>The triangle of the picture that every tile shows, in picture UVs (v grows downward).</summary>
    public static readonly Vector2[] PictureTriangle = { new(0.5f, 0f), new(0f, 1f), new(1f, 1f) };

    public static ObjectTemplate Create(RenderPicture picture)
    {
        // One geometry for the whole patch (a thousand tiles and more): nothing changes it after it is made.
        var (positions, uvs, indices) = Geometry();
        return new(
            // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
            "ViewTile",
            go =>
        {
            go.AddComponent<UIRect>().Size = new Vector2(2 * Side, 2 * Height);
            var mesh = go.AddComponent<UITexturedMesh>();
            mesh.Source = picture;
            (mesh.Positions, mesh.UVs, mesh.Indices) = (positions, uvs, indices);
        });
    }

    /// <summary>Six triangles around the centre; vertices are not shared so each carries its own UVs.</summary>
    public static (Vector2[] positions, Vector2[] uvs, int[] indices) Geometry()
    {
        var pos = new Vector2[18];
        var uv = new Vector2[18];
        var idx = new int[18];
        var corner = new Vector2[6];
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.PI / 3f;
            corner[k] = new Vector2(Side * MathF.Cos(a), Side * MathF.Sin(a));
        }
        var (ua, ub, uc) = (PictureTriangle[0], PictureTriangle[1], PictureTriangle[2]);
        for (int k = 0; k < 6; k++)
        {
            int i = 3 * k;
            pos[i] = Vector2.Zero;
            pos[i + 1] = corner[k];
            pos[i + 2] = corner[(k + 1) % 6];
            uv[i] = ua;
            // Mirroring every other triangle keeps each hexagon corner on one picture corner.
            // Stryker disable once Equality : mirroring the other three triangles instead gives the mirror image of the same tile
            bool mirrored = (k & 1) == 1;
            uv[i + 1] = mirrored ? uc : ub;
            uv[i + 2] = mirrored ? ub : uc;
            idx[i] = i; idx[i + 1] = i + 1; idx[i + 2] = i + 2;
        }
        return (pos, uv, idx);
    }
}
