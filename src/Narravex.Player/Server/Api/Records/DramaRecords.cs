using System.Globalization;
using Narravex.Player.Server.Api.Wire;

namespace Narravex.Player.Server.Api.Records;

/// <summary>The audience a drama is written for; only <see cref="Male"/> selects variants of its own.</summary>
/// <remarks>Values outside the list decode and are kept as they came.</remarks>
internal enum PlayerSex
{
    Female = 1,
    Male = 2,
    Unspecified = 3,
}

/// <summary>The drama as the server describes it: its id, its episodes and where its content manifest lies.</summary>
internal sealed class DramaInfo : IWireRecord<DramaInfo>
{
    public int drama_id;
    public string? version;
    public int serial;
    public string? title;
    public string? package_name;
    public string? comment;
    public string? desc;
    public int drama_type_id;
    public PlayerSex sex;
    public List<EpisodeInfo>? episode_list;
    public List<DramaManifest>? manifest_list;

    /// <summary>Whether the drama takes the male variants of names and links; any other value, absent included, takes the female ones.</summary>
    public bool IsMale => sex == PlayerSex.Male;

    public static WireRecord<DramaInfo> Wire { get; } = WireRecord.Keyed<DramaInfo>()
        .Member("drama_id", r => r.drama_id)
        .Member("version", r => r.version)
        .Member("serial", r => r.serial)
        .Member("title", r => r.title)
        .Member("package_name", r => r.package_name)
        .Member("comment", r => r.comment)
        .Member("desc", r => r.desc)
        .Member("drama_type_id", r => r.drama_type_id)
        .Member("sex", r => r.sex)
        .Member("episode_list", r => r.episode_list)
        .Member("manifest_list", r => r.manifest_list)
        .Build();
}

/// <summary>One episode as the server numbers it; entry n of a drama's list belongs to episode n of its data file.</summary>
internal sealed class EpisodeInfo : IWireRecord<EpisodeInfo>
{
    public int episode_id;
    public string? key;
    public string? title;
    public string? desc;
    public int story_id;
    public int episode_type;
    public int chapter_num;
    public int drama_id;

    /// <summary>The server's id of the episode at a 0-based position; 0 for a missing list, a nil entry or a position outside the list.</summary>
    public static int IdAt(IReadOnlyList<EpisodeInfo?>? episodes, int position) =>
        episodes is not null && position >= 0 && position < episodes.Count ? episodes[position]?.episode_id ?? 0 : 0;

    public static WireRecord<EpisodeInfo> Wire { get; } = WireRecord.Keyed<EpisodeInfo>()
        .Member("episode_id", r => r.episode_id)
        .Member("key", r => r.key)
        .Member("title", r => r.title)
        .Member("desc", r => r.desc)
        .Member("story_id", r => r.story_id)
        .Member("episode_type", r => r.episode_type)
        .Member("chapter_num", r => r.chapter_num)
        .Member("drama_id", r => r.drama_id)
        .Build();
}

/// <summary>One location of a drama's content manifest: its address, hash and key.</summary>
internal sealed class DramaManifest : IWireRecord<DramaManifest>
{
    public int drama_id;
    public string? url;
    public string? hash;
    public string? key;
    public string? version;
    public int serial;

    public static WireRecord<DramaManifest> Wire { get; } = WireRecord.Keyed<DramaManifest>()
        .Member("drama_id", r => r.drama_id)
        .Member("url", r => r.url)
        .Member("hash", r => r.hash)
        .Member("key", r => r.key)
        .Member("version", r => r.version)
        .Member("serial", r => r.serial)
        .Build();
}

/// <summary>Request 020001 by drama id, with the id as decimal text.</summary>
internal sealed class DramaInfoByIdRequest : IWireRecord<DramaInfoByIdRequest>
{
    public string id { get; } = "020001";

    public string? drama_id;

    public static WireRecord<DramaInfoByIdRequest> Wire { get; } = WireRecord.Keyed<DramaInfoByIdRequest>()
        .Member("id", r => r.id)
        .Member("drama_id", r => r.drama_id)
        .Build();
}

/// <summary>The body of call 020001 by drama id.</summary>
internal sealed class DramaInfoByIdBatch : IWireRecord<DramaInfoByIdBatch>
{
    public DramaInfoByIdRequest? dramaInfoByIdRequest = new();

    /// <summary>Asks for the drama of this id, sent as decimal text.</summary>
    public void SetDramaId(int dramaId) =>
        (dramaInfoByIdRequest ??= new()).drama_id = dramaId.ToString(CultureInfo.InvariantCulture);

    public static WireRecord<DramaInfoByIdBatch> Wire { get; } = WireRecord.Positional<DramaInfoByIdBatch>()
        .Element(r => r.dramaInfoByIdRequest)
        .Build();
}

/// <summary>The answer of call 020001 by drama id.</summary>
internal sealed class DramaInfoResponse : IWireRecord<DramaInfoResponse>
{
    public DramaInfo? drama;

    public static WireRecord<DramaInfoResponse> Wire { get; } = WireRecord.Keyed<DramaInfoResponse>()
        .Member("020001", r => r.drama)
        .Build();
}

/// <summary>Request 020007 for a drama's manifest list, with both numbers as decimal text.</summary>
internal sealed class DramaManifestRequest : IWireRecord<DramaManifestRequest>
{
    public string id { get; } = "020007";

    public string? drama_id;
    public string? serial;

    public static WireRecord<DramaManifestRequest> Wire { get; } = WireRecord.Keyed<DramaManifestRequest>()
        .Member("id", r => r.id)
        .Member("drama_id", r => r.drama_id)
        .Member("serial", r => r.serial)
        .Build();
}

/// <summary>The body of call 020007.</summary>
internal sealed class DramaManifestBatch : IWireRecord<DramaManifestBatch>
{
    public DramaManifestRequest? dramaManifestRequest = new();

    /// <summary>Names the drama, sent as decimal text.</summary>
    public void SetDramaId(int dramaId) =>
        (dramaManifestRequest ??= new()).drama_id = dramaId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Names the manifest serial, sent as decimal text.</summary>
    public void SetSerial(int serial) =>
        (dramaManifestRequest ??= new()).serial = serial.ToString(CultureInfo.InvariantCulture);

    public static WireRecord<DramaManifestBatch> Wire { get; } = WireRecord.Positional<DramaManifestBatch>()
        .Element(r => r.dramaManifestRequest)
        .Build();
}

/// <summary>The answer of call 020007.</summary>
internal sealed class DramaManifestResponse : IWireRecord<DramaManifestResponse>
{
    public List<DramaManifest>? manifests;

    public static WireRecord<DramaManifestResponse> Wire { get; } = WireRecord.Keyed<DramaManifestResponse>()
        .Member("020007", r => r.manifests)
        .Build();
}

/// <summary>The request group of call 020001 by drama id.</summary>
internal static class Api020001
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers => ApiHeaders.Plain;
}

/// <summary>The request group of call 020007.</summary>
internal static class Api020007
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers => ApiHeaders.Plain;
}
