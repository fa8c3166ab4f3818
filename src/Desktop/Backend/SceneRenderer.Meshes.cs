using System.Numerics;
using Raylib_cs;

namespace Ridgeflip.Desktop.Backend;

// The scene's meshes, drawn as instances: one draw per shape, texture, lighting and fog, the renderers' matrices
// and colours in one buffer uploaded once a frame; meshes outside the view are left out, and the back faces
// of closed opaque ones.
internal sealed unsafe partial class SceneRenderer
{
    // Per instance: the model matrix (4 columns), the normal matrix (3 columns, each padded to 4) and the colour.
    private const int InstanceFloats = 16 + 12 + 4;
    private const int InstanceStride = InstanceFloats * sizeof(float);
    private const int ModelLocation = 8;
    private const int NormalLocation = 12;
    private const int ColorLocation = 15;
    private const int GlFloat = 0x1406;
    private const int GlFront = 0;
    private const int GlBack = 1;

    private readonly Dictionary<(ResidentMeshes.Shape Shape, uint Texture, bool Unlit, int Cull, bool Fog), int> _batchIndex = [];
    private readonly List<Batch> _batches = [];
    private int[] _itemBatch = [];
    private float[] _instances = [];
    private uint _instanceBuffer;
    private int _instanceBufferBytes;

    private Frustum _frustum;

    /// <summary>Renderers of the last frame left out because their meshes lay outside the view.</summary>
    public int OutOfView { get; private set; }

    /// <summary>Triangles of the last frame's renderers in view, before back faces are dropped.</summary>
    public int InViewTriangles { get; private set; }

    private struct Batch
    {
        public ResidentMeshes.Shape Shape;
        public uint Texture;
        public bool Unlit;
        public int Cull;
        public bool Fog;
        public bool Blend;
        public int First;
        public int Count;
    }

    // Straight to the GL layer rather than through DrawMesh: the shader, the view and the texture are set once
    // per frame or batch. Drawing an opaque renderer's mesh along with the others of its shape changes no pixel
    // a depth test decides; only where two surfaces lie at exactly the same depth could the later one differ.
    private void DrawMeshes(Matrix4x4 viewProjection, Vector3 viewPos, Vector2 fogRange)
    {
        var items = _drawList.Items;
        if (items.Count == 0)
        {
            return;
        }
        _frustum = Frustum.From(viewProjection);
        int instances = BuildBatches(items, viewPos, fogRange);
        if (instances == 0)
        {
            return;
        }
        UploadInstances(instances);

        Rlgl.ActiveTextureSlot(0);
        MeshProgram? program = null;
        uint boundTexture = uint.MaxValue;
        int unlit = -1;
        int cull = 0;
        bool blend = true;
        foreach (var batch in _batches)
        {
            var want = batch.Texture == _white.Id
                ? (batch.Fog ? _plainMeshes : _plainFoglessMeshes)
                : (batch.Fog ? _texturedMeshes : _texturedFoglessMeshes);
            if (want != program)
            {
                program = want;
                Rlgl.EnableShader(program.Shader.Id);
                unlit = -1;
            }
            if (batch.Cull != cull)
            {
                if (batch.Cull == 0)
                {
                    Rlgl.DisableBackfaceCulling();
                }
                else
                {
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.SetCullFace(batch.Cull - 1);
                }
                cull = batch.Cull;
            }
            if (batch.Blend != blend)
            {
                if (batch.Blend)
                {
                    Rlgl.EnableColorBlend();
                }
                else
                {
                    Rlgl.DisableColorBlend();
                }
                blend = batch.Blend;
            }
            if (batch.Texture != boundTexture)
            {
                Rlgl.EnableTexture(batch.Texture);
                boundTexture = batch.Texture;
            }
            int wantUnlit = batch.Unlit ? 1 : 0;
            if (wantUnlit != unlit)
            {
                Rlgl.SetUniform(program.UnlitLocation, &wantUnlit, (int)ShaderUniformDataType.Int, 1);
                unlit = wantUnlit;
            }
            var gpu = batch.Shape.Gpu;
            Rlgl.EnableVertexArray(gpu.VaoId);
            PointInstanceAttributes(batch.First * InstanceStride);
            if (batch.Shape.IndexCount > 0)
            {
                Rlgl.DrawVertexArrayElementsInstanced(0, batch.Shape.IndexCount, null, batch.Count);
            }
            else
            {
                Rlgl.DrawVertexArrayInstanced(0, gpu.VertexCount, batch.Count);
            }
            DrawCalls++;
        }
        // The library's own default, for whatever it draws next.
        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(GlBack);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Batches in the order their first renderer comes, each renderer's instance data in its batch's run;
    /// returns the instances written.
    /// </summary>
    private int BuildBatches(List<Runtime.SceneDrawList.Item> items, Vector3 viewPos, Vector2 fogRange)
    {
        bool fog = fogRange.Y > fogRange.X;
        _batchIndex.Clear();
        _batches.Clear();
        OutOfView = 0;
        InViewTriangles = 0;
        if (_itemBatch.Length < items.Count)
        {
            _itemBatch = new int[Math.Max(items.Count, _itemBatch.Length * 2)];
        }
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var sphere = Frustum.SphereOf(item.Mesh.Bounds, item.World);
            // A mesh wholly outside the view gives no pixel; leaving it out saves shading and setting up its triangles.
            if (!_frustum.MayShow(sphere))
            {
                _itemBatch[i] = -1;
                OutOfView++;
                continue;
            }
            uint texture = item.Material.Texture is { } t ? _textures.Get(t).Id : _white.Id;
            var shape = _meshes[item.Mesh];
            // A see-through renderer blends with what is drawn before it, so it keeps its place: it is a batch of
            // its own, and nothing after it joins a batch from before it.
            bool seeThrough = item.Material.Color.A < 1f;
            // Nearer than the fog's start, the fog's share is 0 at every fragment: a shader without the fog gives the same pixels.
            var key = (Shape: shape, Texture: texture, item.Material.Unlit, Cull: CullFor(shape, item, sphere, seeThrough),
                Fog: fog && !NearerThan(sphere, viewPos, fogRange.X));
            if (seeThrough)
            {
                _batchIndex.Clear();
            }
            if (seeThrough || !_batchIndex.TryGetValue(key, out int b))
            {
                b = _batches.Count;
                if (!seeThrough)
                {
                    _batchIndex[key] = b;
                }
                // An untextured opaque colour covers what lies behind it whole: blending it would read the target
                // only to give the same colour back.
                _batches.Add(new Batch { Shape = shape, Texture = texture, Unlit = key.Unlit, Cull = key.Cull, Fog = key.Fog, Blend = seeThrough || texture != _white.Id });
            }
            _itemBatch[i] = b;
            InViewTriangles += shape.TriangleCount;
            var batch = _batches[b];
            batch.Count++;
            _batches[b] = batch;
        }
        int first = 0;
        for (int b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            batch.First = first;
            first += batch.Count;
            batch.Count = 0;
            _batches[b] = batch;
        }
        if (_instances.Length < items.Count * InstanceFloats)
        {
            _instances = new float[Math.Max(items.Count * InstanceFloats, _instances.Length * 2)];
        }
        for (int i = 0; i < items.Count; i++)
        {
            int b = _itemBatch[i];
            if (b < 0)
            {
                continue;
            }
            var batch = _batches[b];
            WriteInstance(items[i], _instances.AsSpan((batch.First + batch.Count) * InstanceFloats, InstanceFloats));
            batch.Count++;
            _batches[b] = batch;
        }
        return first;
    }

    /// <summary>
    /// The face the GPU may drop, as the GL face plus one (0 keeps every face): the back faces of a closed, opaque,
    /// untextured mesh that the near plane does not cut inside the view, which the mesh's own front faces hide
    /// wherever they would show. Half the triangles are then dropped before they are set up.
    /// </summary>
    /// <remarks>
    /// A mesh as large as the ground reaches past the camera, so its bounding sphere always crosses the near plane;
    /// the view's rectangle on that plane is then tested against the mesh's own box.
    /// </remarks>
    private int CullFor(ResidentMeshes.Shape shape, in Runtime.SceneDrawList.Item item, BoundingSphere sphere, bool seeThrough)
    {
        if (shape.Orientation == 0 || seeThrough || item.Material.Texture is not null
            || !(_frustum.BeyondNear(sphere) || _frustum.NearClearOf(item.Mesh.Bounds, item.World)))
        {
            return 0;
        }
        var w = item.World;
        float det = Vector3.Dot(new Vector3(w.M11, w.M12, w.M13), Vector3.Cross(new Vector3(w.M21, w.M22, w.M23), new Vector3(w.M31, w.M32, w.M33)));
        // Outward faces wind one way on screen through the camera's matrices, and a mirroring matrix turns them over.
        int facing = shape.Orientation * Math.Sign(det);
        return facing > 0 ? GlFront + 1 : facing < 0 ? GlBack + 1 : 0;
    }

    /// <summary>
    /// True when every point of the sphere lies nearer the eye than <paramref name="distance"/>, with a margin for the
    /// rounding of the positions the GPU carries to each fragment.
    /// </summary>
    private static bool NearerThan(BoundingSphere sphere, Vector3 eye, float distance)
        => (Vector3.Distance(sphere.Centre, eye) + sphere.Radius) * 1.001f < distance;

    /// <summary>The values the uniforms of one draw per renderer used to carry, as the shader reads them per instance.</summary>
    private static void WriteInstance(in Runtime.SceneDrawList.Item item, Span<float> to)
    {
        // The shader's model matrix is the transpose of System.Numerics' row-vector one: its columns are the rows.
        var w = item.World;
        to[0] = w.M11; to[1] = w.M12; to[2] = w.M13; to[3] = w.M14;
        to[4] = w.M21; to[5] = w.M22; to[6] = w.M23; to[7] = w.M24;
        to[8] = w.M31; to[9] = w.M32; to[10] = w.M33; to[11] = w.M34;
        to[12] = w.M41; to[13] = w.M42; to[14] = w.M43; to[15] = w.M44;
        // The normal matrix is the inverse as it stands, which for column vectors is the inverse transpose
        // that keeps normals perpendicular under non-uniform scale; its columns are the inverse's columns.
        Matrix4x4.Invert(w, out var inv);
        to[16] = inv.M11; to[17] = inv.M21; to[18] = inv.M31; to[19] = 0f;
        to[20] = inv.M12; to[21] = inv.M22; to[22] = inv.M32; to[23] = 0f;
        to[24] = inv.M13; to[25] = inv.M23; to[26] = inv.M33; to[27] = 0f;
        var c = item.Material.Color;
        to[28] = c.R; to[29] = c.G; to[30] = c.B; to[31] = c.A;
    }

    private void UploadInstances(int count)
    {
        int bytes = count * InstanceStride;
        if (bytes > _instanceBufferBytes)
        {
            if (_instanceBuffer != 0)
            {
                Rlgl.UnloadVertexBuffer(_instanceBuffer);
            }
            _instanceBufferBytes = Math.Max(bytes, _instanceBufferBytes * 2);
            _instanceBuffer = Rlgl.LoadVertexBuffer(null, _instanceBufferBytes, true);
        }
        fixed (float* data = _instances)
        {
            Rlgl.UpdateVertexBuffer(_instanceBuffer, data, bytes, 0);
        }
    }

    /// <summary>Points the bound vertex array's instance attributes at a batch's run of the instance buffer.</summary>
    private void PointInstanceAttributes(int offset)
    {
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        for (int k = 0; k < 4; k++)
        {
            InstanceAttribute((uint)(ModelLocation + k), 4, offset + (k * 4 * sizeof(float)));
        }
        for (int k = 0; k < 3; k++)
        {
            InstanceAttribute((uint)(NormalLocation + k), 3, offset + ((16 + (k * 4)) * sizeof(float)));
        }
        InstanceAttribute(ColorLocation, 4, offset + (28 * sizeof(float)));
    }

    private static void InstanceAttribute(uint location, int size, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, GlFloat, false, InstanceStride, offset);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    /// <summary>One of the mesh shaders, with the places of its uniforms.</summary>
    private sealed class MeshProgram : IDisposable
    {
        private readonly ShaderLocations _view;
        private readonly int _viewProj;
        private readonly int _lightDir;
        private readonly int _sunColor;
        private readonly int _ambientColor;

        public MeshProgram(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            _view = new ShaderLocations(Shader);
            _viewProj = Raylib.GetShaderLocation(Shader, "viewProj");
            _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            _ambientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
            UnlitLocation = Raylib.GetShaderLocation(Shader, "unlit");
        }

        public Shader Shader { get; }

        public int UnlitLocation { get; }

        /// <summary>The uniforms every draw of the frame shares.</summary>
        public void SetFrame(Matrix4x4 viewProjection, Vector3 viewPos, Vector4 fogColor, Vector2 fogRange, Runtime.SceneBatcher.LightInfo light)
        {
            _view.SetView(Shader, viewPos, fogColor, fogRange);
            var lightDir = light.Direction;
            var sun = new Vector3(light.Sun.R, light.Sun.G, light.Sun.B);
            var ambient = new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
            Raylib.SetShaderValue(Shader, _lightDir, &lightDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _sunColor, &sun, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambientColor, &ambient, ShaderUniformDataType.Vec3);
            // Raylib's matrices are the transposes of System.Numerics' row-vector ones.
            var vp = Matrix4x4.Transpose(viewProjection);
            Raylib.SetShaderValueMatrix(Shader, _viewProj, vp);
        }

        public void Dispose() => Raylib.UnloadShader(Shader);
    }
}
