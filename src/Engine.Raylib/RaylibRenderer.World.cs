using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Engine.Core;

namespace Engine.Raylib;

public sealed partial class RaylibRenderer
{
    /// <summary>Every active camera draws its world into its picture.</summary>
    void DrawPictures(Scene scene)
    {
        var light = scene.FindComponent<SpotLight>();

        scene.FindComponents(_cameras);
        foreach (var camera in _cameras)
        {
            if (!camera.IsActiveAndEnabled || camera.TargetPicture == null) continue;
            var picture = camera.TargetPicture;
            var (tw, th) = TextureSize(picture);
            bool shown = _shown.Update(scene, picture, tw, th);
            // The texture follows the size the tiles show the picture at, in window pixels.
            if (FollowShownSize && shown && Resolution(picture).Update(_shown.Magnification * CanvasMapping(WindowSize).scale))
            {
                ResizePicture(picture);
                (tw, th) = TextureSize(picture);
                shown = _shown.Update(scene, picture, tw, th);
            }
            _pictureWidth = tw; _pictureHeight = th;
            RL.BeginTextureMode(PictureTexture(picture));
            // Opaque: the tiles show the picture as it is, whatever lies behind them.
            RL.ClearBackground(ToRl(camera.BackgroundColor with { A = 1f }));
            // Only what the canvas shows of the picture is drawn: the lit shader's cost is per pixel.
            bool clipped = ClipToShown && shown;
            if (clipped)
            {
                RL.BeginScissorMode(_shown.X0, _shown.Y0, _shown.X1 - _shown.X0, _shown.Y1 - _shown.Y0);
                MaskOutsideShown(picture);
            }
            // Beads are composed over what lies behind them in colour only: the picture's alpha stays 1.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, false);
            DrawWorld(scene, camera, light);
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);
            if (clipped) RL.EndScissorMode();
            RL.EndTextureMode();
        }
    }

    /// <summary>Cameras draw only what the canvas shows of their pictures (off: whole pictures, for comparison).</summary>
    public bool ClipToShown { get; set; } = true;

    Scene? _lastScene;
    readonly ShownRegion _shown = new();
    readonly List<Vector2> _maskCorners = new();

    /// <summary>
    /// Fills the depth buffer at the near plane outside the shown hull (no colour written), so the world's
    /// fragments there fail the depth test before they are shaded.
    /// </summary>
    void MaskOutsideShown(RenderPicture picture)
    {
        var (w, h) = TextureSize(picture);
        _shown.OutsideQuads(_maskCorners, w + h);
        if (_maskCorners.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.Begin(DrawMode.Quads);
        // The picture's 2D projection puts z 0 at the near plane; the world is always behind it.
        for (int i = 0; i < _maskCorners.Count; i++) Rlgl.Vertex3f(_maskCorners[i].X, _maskCorners[i].Y, -0.001f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthTest();
    }

    void DrawWorld(Scene scene, Camera camera, SpotLight? light)
    {
        var ct = camera.Transform;
        var forward = Vector3.Transform(-Vector3.UnitZ, ct.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, ct.Rotation);
        var cam = new Camera3D(ct.Position, ct.Position + forward, up, camera.FieldOfView, CameraProjection.Perspective);
        RL.BeginMode3D(cam);
        _lit.SetFrame(ct.Position, light);
        _transparent.Clear();
        _opaque.Clear();
        scene.FindComponents(_renderers);
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled || r.Mesh == null || r.Materials.Length == 0) continue;
            var m = r.Transform.LocalToWorld;
            float distance = Vector3.DistanceSquared(m.Translation, ct.Position);
            if (r.Materials[0].Transparency > 0) _transparent.Add((distance, r, m));
            else _opaque.Add((distance, r, m));
        }
        // Nearest first: what lies behind a bead (the back plate) then fails the depth test instead of being shaded.
        _opaque.Sort(s_nearestFirst);
        foreach (var (_, r, m) in _opaque) Draw(r, m);
        // See-through beads last, farthest first, each blended over what is already there.
        _transparent.Sort(s_farthestFirst);
        foreach (var (_, r, m) in _transparent) Draw(r, m);
        RL.EndMode3D();
    }

    void Draw(MeshRenderer r, Matrix4x4 model)
    {
        var m = Matrix4x4.Transpose(model);
        var material = _lit.SetMaterial(r.Materials[0]);
        RL.DrawMesh(_meshes.Get(r.Mesh!), material, m);
        _meshesDrawn++;
        _trianglesDrawn += r.Mesh!.Indices.Length / 3;
        // A second slot colours the second part of a two-part bead.
        if (r.SecondaryMesh != null)
        {
            material = _lit.SetMaterial(r.Materials.Length > 1 ? r.Materials[1] : r.Materials[0]);
            RL.DrawMesh(_meshes.Get(r.SecondaryMesh), material, m);
            _meshesDrawn++;
            _trianglesDrawn += r.SecondaryMesh.Indices.Length / 3;
        }
    }
}
