using Narravex.Player.Server.Api.Wire;

namespace Narravex.Player.Server.Api.Records;

/// <summary>Request 020002 for where the files of the listed hashes lie.</summary>
/// <remarks>The drama id goes as an integer, unlike the decimal text of every other request's numbers: the server expects it so.</remarks>
internal sealed class ResourceListRequest : IWireRecord<ResourceListRequest>
{
    public string id { get; } = "020002";

    public int drama_id;
    public string? package_name;
    public List<string>? hash_list;

    public static WireRecord<ResourceListRequest> Wire { get; } = WireRecord.Keyed<ResourceListRequest>()
        .Member("id", r => r.id)
        .Member("drama_id", r => r.drama_id)
        .Member("package_name", r => r.package_name)
        .Member("hash_list", r => r.hash_list)
        .Build();
}

/// <summary>The body of call 020002.</summary>
internal sealed class ResourceListBatch : IWireRecord<ResourceListBatch>
{
    public ResourceListRequest? resourceListRequest = new();

    /// <summary>Names the drama whose files are wanted.</summary>
    public void SetDramaId(int dramaId) => (resourceListRequest ??= new()).drama_id = dramaId;

    /// <summary>Names the story app that asks.</summary>
    public void SetPackageName(string? packageName) => (resourceListRequest ??= new()).package_name = packageName;

    /// <summary>Sets the hashes wanted, each once, in the order they are to be listed.</summary>
    public void SetHashList(List<string>? hashes) => (resourceListRequest ??= new()).hash_list = hashes;

    public static WireRecord<ResourceListBatch> Wire { get; } = WireRecord.Positional<ResourceListBatch>()
        .Element(r => r.resourceListRequest)
        .Build();
}

/// <summary>The answer of call 020002: one entry per file the server delivers; null when the server sent nil.</summary>
internal sealed class ResourceListResponse : IWireRecord<ResourceListResponse>
{
    public List<ResourceListEntry>? resources;

    public static WireRecord<ResourceListResponse> Wire { get; } = WireRecord.Keyed<ResourceListResponse>()
        .Member("020002", r => r.resources)
        .Build();
}

/// <summary>Where one file of the drama lies, its hash, its key and its size in kilobytes.</summary>
internal sealed class ResourceListEntry : IWireRecord<ResourceListEntry>
{
    public string? url;
    public string? label;
    public string? hash;
    public string? key;
    public int size_kb;

    public static WireRecord<ResourceListEntry> Wire { get; } = WireRecord.Positional<ResourceListEntry>()
        .Element(r => r.url)
        .Element(r => r.label)
        .Element(r => r.hash)
        .Element(r => r.key)
        .Element(r => r.size_kb)
        .Build();
}

/// <summary>The request group of call 020002.</summary>
internal static class ResourcesListApi
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers { get; } = ["X-ignoreError", "X-adid", "X-analytics"];
}
