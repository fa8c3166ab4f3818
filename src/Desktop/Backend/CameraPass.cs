using System.Numerics;
using Raylib_cs;
using Ridgeflip.Runtime;

namespace Ridgeflip.Desktop.Backend;

/// <summary>
/// The graphics layer's matrices set to a camera's own view and projection, with depth testing, until
/// <see cref="End"/> puts back what the library had; the renderer and the bare benchmark programs draw
/// through the same pass, so both draw the same pixels.
/// </summary>
internal readonly struct CameraPass
{
    private readonly Matrix4x4 _projection;
    private readonly Matrix4x4 _modelView;

    private CameraPass(Matrix4x4 projection, Matrix4x4 modelView)
    {
        _projection = projection;
        _modelView = modelView;
    }

    public static CameraPass Begin(Camera camera) => Begin(camera.ViewMatrix, camera.ProjectionMatrix);

    /// <summary>The same for a view and projection taken from a camera earlier.</summary>
    public static CameraPass Begin(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        var pass = new CameraPass(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        // Raylib's matrices are the transposes of System.Numerics' row-vector ones.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        return pass;
    }

    public void End()
    {
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_modelView);
    }
}
