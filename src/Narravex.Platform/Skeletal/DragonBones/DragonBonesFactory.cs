using System.Text.Json;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Skeletal.DragonBones;

/// <summary>
/// Parses DragonBones skeleton and atlas JSON into data registered under names, and builds armatures from them.
/// Parsing never throws: damaged input gives null and one warning naming the data and the reason. Removing a
/// registration leaves what was built from it usable.
/// </summary>
public sealed class DragonBonesFactory
{
    private readonly object _gate = new();
    private readonly Dictionary<string, DbSkeletonData> _data = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<DbTextureAtlasData>> _atlases = new(StringComparer.Ordinal);

    /// <summary>The one factory the player uses.</summary>
    public static DragonBonesFactory Factory { get; } = new();

    /// <summary>The world clock; disposal here is immediate, so advancing it has nothing to recycle.</summary>
    public DbWorldClock Clock { get; } = new();

    /// <summary>
    /// Parses a skeleton (a detached JSON element the runtime never writes to) and registers it under
    /// <paramref name="name"/> (the file's own name when null), replacing what was there; null for damaged input.
    /// Warnings name the data by <paramref name="label"/>, or else by <paramref name="name"/>.
    /// </summary>
    public DbSkeletonData? ParseDragonBonesData(JsonElement json, string? name = null, float scale = 1, string? label = null)
    {
        label ??= name ?? "";
        var unsupported = new SortedSet<string>(StringComparer.Ordinal);
        DbSkeletonData data;
        try
        {
            data = DbParser.ParseSkeleton(json, name ?? "", scale > 0 ? scale : 1, unsupported);
        }
        catch (Exception e) when (e is DbFormatException or InvalidOperationException or FormatException or OverflowException)
        {
            Log.Warning($"DragonBones data '{label}' not parsed: {e.Message}");
            return null;
        }
        if (unsupported.Count > 0)
            Log.Info($"DragonBones data '{label}' uses what is drawn without it: {string.Join(", ", unsupported)}");
        string key = name ?? data.FileName;
        lock (_gate)
            _data[key] = data;
        return data;
    }

    /// <summary>
    /// Parses an atlas and adds it to those registered under <paramref name="name"/> (the file's own name when null);
    /// several atlases may share a name. Null for damaged input.
    /// </summary>
    public DbTextureAtlasData? ParseTextureAtlasData(JsonElement json, Texture? texture, string? name = null, float scale = 1)
    {
        DbTextureAtlasData atlas;
        try
        {
            atlas = DbParser.ParseAtlas(json, name ?? "", scale);
        }
        catch (Exception e) when (e is DbFormatException or InvalidOperationException or FormatException or OverflowException)
        {
            Log.Warning($"DragonBones atlas '{name}' not parsed: {e.Message}");
            return null;
        }
        atlas.Texture = texture;
        string key = name ?? atlas.FileName;
        lock (_gate)
        {
            if (!_atlases.TryGetValue(key, out var list))
                _atlases[key] = list = new List<DbTextureAtlasData>();
            list.Add(atlas);
        }
        return atlas;
    }

    /// <summary>The skeleton data registered under the name, or null.</summary>
    public DbSkeletonData? GetDragonBonesData(string name)
    {
        lock (_gate)
            return _data.GetValueOrDefault(name);
    }

    /// <summary>The atlases registered under the name, in registration order, or null.</summary>
    public IReadOnlyList<DbTextureAtlasData>? GetTextureAtlasData(string name)
    {
        lock (_gate)
            return _atlases.TryGetValue(name, out var list) ? list.ToArray() : null;
    }

    /// <summary>Drops the skeleton registration; the data stays usable by what holds it.</summary>
    public void RemoveDragonBonesData(string name, bool disposeData = true)
    {
        lock (_gate)
            _data.Remove(name);
    }

    /// <summary>
    /// Drops the atlas registrations under the name. With <paramref name="disposeData"/>, atlases that allow it
    /// (<see cref="DbTextureAtlasData.AutoDispose"/>) lose their material; the others are left exactly as they are.
    /// </summary>
    public void RemoveTextureAtlasData(string name, bool disposeData = true)
    {
        List<DbTextureAtlasData>? removed;
        lock (_gate)
        {
            if (!_atlases.Remove(name, out removed))
                return;
        }
        if (!disposeData)
            return;
        foreach (var atlas in removed)
        {
            if (atlas.AutoDispose)
                atlas.Material = null;
        }
    }

    /// <summary>
    /// Builds the armature of that name from the data registered under <paramref name="dragonBonesName"/> (any
    /// registered data when empty) on a new engine object (or <paramref name="engineObject"/>), posed in its setup
    /// pose; null for an unknown armature. Each display's sub-texture is found in the atlases registered under
    /// <paramref name="textureAtlasName"/> (else the data's name) first, then in any registered atlas.
    /// </summary>
    public ArmatureComponent? BuildArmatureComponent(string? armatureName, string dragonBonesName = "", string skinName = "",
        string textureAtlasName = "", EngineObject? engineObject = null, bool isUi = false)
    {
        DbArmatureData? armatureData = null;
        lock (_gate)
        {
            if (!string.IsNullOrEmpty(dragonBonesName))
                armatureData = _data.GetValueOrDefault(dragonBonesName)?.GetArmature(armatureName);
            else
            {
                foreach (var data in _data.Values)
                {
                    if ((armatureData = data.GetArmature(armatureName)) != null)
                        break;
                }
            }
        }
        if (armatureData == null)
            return null;
        var atlasKey = string.IsNullOrEmpty(textureAtlasName) ? dragonBonesName : textureAtlasName;
        var lookup = TextureLookup(atlasKey);
        var owner = engineObject ?? new EngineObject(armatureData.Name);
        var component = owner.AddComponent<ArmatureComponent>();
        component.Initialize(armatureData, display => Find(lookup, display.Path));
        return component;
    }

    /// <summary>
    /// Gives every slot that <paramref name="skin"/> covers that skin's display list, keeping its display index; the
    /// textures are found under the skin's data name first, then in any atlas. Slots the skin does not cover keep
    /// their displays; slots named in <paramref name="exclude"/> are left alone.
    /// </summary>
    public bool ReplaceSkin(Armature armature, DbSkinData skin, IReadOnlyCollection<string>? exclude = null)
    {
        if (armature.IsDisposed)
            return false;
        var lookup = TextureLookup(skin.Armature.Parent.Name);
        foreach (var slot in armature.GetSlots())
        {
            if (exclude?.Contains(slot.Name) == true || skin.GetDisplayList(slot.Name) is not { } displays)
                continue;
            slot.ReplaceDisplays(displays, display => Find(lookup, display.Path));
        }
        return true;
    }

    /// <summary>The atlases to search, the preferred name's first; a snapshot, so later registrations change nothing built.</summary>
    private DbTextureAtlasData[] TextureLookup(string preferred)
    {
        lock (_gate)
        {
            var first = _atlases.GetValueOrDefault(preferred) ?? [];
            return first.Concat(_atlases.Where(p => p.Key != preferred).SelectMany(p => p.Value)).ToArray();
        }
    }

    private static DbTextureRef? Find(DbTextureAtlasData[] atlases, string name)
    {
        foreach (var atlas in atlases)
        {
            if (atlas.GetSubTexture(name) is { } sub)
                return new DbTextureRef(atlas, sub);
        }
        return null;
    }
}

/// <summary>The runtime's world clock. Disposed armatures are recycled at once here, so it keeps no time of its own.</summary>
public sealed class DbWorldClock
{
    /// <summary>Lets the runtime recycle disposed objects; nothing waits for it here.</summary>
    public void AdvanceTime(float passedTime)
    {
    }
}
