using System.Text;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using Xunit.Abstractions;
using static Narravex.Player.Tests.Server.WireBytes;

namespace Narravex.Player.Tests.Server;

public class WireRobustnessTests(ITestOutputHelper output)
{
    [Fact]
    public async Task EveryTruncationAndManyByteFlipsGiveAValueOrADecodeFailure()
    {
        var answer = StatusAnswer();
        Assert.NotNull(WireCodec.Decode<UserStatusResponse>(answer)!.userStatus);
        var work = Task.Run(() =>
        {
            for (var length = 0; length < answer.Length; length++)
                DecodeEveryWay(answer.AsMemory(0, length));
            var random = new Random(2104);
            var damaged = new byte[answer.Length];
            for (var round = 0; round < 20_000; round++)
            {
                answer.CopyTo(damaged, 0);
                for (var flips = random.Next(1, 4); flips > 0; flips--)
                    damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
                DecodeEveryWay(damaged);
            }
        });
        // A decoder that loops on damaged bytes would hang here instead of failing.
        await work.WaitAsync(TimeSpan.FromMinutes(2));
    }

    [Theory]
    [InlineData("under an unknown key of the answer")]
    [InlineData("under an unknown key of a nested record")]
    [InlineData("as a surplus element of a positional record")]
    public void HundredThousandNestedArraysFailCleanly(string where)
    {
        var nested = new byte[100_001];
        Array.Fill(nested, (byte)0x91);
        nested[^1] = 0xC0;
        Func<object?> decode = where switch
        {
            "under an unknown key of the answer" => () => WireCodec.Decode<UserStatusResponse>(Map(("junk", Raw(nested)), ("050001", Null))),
            "under an unknown key of a nested record" => () => WireCodec.Decode<UserStatusResponse>(Map(("050001", Raw(Map(("junk", Raw(nested))))))),
            _ => () => WireCodec.Decode<UserStatusBatch>(new byte[] { 0x93, 0xC0, 0xC0 }.Concat(nested).ToArray()),
        };
        Exception? failure = null;
        // A small stack proves that the bound, not the size of the test host's stack, stops the descent.
        var thread = new Thread(() => failure = Record.Exception(decode), maxStackSize: 256 * 1024);
        thread.Start();
        thread.Join();
        var decodeFailure = Assert.IsType<WireDecodeException>(failure);
        Assert.Contains("deeper than 64 levels", decodeFailure.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("81 a6 303131303032 dd ffffffff")]
    [InlineData("81 a6 303131303032 dd 7fffffff")]
    [InlineData("81 a6 303131303032 dc ffff")]
    [InlineData("df ffffffff")]
    [InlineData("de ffff")]
    [InlineData("81 a6 303131303032 db ffffffff")]
    public void HugeCountsFailWithoutAllocatingForThem(string hex)
    {
        var bytes = Hex(hex);
        Assert.Throws<WireDecodeException>(() => WireCodec.Decode<AnalyticsAckBase>(bytes));
        var allocated = AllocationMeter.Least(() => Assert.Throws<WireDecodeException>(() => WireCodec.Decode<AnalyticsAckBase>(bytes)));
        output.WriteLine($"{hex}: {allocated} bytes");
        Assert.InRange(allocated, 0, 8 * 1024);
    }

    private static void DecodeEveryWay(ReadOnlyMemory<byte> bytes)
    {
        Survive(() => WireCodec.Decode<UserStatusResponse>(bytes));
        Survive(() => WireCodec.Decode<AnalyticsAckBase>(bytes));
        Survive(() => WireCodec.Decode<UserStatusBatch>(bytes));
        Survive(() => WireCodec.RenderJson(bytes));
    }

    private static void Survive(Func<object?> decode)
    {
        try
        {
            decode();
        }
        catch (WireDecodeException e)
        {
            Assert.False(string.IsNullOrEmpty(e.Message));
        }
    }
}
