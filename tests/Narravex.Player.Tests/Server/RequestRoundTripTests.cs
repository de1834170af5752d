using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using static Narravex.Player.Tests.Server.WireBytes;

namespace Narravex.Player.Tests.Server;

public class RequestRoundTripTests
{
    /// <summary>Each case writes a request, decodes it with the client's declaration and writes the result again.</summary>
    private static readonly Dictionary<string, Func<(byte[] First, byte[] Second)>> RoundTrips = new()
    {
        ["fresh login"] = () => RoundTrip(new BootstrapRequest()),
        ["filled login"] = () => RoundTrip(FilledLogin()),
        ["resource list"] = () => RoundTrip(Filled(new ResourceListBatch(), b =>
        {
            b.SetDramaId(-70_000);
            b.SetPackageName("nx.lanterns");
            b.SetHashList(["9f2c41d07a", "", new string('h', 40)]);
        })),
        ["language list"] = () => RoundTrip(Filled(new LanguageListBatch(), b => b.SetAppType(3))),
        ["set language"] = () => RoundTrip(Filled(new SetLanguageBatch(), b => b.SetLanguageId(6))),
        ["translation"] = () => RoundTrip(Filled(new LocalizationBatch(), b => b.SetLanguageId(2))),
        ["drama by id"] = () => RoundTrip(Filled(new DramaInfoByIdBatch(), b => b.SetDramaId(42))),
        ["manifest list"] = () => RoundTrip(Filled(new DramaManifestBatch(), b =>
        {
            b.SetDramaId(7);
            b.SetSerial(41);
        })),
        ["shop catalogue"] = () => RoundTrip(new ShopCatalogueBatch()),
        ["drama catalogue request"] = () => RoundTrip(new DramaCatalogueRequest()),
        ["login request"] = () => RoundTrip(new LoginRequest { account_id = "éü-account" }),
        ["drama request"] = () => RoundTrip(new DramaInfoRequest { package_name = "nx.lanterns" }),
        ["constants request"] = () => RoundTrip(new ConstantsRequest { version = "17" }),
        ["notice request"] = () => RoundTrip(new NoticeRequest { package_name = "nx.lanterns" }),
        ["empty array record"] = () => RoundTrip(new EmptyArrayRecord { first = 1 }),
    };

    public static TheoryData<string> RoundTripCases => new(RoundTrips.Keys);

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void RequestsSurviveAWriteReadWriteByteForByte(string request)
    {
        var (first, second) = RoundTrips[request]();
        Assert.Equal(Hex(first), Hex(second));
    }

    /// <summary>Every request map of these calls with its code; decoding drops whatever "id" the bytes held.</summary>
    private static readonly Dictionary<string, Func<byte[], byte[]>> Requests = new()
    {
        ["010001"] = ReEncode<LoginRequest>,
        ["020001"] = ReEncode<DramaInfoRequest>,
        ["010004"] = ReEncode<AdBannerListRequest>,
        ["010006"] = ReEncode<ConstantsRequest>,
        ["013003"] = ReEncode<MinigameStatusRequest>,
        ["010005"] = ReEncode<NoticeRequest>,
        ["010007"] = ReEncode<AdBonusConfigRequest>,
        ["020004"] = ReEncode<DramaCatalogueRequest>,
        ["020001 by id"] = ReEncode<DramaInfoByIdRequest>,
        ["020007"] = ReEncode<DramaManifestRequest>,
        ["020002"] = ReEncode<ResourceListRequest>,
        ["070001"] = ReEncode<LanguageListRequest>,
        ["050007"] = ReEncode<SetLanguageRequest>,
        ["070002"] = ReEncode<LocalizationRequest>,
        ["060002"] = ReEncode<ExchangeListRequest>,
        ["060001"] = ReEncode<Request060001>,
    };

    public static TheoryData<string> RequestCodes => new(Requests.Keys);

    [Theory]
    [MemberData(nameof(RequestCodes))]
    public void ARequestKeepsItsOwnCodeWhateverTheBytesHeld(string request)
    {
        var code = request[..6];
        foreach (var bytes in new[] { Map(("id", Text("999999"))), Map(("id", Null)), Map() })
        {
            var written = Requests[request](bytes);
            Assert.StartsWith("a26964a6" + Hex(System.Text.Encoding.ASCII.GetBytes(code)), Hex(written)[2..], StringComparison.Ordinal);
        }
    }

    internal static BootstrapRequest FilledLogin()
    {
        var batch = new BootstrapRequest();
        batch.SetAccountId(new string('a', 32));
        batch.SetPackageName("nx.lanterns");
        batch.SetConstantsVersion("17");
        batch.SetAppType(1);
        batch.AttachAnalytics("[{\"event\":\"launch\",\"at\":1767100000}]");
        return batch;
    }

    private static T Filled<T>(T batch, Action<T> set)
    {
        set(batch);
        return batch;
    }

    private static (byte[], byte[]) RoundTrip<T>(T value)
        where T : class
    {
        var first = WireCodec.Encode(value);
        return (first, WireCodec.Encode(WireCodec.Decode<T>(first)));
    }

    private static byte[] ReEncode<T>(byte[] bytes)
        where T : class => WireCodec.Encode(WireCodec.Decode<T>(bytes));
}
