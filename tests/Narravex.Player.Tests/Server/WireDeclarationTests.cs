using System.Linq.Expressions;
using MessagePack.Resolvers;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using static Narravex.Player.Tests.Server.WireBytes;

namespace Narravex.Player.Tests.Server;

public class WireDeclarationTests
{
#pragma warning disable CS0649 // assigned only through compiled setters
    private sealed class Wide
    {
        public int m0, m1, m2, m3, m4, m5, m6, m7, m8, m9, m10, m11, m12, m13, m14, m15;
        public long big;
        public float ratio;
        public int[]? numbers;
        public List<long>? longs;
        public Dictionary<int, string>? byNumber;
    }
#pragma warning restore CS0649

    private static readonly Expression<Func<Wide, int>>[] Columns =
    [
        r => r.m0, r => r.m1, r => r.m2, r => r.m3, r => r.m4, r => r.m5, r => r.m6, r => r.m7,
        r => r.m8, r => r.m9, r => r.m10, r => r.m11, r => r.m12, r => r.m13, r => r.m14, r => r.m15,
    ];

    [Fact]
    public void FifteenMembersFitTheOneByteHeadersAndSixteenAreRefused()
    {
        var keyed = WireRecord.Keyed<Wide>();
        var positional = WireRecord.Positional<Wide>();
        for (var i = 0; i < 15; i++)
        {
            keyed.Member("k" + i, Columns[i]);
            positional.Element(Columns[i]);
        }
        var value = new Wide { m14 = 300 };
        Assert.StartsWith("8fa26b3000", Hex(Encode(keyed.Build(), value)), StringComparison.Ordinal);
        Assert.StartsWith("9f00", Hex(Encode(positional.Build(), value)), StringComparison.Ordinal);

        var refusedKeyed = Assert.Throws<InvalidOperationException>(() => keyed.Member("k15", Columns[15]).Build());
        Assert.Contains("16 members", refusedKeyed.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => positional.Element(Columns[15]).Build());
    }

    [Fact]
    public void DeclarationsThatCannotBeWrittenAreRefused()
    {
        Assert.Throws<InvalidOperationException>(() => WireRecord.Keyed<Wide>().Member("a", r => r.m0).Member("a", r => r.m1).Build());
        Assert.Throws<InvalidOperationException>(() => WireRecord.Keyed<Wide>().Member("big", r => r.big).Build());
        Assert.Throws<InvalidOperationException>(() => WireRecord.Keyed<Wide>().Member("ratio", r => r.ratio).Build());
        Assert.Throws<InvalidOperationException>(() => WireRecord.Keyed<Wide>().Member("numbers", r => r.numbers).Build());
        Assert.Throws<InvalidOperationException>(() => WireRecord.Keyed<Wide>().Member("longs", r => r.longs).Build());
        Assert.Throws<InvalidOperationException>(() => WireRecord.Keyed<Wide>().Member("byNumber", r => r.byNumber).Build());
        Assert.Throws<ArgumentException>(() => WireRecord.Keyed<Wide>().Member("sum", r => r.m0 + r.m1));
        Assert.Throws<InvalidOperationException>(() => WireRecord.Keyed<Wide>().Element(r => r.m0));
        Assert.Throws<InvalidOperationException>(() => WireRecord.Positional<Wide>().Member("a", r => r.m0));
        Assert.Throws<ArgumentException>(() => WireRecord.Keyed<Wide>().Include(UserStatus.Wire));
    }

    [Fact]
    public void AnIncludedBaseKeepsItsPlaceAndAFixedCodeIsNotSettable()
    {
        var members = UserStatusRequest.Wire.Members;
        Assert.Equal(["id", "011002"], members.Select(m => m.Key));
        Assert.Equal([false, true], members.Select(m => m.Settable));
        Assert.True(OrdinaryIdRequest.Wire.Members[0].Settable);
    }

    [Fact]
    public void TheTypeTableHoldsRecordsAndTheirCollectionsAndLeavesPlainTypesToTheLibrary()
    {
        Assert.Same(UserStatus.Wire.Formatter, WireTypeTable.Find<UserStatus>());
        Assert.Same(UserStatus.Wire.Formatter, WireResolver.Instance.GetFormatter<UserStatus>());
        Assert.Same(AnalyticsAckBase.Wire.Formatter, WireTypeTable.Find<AnalyticsAckBase>());
        Assert.Same(UserStatusRequest.Wire.Formatter, WireTypeTable.Find<UserStatusRequest>());
        foreach (var formatter in new object?[]
        {
            WireTypeTable.Find<UserStatusBatch>(), WireTypeTable.Find<UserStatusResponse>(), WireTypeTable.Find<AnalyticsEventsRequest>(),
            WireTypeTable.Find<List<string>>(), WireTypeTable.Find<Dictionary<string, int>>(), WireTypeTable.Find<Shade>(),
        })
        {
            Assert.NotNull(formatter);
        }
        Assert.Same(WireTypeTable.Find<List<string>>(), WireResolver.Instance.GetFormatter<List<string>>());
        Assert.Null(WireTypeTable.Find<string>());
        Assert.Same(StandardResolver.Instance.GetFormatter<string>(), WireResolver.Instance.GetFormatter<string>());
        Assert.Null(WireTypeTable.Find<long>());
        Assert.Throws<ArgumentException>(() => WireCodec.Encode(3L));
    }

    private static byte[] Encode(WireRecord<Wide> declaration, Wide value) => Write((ref MessagePack.MessagePackWriter w) =>
        declaration.Formatter.Serialize(ref w, value, WireCodec.Options));
}
