using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Skeletal.DragonBones;

/// <summary>
/// The armature on its engine object. The object has one child per slot, named after the slot and in slot order;
/// slot k sits at local z −k × 1e-4 so slots draw in slot order whatever order their renderers were enabled in.
/// Nothing advances the armature by itself: its owner calls <see cref="Armature.AdvanceTime"/>.
/// </summary>
public sealed class ArmatureComponent : Component
{
    /// <summary>How far in front of slot k slot k + 1 sits.</summary>
    public const float SlotDepthStep = 1e-4f;

    private Armature? _armature;

    /// <summary>The armature; throws once disposed of.</summary>
    public Armature Armature => _armature ?? throw new ObjectDisposedException(nameof(ArmatureComponent));

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed => _armature == null;

    internal void Initialize(DbArmatureData data, Func<DbDisplayData, DbTextureRef?> resolve)
    {
        _armature = new Armature(data, this, resolve);
        _armature.AdvanceTime(0);
    }

    internal (EngineObject Object, MeshRenderer Renderer) CreateSlotObject(DbSlotData slot)
    {
        var child = new EngineObject(slot.Name) { Layer = EngineObject.Layer };
        child.Transform.SetParent(Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, -slot.Index * SlotDepthStep);
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.Mesh = new Mesh { Name = slot.Name };
        return (child, renderer);
    }

    /// <summary>Ends the armature; with <paramref name="disposeProxy"/> the component's engine object (and every slot object) is destroyed too.</summary>
    public void Dispose(bool disposeProxy = true)
    {
        if (_armature is { } armature)
            armature.IsDisposed = true;
        _armature = null;
        if (disposeProxy)
            EngineObject.Destroy();
        else
            Destroy();
    }
}
