using Narravex.Player.Server.Api.Wire;

namespace Narravex.Player.Server.Api.Records;

/// <summary>Request 011004: tells the server which request it failed, as JSON text, and what the client was told.</summary>
internal sealed class ErrorReportRequest : IWireRecord<ErrorReportRequest>
{
    public string id { get; } = "011004";

    public string? request;
    public string? response;

    public static WireRecord<ErrorReportRequest> Wire { get; } = WireRecord.Keyed<ErrorReportRequest>()
        .Member("id", r => r.id)
        .Member("request", r => r.request)
        .Member("response", r => r.response)
        .Build();
}

/// <summary>The body of the error report: the report alone.</summary>
internal sealed class ErrorReportBatch : IWireRecord<ErrorReportBatch>
{
    public ErrorReportRequest? errorReportRequest = new();

    /// <summary>The failed request rendered as JSON text, unchanged.</summary>
    public void SetRequest(string? request) => (errorReportRequest ??= new()).request = request;

    /// <summary>The message the failed call ended with, unchanged.</summary>
    public void SetResponse(string? response) => (errorReportRequest ??= new()).response = response;

    public static WireRecord<ErrorReportBatch> Wire { get; } = WireRecord.Positional<ErrorReportBatch>()
        .Element(r => r.errorReportRequest)
        .Build();
}

/// <summary>The answer of the error report: a map whose entries all are skipped.</summary>
internal sealed class ErrorReportResponse : IWireRecord<ErrorReportResponse>
{
    public static WireRecord<ErrorReportResponse> Wire { get; } = WireRecord.Keyed<ErrorReportResponse>().Build();
}

/// <summary>The request group of the error report.</summary>
internal static class ErrorReportApi
{
    /// <summary>The headers the API client sends with the call, in order; "X-report" keeps a failed report from being reported again.</summary>
    public static IReadOnlyList<string> Headers { get; } = ["X-ignoreError", "X-report", "X-adid", "X-analytics"];
}
