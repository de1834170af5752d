using System.Numerics;
using Narravex.Platform.Diagnostics;

namespace Narravex.Platform.Rendering;

/// <summary>
/// The cameras and renderers of one runtime, and the meshes queued with <see cref="Graphics.DrawMesh"/>: the render
/// step plans them and hands the plan to the runtime's graphics device.
/// </summary>
public sealed class RenderWorld
{
    private readonly Runtime _runtime;
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<RenderItem> _queued = new();
    private readonly List<MaterialPropertyBlock> _blockPool = new();
    private readonly RenderPlanner _planner = new();
    private RenderItem[] _items = new RenderItem[256];
    private CameraInput[] _inputs = new CameraInput[4];
    private int _blocksUsed;

    // What the last planned frame drew, to tell whether the next one would draw anything else.
    private RenderItem[] _lastItems = [];
    private long[] _lastStamps = [];
    private long[] _stamps = new long[256];
    private int _lastItemCount = -1;
    private CameraInput[] _lastInputs = [];
    private int _lastInputCount = -1;
    private RenderPlan? _prepared;
    private int _preparedItems;

    internal RenderWorld(Runtime runtime) => _runtime = runtime;

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The enabled renderers, in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>The plan of the last render (valid until the next one), for tests and tools.</summary>
    public RenderPlan? LastPlan { get; private set; }

    /// <summary>
    /// Queues a mesh for this frame's cameras (and cameras rendered by hand before the render step ends). The values
    /// of <paramref name="properties"/> and the mesh's <see cref="Mesh.IndexCountLimit"/> are taken now, so one block
    /// (or one mesh's limit) may be changed for the next call.
    /// </summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        MaterialPropertyBlock? copy = null;
        if (properties != null && !properties.IsEmpty)
        {
            if (_blocksUsed == _blockPool.Count)
                _blockPool.Add(new MaterialPropertyBlock());
            copy = _blockPool[_blocksUsed++];
            copy.CopyFrom(properties);
        }
        _queued.Add(new RenderItem(layer, matrix.M43, DrawKind.Mesh, material, material.MainTexture, null, mesh, matrix, Color.White, false, false, copy, null, mesh.IndexCountLimit ?? -1));
    }

    /// <summary>The render step: every enabled camera by depth, then the queued meshes are dropped.</summary>
    public void RenderCameras()
    {
        try
        {
            if (_prepared is { } plan)
            {
                _prepared = null;
                LastPlan = plan;
                _runtime.Graphics.Execute(plan);
                Array.Clear(_items, 0, _preparedItems);
                return;
            }
            var count = GatherCameras();
            if (count > 0)
                Execute(_inputs.AsSpan(0, count));
        }
        finally
        {
            EndFrame();
        }
    }

    /// <summary>
    /// Plans this frame's cameras without drawing (the render step then draws that plan); true when the plan would
    /// draw anything other than the frame planned before: another camera, item, placement, colour, mesh, material
    /// value or texture content.
    /// </summary>
    internal bool PrepareFrame()
    {
        _prepared = null;
        var cameras = GatherCameras();
        var items = cameras > 0 ? GatherItems() : 0;
        var changed = Remember(cameras, items);
        if (cameras > 0)
        {
            _prepared = _planner.Plan(_inputs.AsSpan(0, cameras), _items.AsSpan(0, items));
            _preparedItems = items;
        }
        return changed;
    }

    /// <summary>Ends a frame that draws nothing because nothing changed.</summary>
    internal void SkipFrame()
    {
        _prepared = null;
        Array.Clear(_items, 0, _preparedItems);
        _preparedItems = 0;
        EndFrame();
    }

    /// <summary>Draws one camera now into its target.</summary>
    public void RenderCamera(Camera camera)
    {
        var input = camera.ToInput();
        Execute([input]);
        // Drawn outside the frame's plan: whatever samples the target must be drawn again.
        if (input.Target is { } target)
            target.RenderVersion++;
    }

    private void EndFrame()
    {
        _queued.Clear();
        _blocksUsed = 0;
        RenderTexturePool.Shared.EndFrame();
    }

    private int GatherCameras()
    {
        int count = 0;
        foreach (var camera in _cameras)
        {
            if (camera.IsActiveAndEnabled)
            {
                if (_inputs.Length == count)
                    Array.Resize(ref _inputs, count * 2);
                _inputs[count++] = camera.ToInput();
            }
        }
        return count;
    }

    /// <summary>Keeps this frame's cameras and items (with the stamps of what they sample); true when they differ from the last ones kept.</summary>
    private bool Remember(int cameras, int items)
    {
        if (_stamps.Length < items)
            Array.Resize(ref _stamps, Math.Max(items, _stamps.Length * 2));
        for (var i = 0; i < items; i++)
            _stamps[i] = Stamp(in _items[i]);

        var changed = cameras != _lastInputCount || items != _lastItemCount
            || !_inputs.AsSpan(0, cameras).SequenceEqual(_lastInputs.AsSpan(0, Math.Min(cameras, _lastInputs.Length)))
            || !_items.AsSpan(0, items).SequenceEqual(_lastItems.AsSpan(0, Math.Min(items, _lastItems.Length)))
            || !_stamps.AsSpan(0, items).SequenceEqual(_lastStamps.AsSpan(0, Math.Min(items, _lastStamps.Length)));
        if (!changed)
            return false;

        if (_lastInputs.Length < cameras)
            _lastInputs = new CameraInput[Math.Max(cameras, _inputs.Length)];
        if (_lastItems.Length < items)
        {
            _lastItems = new RenderItem[Math.Max(items, _items.Length)];
            _lastStamps = new long[_lastItems.Length];
        }
        _inputs.AsSpan(0, cameras).CopyTo(_lastInputs);
        _items.AsSpan(0, items).CopyTo(_lastItems);
        _stamps.AsSpan(0, items).CopyTo(_lastStamps);
        // References the last frame kept beyond this frame's count are dropped, so nothing is held alive by them.
        Array.Clear(_lastItems, items, _lastItems.Length - items);
        Array.Clear(_lastInputs, cameras, _lastInputs.Length - cameras);
        _lastInputCount = cameras;
        _lastItemCount = items;
        return true;
    }

    private static long Stamp(in RenderItem item)
    {
        var stamp = item.Material.ContentStamp;
        stamp = stamp * 31 + (item.Mesh?.Version ?? 0);
        stamp = stamp * 31 + (item.Texture?.ContentStamp ?? 0);
        stamp = stamp * 31 + (item.Sprite?.Texture.ContentStamp ?? 0);
        stamp = stamp * 31 + (item.Properties?.ContentStamp ?? 0);
        return stamp;
    }

    internal void Add(Camera camera) => _cameras.Add(camera);

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Renderer renderer) => _renderers.Add(renderer);

    internal void Remove(Renderer renderer) => _renderers.Remove(renderer);

    private void Execute(ReadOnlySpan<CameraInput> cameras)
    {
        var count = GatherItems();
        var plan = _planner.Plan(cameras, _items.AsSpan(0, count));
        LastPlan = plan;
        _runtime.Graphics.Execute(plan);
        Array.Clear(_items, 0, count);
    }

    private int GatherItems()
    {
        int count = 0;
        int needed = _renderers.Count + _queued.Count;
        if (_items.Length < needed)
            Array.Resize(ref _items, Math.Max(needed, _items.Length * 2));
        foreach (var renderer in _renderers)
        {
            try
            {
                if (renderer.TryGetItem(out var item))
                    _items[count++] = item;
            }
            catch (Exception e)
            {
                Log.Error($"renderer on '{renderer.Name}' failed: {e.Message}");
            }
        }
        foreach (var item in _queued)
            _items[count++] = item;
        return count;
    }
}
