using System.Numerics;
using System.Runtime.InteropServices;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using Material = Narravex.Platform.Rendering.Material;
using Mesh = Narravex.Platform.Rendering.Mesh;
using Shader = Narravex.Platform.Rendering.Shader;
using Texture2D = Narravex.Platform.Rendering.Texture2D;

namespace Narravex.Platform.Raylib;

/// <summary>
/// The graphics device over raylib's rlgl: the only code that draws. Cameras that draw to the screen draw into a
/// half-float scene target that is copied to the window at the end of each plan, so values above 1 survive between
/// passes. Every member must be called on the main thread with the window open.
/// </summary>
public sealed unsafe partial class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    private sealed class GpuTexture(IGraphicsDevice owner) : DeviceResource(owner)
    {
        public uint Id;
        public int Mipmaps = 1;
        public int SamplerVersion = -1;
        public int Width;
        public int Height;
        public TextureFormat Format;
    }

    private sealed class GpuTarget(IGraphicsDevice owner) : DeviceResource(owner)
    {
        public uint Framebuffer;
        public uint Texture;
        public PixelFormat Format;
        public int Width;
        public int Height;
        public int SamplerVersion = -1;
    }

    private sealed class GpuProgram(IGraphicsDevice owner) : DeviceResource(owner)
    {
        public uint Id;
        public int* Locs;
        public int MvpLocation = -1;
        public int[] Locations = [];
        public bool Failed;
        public Material? LastMaterial;
        public int LastMaterialVersion = -1;
    }

    private sealed class GpuMesh(IGraphicsDevice owner) : DeviceResource(owner)
    {
        public uint Vao;
        public uint Positions;
        public uint Uvs;
        public uint Colors;
        public uint Indices;
        public int VertexCount;
        public int IndexCount;
    }

    private readonly List<GpuProgram> _programs = new();
    private readonly HashSet<RenderTexture> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private bool _warnedPointMeshes;
    private readonly HashSet<Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly bool _halfFloatTargets;
    private RenderTexture? _sceneTarget;
    private SpriteBuffers? _spriteBuffers;
    private uint _boundFramebuffer;
    private BlendState? _blend;
    private Vector2[] _uvScratch = [];
    private float[] _colorScratch = [];
    private ushort[] _indexScratch = [];
    private bool _disposed;

    /// <summary>Takes over drawing for the open window and probes what it supports.</summary>
    public RaylibGraphicsDevice()
    {
        RaylibWindow.EnsureOwnerThread("Drawing");
        _halfFloatTargets = ProbeHalfFloatTarget();
        var formats = new HashSet<RenderTextureFormat> { RenderTextureFormat.ARGB32 };
        if (_halfFloatTargets)
            formats.Add(RenderTextureFormat.ARGBHalf);
        Capabilities = new GraphicsCapabilities(QueryMaxTextureSize(), formats, ProbeTextureFormats());
    }

    public GraphicsCapabilities Capabilities { get; }

    public int ScreenWidth => Raylib_cs.Raylib.GetRenderWidth();

    public int ScreenHeight => Raylib_cs.Raylib.GetRenderHeight();

    /// <summary>When false, screen cameras draw straight into the window instead of the half-float scene target.</summary>
    public bool UseSceneTarget { get; set; } = true;

    public void Upload(Texture2D texture)
    {
        RaylibWindow.EnsureOwnerThread("Drawing");
        if (texture.Gpu is GpuTexture old && old.Owner == this)
        {
            if (TryUpdateInPlace(texture, old))
                return;
            Rlgl.UnloadTexture(old.Id);
        }
        texture.Gpu = null;
        var data = texture.GetRawTextureData();
        // The global limit drops leading levels of textures that have levels to spare.
        int skip = Math.Min(Texture2D.GlobalMipmapLimit, texture.MipmapCount - 1);
        int width = texture.Width, height = texture.Height, offset = 0;
        for (int i = 0; i < skip; i++)
        {
            offset += TextureFormats.LevelSize(texture.Format, width, height);
            width = Math.Max(width / 2, 1);
            height = Math.Max(height / 2, 1);
        }
        data = data[offset..];
        int levels = texture.MipmapCount - skip;
        var gpu = new GpuTexture(this) { Version = texture.ContentVersion, Mipmaps = levels, Width = width, Height = height, Format = texture.Format };
        var mapped = TextureConversion.ForUpload(texture.Format, data);
        if (mapped is { } m)
        {
            fixed (byte* p = m.Converted ?? data)
                gpu.Id = Rlgl.LoadTexture(p, width, height, m.Format, levels);
        }
        if (gpu.Id == 0)
            Log.Warning($"texture '{texture.Name}' ({texture.Format}, {texture.Width}x{texture.Height}) cannot be shown on this device");
        texture.Gpu = gpu;
        _textures.Add(texture);
    }

    /// <summary>The GL name of the texture's current upload, 0 when it has none on this device.</summary>
    internal uint GlTextureId(Texture2D texture) => texture.Gpu is GpuTexture gpu && gpu.Owner == this ? gpu.Id : 0;

    // A texture whose pixels change every frame (a video) keeps its GL texture: a single level of the same size and
    // format is rewritten where it is, with no conversion and no new texture name.
    private bool TryUpdateInPlace(Texture2D texture, GpuTexture gpu)
    {
        if (gpu.Id == 0 || gpu.Mipmaps != 1 || texture.MipmapCount != 1 || gpu.Width != texture.Width
            || gpu.Height != texture.Height || gpu.Format != texture.Format)
            return false;
        if (TextureConversion.ForUpload(texture.Format, default) is not { Converted: null } mapped)
            return false;
        if (mapped.Format >= PixelFormat.CompressedDxt1Rgb)
            return false;
        fixed (byte* p = texture.GetRawTextureData())
            Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, mapped.Format, p);
        gpu.Version = texture.ContentVersion;
        return true;
    }

    /// <summary>Makes the target's framebuffer; formats this device cannot render into (16-bit ones) are made as 8-bit RGBA.</summary>
    public void Create(RenderTexture target)
    {
        RaylibWindow.EnsureOwnerThread("Drawing");
        if (target.Gpu is GpuTarget existing && existing.Owner == this)
            return;
        var format = target.Format == RenderTextureFormat.ARGBHalf && _halfFloatTargets
            ? PixelFormat.UncompressedR16G16B16A16
            : PixelFormat.UncompressedR8G8B8A8;
        var gpu = MakeTarget(target.Width, target.Height, format, target.Depth > 0)
            ?? throw new InvalidOperationException($"render texture {target.Width}x{target.Height} {target.Format} could not be made");
        target.Gpu = gpu;
        _targets.Add(target);
        // Making a framebuffer unbinds the current one.
        if (_boundFramebuffer != 0)
            Rlgl.EnableFramebuffer(_boundFramebuffer);
    }

    public void Release(Texture2D texture)
    {
        if (texture.Gpu is GpuTexture gpu && gpu.Owner == this)
        {
            RaylibWindow.EnsureOwnerThread("Drawing");
            if (gpu.Id != 0)
                Rlgl.UnloadTexture(gpu.Id);
        }
        texture.Gpu = null;
        _textures.Remove(texture);
    }

    public void Release(RenderTexture target)
    {
        if (target.Gpu is GpuTarget gpu && gpu.Owner == this)
        {
            RaylibWindow.EnsureOwnerThread("Drawing");
            Rlgl.UnloadTexture(gpu.Texture);
            Rlgl.UnloadFramebuffer(gpu.Framebuffer);
        }
        target.Gpu = null;
        _targets.Remove(target);
    }

    public void Release(Mesh mesh)
    {
        if (mesh.Gpu is GpuMesh gpu && gpu.Owner == this)
        {
            RaylibWindow.EnsureOwnerThread("Drawing");
            FreeMesh(gpu);
        }
        mesh.Gpu = null;
        _meshes.Remove(mesh);
    }

    public void Execute(RenderPlan plan)
    {
        RaylibWindow.EnsureOwnerThread("Drawing");
        Rlgl.DrawRenderBatchActive();
        var savedModelview = Rlgl.GetMatrixModelview();
        var savedProjection = Rlgl.GetMatrixProjection();
        bool drewScreen = false;
        try
        {
            // Targets first: making one mid-pass would unbind the pass's framebuffer.
            foreach (var pass in plan.Passes)
            {
                if (pass.Camera.Target is { IsDestroyed: false } t)
                    Create(t);
            }
            foreach (ref readonly var pass in plan.Passes)
            {
                // A camera whose target was destroyed has nowhere to draw.
                if (pass.Camera.Target is { IsDestroyed: true })
                    continue;
                drewScreen |= pass.Camera.Target == null;
                BeginPass(pass.Camera);
                var viewProjection = pass.Camera.View * pass.Camera.Projection;
                foreach (ref readonly var batch in plan.BatchesOf(pass))
                {
                    if (batch.Kind == DrawKind.Sprite)
                        DrawSprites(plan, batch, viewProjection);
                    else
                    {
                        foreach (ref readonly var draw in plan.DrawsOf(batch))
                            DrawMesh(draw, viewProjection);
                    }
                }
                Rlgl.DrawRenderBatchActive();
            }
            if (drewScreen && _sceneTarget != null)
                Composite();
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            BindFramebuffer(0, ScreenWidth, ScreenHeight);
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
            Rlgl.SetBlendMode(BlendMode.Alpha);
            _blend = null;
            // raylib's own drawing expects its defaults back.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetMatrixModelView(savedModelview);
            Rlgl.SetMatrixProjection(savedProjection);
        }
    }

    public byte[] ReadPixels(RenderTexture target)
    {
        var (gpu, raw) = ReadRaw(target);
        if (gpu.Format == PixelFormat.UncompressedR8G8B8A8)
            return raw;
        var result = new byte[target.Width * target.Height * 4];
        fixed (byte* p = raw)
        {
            var halves = (Half*)p;
            for (int i = 0; i < result.Length; i++)
                result[i] = Rendering.Color.ToByte((float)halves[i]);
        }
        return result;
    }

    public float[] ReadPixelsFloat(RenderTexture target)
    {
        var (gpu, raw) = ReadRaw(target);
        var result = new float[target.Width * target.Height * 4];
        if (gpu.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            for (int i = 0; i < result.Length; i++)
                result[i] = raw[i] / 255f;
            return result;
        }
        fixed (byte* p = raw)
        {
            var halves = (Half*)p;
            for (int i = 0; i < result.Length; i++)
                result[i] = (float)halves[i];
        }
        return result;
    }

    /// <summary>The window's pixels as RGBA bytes, bottom row first (what the last plan left on screen).</summary>
    public byte[] ReadScreenPixels()
    {
        RaylibWindow.EnsureOwnerThread("Drawing");
        Rlgl.DrawRenderBatchActive();
        int w = ScreenWidth, h = ScreenHeight;
        var result = new byte[w * h * 4];
        // rlgl hands the screen over top row first; flip it into the platform's bottom-first order.
        byte* top = Rlgl.ReadScreenPixels(w, h);
        try
        {
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>(top + (long)(h - 1 - y) * w * 4, w * 4).CopyTo(result.AsSpan(y * w * 4));
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(top);
        }
        return result;
    }

    /// <summary>Frees everything this device made.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (!Raylib_cs.Raylib.IsWindowReady())
            return;
        foreach (var t in _textures.ToArray()) Release(t);
        foreach (var t in _targets.ToArray()) Release(t);
        foreach (var m in _meshes.ToArray()) Release(m);
        foreach (var p in _programs)
        {
            if (p.Id != 0)
                Rlgl.UnloadShaderProgram(p.Id);
            if (p.Locs != null)
                Raylib_cs.Raylib.MemFree(p.Locs);
        }
        _programs.Clear();
        if (_sceneTarget != null)
            Release(_sceneTarget);
        _spriteBuffers?.Free();
        _spriteBuffers = null;
    }

    private void BeginPass(in CameraInput camera)
    {
        if (camera.Target is { } target)
        {
            var gpu = (GpuTarget)target.Gpu!;
            BindFramebuffer(gpu.Framebuffer, gpu.Width, gpu.Height);
        }
        else if (UseSceneTarget && _halfFloatTargets)
        {
            var gpu = SceneTarget();
            BindFramebuffer(gpu.Framebuffer, gpu.Width, gpu.Height);
        }
        else
        {
            BindFramebuffer(0, ScreenWidth, ScreenHeight);
        }
        // Flipped sprites turn their winding around; nothing in a 2D scene may be culled.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            var c = camera.Background;
            Rlgl.ClearColor(Rendering.Color.ToByte(c.r), Rendering.Color.ToByte(c.g), Rendering.Color.ToByte(c.b), Rendering.Color.ToByte(c.a));
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.View * camera.Projection));
    }

    // The half-float target screen cameras draw into, made again when the window's size changed.
    private GpuTarget SceneTarget()
    {
        int w = ScreenWidth, h = ScreenHeight;
        if (_sceneTarget == null || _sceneTarget.Width != w || _sceneTarget.Height != h)
        {
            if (_sceneTarget != null)
                Release(_sceneTarget);
            _sceneTarget = new RenderTexture(w, h, 0, RenderTextureFormat.ARGBHalf) { Name = "scene" };
            Create(_sceneTarget);
        }
        return (GpuTarget)_sceneTarget.Gpu!;
    }

    /// <summary>
    /// Does the set-up work of the first frame that draws a scene ahead of it: makes the scene target at the window's
    /// size and composites it into the window once, so that the composite program is compiled and the driver has
    /// built its code for that draw. Call it outside a drawn frame or at its start: what it leaves in the window's
    /// buffer is cleared when the next frame begins. Does nothing when screen cameras draw straight into the window.
    /// </summary>
    public void PrepareSceneDrawing()
    {
        RaylibWindow.EnsureOwnerThread("Drawing");
        if (!UseSceneTarget || !_halfFloatTargets)
            return;
        Rlgl.DrawRenderBatchActive();
        var savedModelview = Rlgl.GetMatrixModelview();
        var savedProjection = Rlgl.GetMatrixProjection();
        try
        {
            var gpu = SceneTarget();
            BindFramebuffer(gpu.Framebuffer, gpu.Width, gpu.Height);
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
            Composite();
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            BindFramebuffer(0, ScreenWidth, ScreenHeight);
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
            Rlgl.SetBlendMode(BlendMode.Alpha);
            _blend = null;
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetMatrixModelView(savedModelview);
            Rlgl.SetMatrixProjection(savedProjection);
        }
    }

    private void BindFramebuffer(uint framebuffer, int width, int height)
    {
        if (framebuffer == 0)
            Rlgl.DisableFramebuffer();
        else
            Rlgl.EnableFramebuffer(framebuffer);
        _boundFramebuffer = framebuffer;
        Rlgl.Viewport(0, 0, width, height);
    }

    // The half-float scene goes to the window as an opaque full-screen quad; values clamp only here.
    private void Composite()
    {
        var gpu = (GpuTarget)_sceneTarget!.Gpu!;
        BindFramebuffer(0, ScreenWidth, ScreenHeight);
        Rlgl.DisableBackfaceCulling();
        SetBlend(BlendState.Opaque);
        var program = Program(Shader.Default.PlainVariant)!;
        UseCompositeProgram(program);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetTexture(gpu.Texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    private void DrawSprites(RenderPlan plan, in DrawBatch batch, in Matrix4x4 viewProjection)
    {
        var material = batch.Material;
        uint texture = TextureId(batch.Texture ?? material.MainTexture);
        var program = Program(material.Variant);
        if (texture == 0 || program == null)
            return;
        var draws = plan.DrawsOf(batch);
        var buffers = _spriteBuffers ??= SpriteBuffers.Create();
        for (int start = 0; start < draws.Length; start += SpriteBuffers.Capacity)
        {
            int count = Math.Min(draws.Length - start, SpriteBuffers.Capacity);
            int quads = 0;
            for (int i = 0; i < count; i++)
            {
                if (buffers.Write(quads, draws[start + i]))
                    quads++;
            }
            if (quads == 0)
                continue;
            buffers.Upload(quads);
            DrawGeometry(program, material, draws[start].Properties, texture, viewProjection, buffers.Vao, quads * 6, hasColors: true);
        }
    }

    private void DrawMesh(in RenderItem draw, in Matrix4x4 viewProjection)
    {
        var mesh = draw.Mesh;
        var material = draw.Material;
        if (mesh == null || mesh.TriangleSpan.Length == 0 || draw.IndexCount == 0)
            return;
        if (mesh.Topology != MeshTopology.Triangles)
        {
            // There is no points path here; such meshes are debug views that nothing on screen needs.
            if (!_warnedPointMeshes)
            {
                _warnedPointMeshes = true;
                Log.Warning($"mesh '{mesh.Name}' holds points, which this device does not draw; such meshes are skipped");
            }
            return;
        }
        var program = Program(material.Variant);
        uint texture = TextureId(draw.Texture ?? material.MainTexture);
        if (program == null || texture == 0)
            return;
        var gpu = MeshBuffers(mesh);
        int indexCount = draw.IndexCount < 0 ? gpu.IndexCount : Math.Min(draw.IndexCount, gpu.IndexCount);
        DrawGeometry(program, material, draw.Properties, texture, draw.World * viewProjection, gpu.Vao, indexCount, gpu.Colors != 0);
    }

    // Sprites and meshes both draw from vertex arrays of their own, outside rlgl's batch; whatever is batched there
    // must reach the target first.
    private void DrawGeometry(GpuProgram program, Material material, MaterialPropertyBlock? properties, uint mainTexture, in Matrix4x4 modelViewProjection, uint vao, int indexCount, bool hasColors)
    {
        Rlgl.DrawRenderBatchActive();
        SetBlend(material.Blend);
        Rlgl.EnableShader(program.Id);
        SetUniforms(program, material, properties);
        if (program.MvpLocation >= 0)
            Rlgl.SetUniformMatrix(program.MvpLocation, Matrix4x4.Transpose(modelViewProjection));
        int units = BindTextures(program, material, properties, mainTexture);
        Rlgl.EnableVertexArray(vao);
        if (!hasColors)
        {
            var white = Vector4.One;
            // rlgl takes the component count here, not a number of values.
            Rlgl.SetVertexAttributeDefault(3, &white, (int)ShaderAttributeDataType.Vec4, 4);
        }
        Rlgl.DrawVertexArrayElements(0, indexCount, null);
        Rlgl.DisableVertexArray();
        for (int unit = units - 1; unit >= 0; unit--)
        {
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableShader();
    }

    private int BindTextures(GpuProgram program, Material material, MaterialPropertyBlock? properties, uint mainTexture)
    {
        var shaderProperties = material.Shader.Properties;
        // Every texture is resolved before any unit is bound: a first upload binds on the active unit and would
        // replace the texture bound there for an earlier sampler.
        Span<uint> ids = shaderProperties.Count <= 16 ? stackalloc uint[shaderProperties.Count] : new uint[shaderProperties.Count];
        for (int i = 0; i < shaderProperties.Count; i++)
        {
            var property = shaderProperties[i];
            if (property.Type == ShaderPropertyType.Texture && program.Locations[i] >= 0 && property.Id != Material.MainTexId)
                ids[i] = TextureId(SamplerTexture(material, properties, property.Id));
        }
        int unit = 0;
        for (int i = 0; i < shaderProperties.Count; i++)
        {
            var property = shaderProperties[i];
            int location = program.Locations[i];
            if (property.Type != ShaderPropertyType.Texture || location < 0)
                continue;
            uint id = property.Id == Material.MainTexId ? mainTexture : ids[i];
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(id);
            int u = unit;
            Rlgl.SetUniform(location, &u, (int)ShaderUniformDataType.Int, 1);
            unit++;
        }
        Rlgl.ActiveTextureSlot(0);
        return unit;
    }

    private GpuMesh MeshBuffers(Mesh mesh)
    {
        if (mesh.Gpu is GpuMesh current && current.Owner == this && current.Version == mesh.Version)
            return current;
        var vertices = mesh.VertexSpan;
        var triangles = mesh.TriangleSpan;
        int n = vertices.Length;
        if (_uvScratch.Length < n) _uvScratch = new Vector2[n];
        if (_indexScratch.Length < triangles.Length) _indexScratch = new ushort[triangles.Length];
        var uvs = _uvScratch.AsSpan(0, n);
        uvs.Clear();
        mesh.UvSpan[..Math.Min(n, mesh.UvSpan.Length)].CopyTo(uvs);
        for (int i = 0; i < triangles.Length; i++)
            _indexScratch[i] = (ushort)triangles[i];
        bool colors = mesh.HasColors;
        if (colors)
        {
            if (_colorScratch.Length < n * 4) _colorScratch = new float[n * 4];
            var source = mesh.ColorSpan;
            for (int i = 0; i < n; i++)
            {
                var c = i < source.Length ? source[i] : Rendering.Color.White;
                _colorScratch[4 * i] = c.r; _colorScratch[4 * i + 1] = c.g; _colorScratch[4 * i + 2] = c.b; _colorScratch[4 * i + 3] = c.a;
            }
        }

        var gpu = mesh.Gpu as GpuMesh;
        bool reuse = gpu != null && gpu.Owner == this && gpu.VertexCount == n && gpu.IndexCount == triangles.Length && (gpu.Colors != 0) == colors;
        fixed (Vector3* pv = vertices)
        fixed (Vector2* puv = _uvScratch)
        fixed (float* pc = _colorScratch)
        fixed (ushort* pi = _indexScratch)
        {
            if (reuse)
            {
                Rlgl.UpdateVertexBuffer(gpu!.Positions, pv, n * 12, 0);
                Rlgl.UpdateVertexBuffer(gpu.Uvs, puv, n * 8, 0);
                if (colors)
                    Rlgl.UpdateVertexBuffer(gpu.Colors, pc, n * 16, 0);
                Rlgl.UpdateVertexBufferElements(gpu.Indices, pi, triangles.Length * 2, 0);
            }
            else
            {
                if (gpu != null && gpu.Owner == this)
                    FreeMesh(gpu);
                gpu = new GpuMesh(this) { VertexCount = n, IndexCount = triangles.Length };
                gpu.Vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(gpu.Vao);
                gpu.Positions = Attribute(0, 3, pv, n * 12);
                gpu.Uvs = Attribute(1, 2, puv, n * 8);
                if (colors)
                    gpu.Colors = Attribute(3, 4, pc, n * 16);
                gpu.Indices = Rlgl.LoadVertexBufferElement(pi, triangles.Length * 2, true);
                Rlgl.DisableVertexArray();
            }
        }
        gpu.Version = mesh.Version;
        mesh.Gpu = gpu;
        _meshes.Add(mesh);
        return gpu;
    }

    private static uint Attribute(uint index, int components, void* data, int bytes)
    {
        uint vbo = Rlgl.LoadVertexBuffer(data, bytes, true);
        Rlgl.SetVertexAttribute(index, components, GlCodes.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(index);
        return vbo;
    }

    private static void FreeMesh(GpuMesh gpu)
    {
        Rlgl.UnloadVertexArray(gpu.Vao);
        Rlgl.UnloadVertexBuffer(gpu.Positions);
        Rlgl.UnloadVertexBuffer(gpu.Uvs);
        if (gpu.Colors != 0)
            Rlgl.UnloadVertexBuffer(gpu.Colors);
        Rlgl.UnloadVertexBuffer(gpu.Indices);
    }

    private void SetBlend(BlendState blend)
    {
        if (_blend == blend)
            return;
        Rlgl.DrawRenderBatchActive();
        int src = GlCodes.Factor(blend.Source, GlCodes.SrcAlpha);
        int dst = GlCodes.Factor(blend.Destination, GlCodes.OneMinusSrcAlpha);
        int op = GlCodes.Equation(blend.Operation);
        Rlgl.SetBlendFactorsSeparate(src, dst, src, dst, op, op);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        _blend = blend;
    }

    // The composite's program: the built-in shader with a white colour; rlgl's batch binds the rest.
    private static void UseCompositeProgram(GpuProgram program)
    {
        Rlgl.EnableShader(program.Id);
        var shader = Shader.Default;
        for (int i = 0; i < shader.Properties.Count; i++)
        {
            if (shader.Properties[i].Id == Material.ColorId && program.Locations[i] >= 0)
            {
                var white = Vector4.One;
                Rlgl.SetUniform(program.Locations[i], &white, (int)ShaderUniformDataType.Vec4, 1);
            }
        }
        program.LastMaterial = null;
        Rlgl.SetShader(program.Id, program.Locs);
    }

    private static Texture? SamplerTexture(Material material, MaterialPropertyBlock? properties, int id) =>
        properties != null && properties.TryGetTexture(id, out var t) ? t : material.GetTexture(id) ?? Texture2D.WhiteTexture;

    private static void SetUniforms(GpuProgram program, Material material, MaterialPropertyBlock? properties)
    {
        if (properties == null && ReferenceEquals(program.LastMaterial, material) && program.LastMaterialVersion == material.Version)
            return;
        var shaderProperties = material.Shader.Properties;
        for (int i = 0; i < shaderProperties.Count; i++)
        {
            int location = program.Locations[i];
            if (location < 0)
                continue;
            var property = shaderProperties[i];
            int id = property.Id;
            switch (property.Type)
            {
                case ShaderPropertyType.Float:
                {
                    float v = properties != null && properties.TryGetFloat(id, out float pf) ? pf : material.GetFloat(id);
                    Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Float, 1);
                    break;
                }
                case ShaderPropertyType.Int:
                {
                    int v = material.GetInt(id);
                    Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Int, 1);
                    break;
                }
                case ShaderPropertyType.Vector2 or ShaderPropertyType.Vector3 or ShaderPropertyType.Vector4:
                {
                    int type = property.Type switch
                    {
                        ShaderPropertyType.Vector2 => (int)ShaderUniformDataType.Vec2,
                        ShaderPropertyType.Vector3 => (int)ShaderUniformDataType.Vec3,
                        _ => (int)ShaderUniformDataType.Vec4,
                    };
                    if (property.ArrayLength > 1 && property.Type == ShaderPropertyType.Vector4
                        && properties != null && properties.TryGetVectorArray(id, out var array) && array != null)
                    {
                        fixed (Vector4* p = array)
                            Rlgl.SetUniform(location, p, type, Math.Min(array.Length, property.ArrayLength));
                        break;
                    }
                    var v = properties != null && properties.TryGetVector(id, out var pv) ? pv : material.GetVector(id);
                    Rlgl.SetUniform(location, &v, type, 1);
                    break;
                }
            }
        }
        program.LastMaterial = properties == null ? material : null;
        program.LastMaterialVersion = material.Version;
    }

    private GpuProgram? Program(ShaderVariant variant)
    {
        if (variant.Gpu is GpuProgram existing && existing.Owner == this)
            return existing.Failed ? null : existing;
        var gpu = new GpuProgram(this);
        variant.Gpu = gpu;
        _programs.Add(gpu);
        RlShader shader = Raylib_cs.Raylib.LoadShaderFromMemory(variant.VertexSource, variant.FragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            // raylib falls back to its own shader when compiling fails; drawing with it would hide the fault.
            Log.Warning($"shader {variant} did not compile; its draws are skipped");
            gpu.Failed = true;
            if (shader.Locs != null && shader.Id != Rlgl.GetShaderIdDefault())
                Raylib_cs.Raylib.MemFree(shader.Locs);
            return null;
        }
        gpu.Id = shader.Id;
        gpu.Locs = shader.Locs;
        var properties = variant.Shader.Properties;
        gpu.Locations = new int[properties.Count];
        for (int i = 0; i < properties.Count; i++)
            gpu.Locations[i] = Raylib_cs.Raylib.GetShaderLocation(shader, properties[i].Name);
        gpu.MvpLocation = Raylib_cs.Raylib.GetShaderLocation(shader, "mvp");
        // rlgl's batch sets the mvp and the unit-0 sampler through these two slots.
        gpu.Locs[(int)ShaderLocationIndex.MatrixMvp] = gpu.MvpLocation;
        gpu.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib_cs.Raylib.GetShaderLocation(shader, "_MainTex");
        return gpu;
    }

    private uint TextureId(Texture? texture)
    {
        switch (texture)
        {
            case null:
                return TextureId(Texture2D.WhiteTexture);
            case RenderTexture target:
            {
                if (target.IsDestroyed)
                    return 0;
                Create(target);
                var gpu = (GpuTarget)target.Gpu!;
                ApplySampler(gpu.Texture, target, 1, ref gpu.SamplerVersion);
                return gpu.Texture;
            }
            case Texture2D t:
            {
                if (t.IsDestroyed)
                    return 0;
                // Someone else's GL texture: bound as it is, never uploaded or freed here.
                if (t.ExternalName != 0)
                    return t.ExternalName;
                if (t.Gpu is not GpuTexture gpu || gpu.Owner != this || gpu.Version != t.ContentVersion)
                {
                    if (!t.IsReadable)
                        return 0;
                    Upload(t);
                    gpu = (GpuTexture)t.Gpu!;
                }
                if (gpu.Id != 0)
                    ApplySampler(gpu.Id, t, gpu.Mipmaps, ref gpu.SamplerVersion);
                return gpu.Id;
            }
            default:
                return 0;
        }
    }

    private static void ApplySampler(uint id, Texture texture, int mipmaps, ref int appliedVersion)
    {
        if (appliedVersion == texture.SamplerVersion)
            return;
        appliedVersion = texture.SamplerVersion;
        int wrap = texture.WrapMode == TextureWrapMode.Repeat ? GlCodes.Repeat : GlCodes.ClampToEdge;
        bool linear = texture.FilterMode == FilterMode.Bilinear;
        int min = mipmaps > 1 ? (linear ? GlCodes.LinearMipmapLinear : GlCodes.NearestMipmapNearest) : (linear ? GlCodes.Linear : GlCodes.Nearest);
        Rlgl.TextureParameters(id, GlCodes.TextureWrapS, wrap);
        Rlgl.TextureParameters(id, GlCodes.TextureWrapT, wrap);
        Rlgl.TextureParameters(id, GlCodes.TextureMinFilter, min);
        Rlgl.TextureParameters(id, GlCodes.TextureMagFilter, linear ? GlCodes.Linear : GlCodes.Nearest);
    }

    private (GpuTarget Gpu, byte[] Raw) ReadRaw(RenderTexture target)
    {
        RaylibWindow.EnsureOwnerThread("Drawing");
        Rlgl.DrawRenderBatchActive();
        Create(target);
        var gpu = (GpuTarget)target.Gpu!;
        int bytesPerPixel = gpu.Format == PixelFormat.UncompressedR8G8B8A8 ? 4 : 8;
        var raw = new byte[gpu.Width * gpu.Height * bytesPerPixel];
        // glGetTexImage hands rows over bottom first, the platform's own order.
        byte* pixels = (byte*)Rlgl.ReadTexturePixels(gpu.Texture, gpu.Width, gpu.Height, gpu.Format);
        if (pixels == null)
            throw new InvalidOperationException("reading the render texture back failed");
        try
        {
            new ReadOnlySpan<byte>(pixels, raw.Length).CopyTo(raw);
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(pixels);
        }
        return (gpu, raw);
    }

    private GpuTarget? MakeTarget(int width, int height, PixelFormat format, bool depth)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        uint texture = Rlgl.LoadTexture(null, width, height, format, 1);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth)
        {
            uint depthBuffer = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(framebuffer, depthBuffer, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        if (framebuffer == 0 || texture == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            if (texture != 0)
                Rlgl.UnloadTexture(texture);
            if (framebuffer != 0)
                Rlgl.UnloadFramebuffer(framebuffer);
            return null;
        }
        var gpu = new GpuTarget(this) { Framebuffer = framebuffer, Texture = texture, Format = format, Width = width, Height = height };
        return gpu;
    }

    /// <summary>The formats whose one-level 4×4 texture the driver accepts (compressed ones depend on its extensions).</summary>
    private static HashSet<TextureFormat> ProbeTextureFormats()
    {
        var shown = new HashSet<TextureFormat>();
        // rlgl warns for each format it refuses; those refusals are the answer here, not news.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            foreach (var format in Enum.GetValues<TextureFormat>())
            {
                var zeros = new byte[TextureFormats.LevelSize(format, 4, 4)];
                if (TextureConversion.ForUpload(format, zeros) is not { } mapped)
                    continue;
                if (!TextureFormats.IsCompressed(format))
                {
                    shown.Add(format);
                    continue;
                }
                uint id;
                fixed (byte* p = zeros)
                    id = Rlgl.LoadTexture(p, 4, 4, mapped.Format, 1);
                if (id == 0)
                    continue;
                Rlgl.UnloadTexture(id);
                shown.Add(format);
            }
        }
        finally
        {
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        return shown;
    }

    private bool ProbeHalfFloatTarget()
    {
        var probe = MakeTarget(4, 4, PixelFormat.UncompressedR16G16B16A16, false);
        if (probe == null)
            return false;
        Rlgl.UnloadTexture(probe.Texture);
        Rlgl.UnloadFramebuffer(probe.Framebuffer);
        return true;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GlGetIntegerv(int name, int* value);

    private static int QueryMaxTextureSize()
    {
        try
        {
            int value = 0;
            GlGetIntegerv(GlCodes.MaxTextureSize, &value);
            if (value > 0)
                return value;
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
        // The smallest maximum GL 3.3 guarantees.
        return 1024;
    }
}
