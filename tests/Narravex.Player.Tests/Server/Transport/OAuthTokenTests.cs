/*
 * Checks how OAuthToken.Parse turns the bytes of a token answer into either a token or a problem
 * text. Good answers must give a token and a null problem; bad ones must give no token and a
 * reason that does not repeat the access token. The sample tokens acc-1 and ref-1 double as
 * markers, so a leak into a problem text or into ToString can be found by searching for them.
 */
using System.Text;
using Narravex.Player.Server;
using Narravex.Player.Server.Transport;

namespace Narravex.Player.Tests.Server.Transport;

public sealed class OAuthTokenTests
{
    private const string Full =
        """{"token_type":"Bearer","expires_in":3600,"access_token":"acc-1","refresh_token":"ref-1","is_init":1}""";

    /// <summary>
    /// Columns are the answer, the expected expires_in and the expected is_init. Quoted numbers, a
    /// negative lifetime and unknown members are accepted, and a missing is_init reads as 0. The
    /// last row puts a byte order mark before the JSON.
    /// </summary>
    public static TheoryData<string, int, int> GoodAnswers => new()
    {
        { Full, 3600, 1 },
        { """{"token_type":"Bearer","expires_in":"3600","access_token":"acc-1","refresh_token":"ref-1","is_init":"1"}""", 3600, 1 },
        { """{"is_init":0,"refresh_token":"ref-1","access_token":"acc-1","expires_in":-5,"token_type":"Bearer","extra":[1]}""", -5, 0 },
        { """{"token_type":"Bearer","expires_in":7,"access_token":"acc-1","refresh_token":"ref-1"}""", 7, 0 },
        { "\uFEFF" + Full, 3600, 1 },
    };

    [Theory]
    [MemberData(nameof(GoodAnswers))]
    public void Reads_numbers_or_digit_strings_and_defaults_is_init(string json, int expiresIn, int isInit)
    {
        var token = OAuthToken.Parse(Encoding.UTF8.GetBytes(json), out var problem);
        Assert.Null(problem);
        Assert.NotNull(token);
        Assert.Equal(("Bearer", expiresIn, "acc-1", "ref-1", isInit),
            (token.token_type, token.expires_in, token.access_token, token.refresh_token, token.is_init));
    }

    /// <summary>
    /// A text member may be null but not absent: BadAnswers has a row where leaving out
    /// refresh_token is refused.
    /// </summary>
    [Fact]
    public void Text_members_may_be_null()
    {
        var token = OAuthToken.Parse(
            """{"token_type":null,"expires_in":1,"access_token":null,"refresh_token":null}"""u8, out var problem);
        Assert.Null(problem);
        Assert.Null(token!.access_token);
    }

    /// <summary>
    /// The second column is a fragment of the problem text. An error member wins even when an
    /// access token is beside it. 99999999999 fails because it exceeds the 32-bit maximum of
    /// 2147483647, and is_init, though optional, must be an integer when present.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { """{"error":"invalid_grant"}""", "Oauth error: invalid_grant" },
        { """{"error":{"code":7},"access_token":"acc-1"}""", "Oauth error: {\"code\":7}" },
        { """{"token_type":"Bearer","expires_in":3600,"access_token":"acc-1"}""", "Token answer has no \"refresh_token\"" },
        { """{"token_type":"Bearer","access_token":"acc-1","refresh_token":"ref-1"}""", "Token answer has no \"expires_in\"" },
        { """{"token_type":"Bearer","expires_in":"36x","access_token":"acc-1","refresh_token":"ref-1"}""", "\"expires_in\" is not a 32-bit decimal integer" },
        { """{"token_type":"Bearer","expires_in":3600.5,"access_token":"acc-1","refresh_token":"ref-1"}""", "\"expires_in\" is not a 32-bit decimal integer" },
        { """{"token_type":"Bearer","expires_in":99999999999,"access_token":"acc-1","refresh_token":"ref-1"}""", "\"expires_in\" is not a 32-bit decimal integer" },
        { """{"token_type":"Bearer","expires_in":1,"access_token":5,"refresh_token":"ref-1"}""", "\"access_token\" is a JSON number, not text" },
        { """{"token_type":"Bearer","expires_in":1,"access_token":"acc-1","refresh_token":"ref-1","is_init":true}""", "\"is_init\" is not a 32-bit decimal integer" },
        { """["acc-1"]""", "Token answer is a JSON array, not an object" },
        { "<html>acc-1</html>", "Token answer is not JSON" },
        { "", "Token answer is not JSON" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Unusable_answers_leave_no_token_and_say_why_without_the_token(string json, string expected)
    {
        var token = OAuthToken.Parse(Encoding.UTF8.GetBytes(json), out var problem);
        Assert.Null(token);
        // Contains leaves the rest of the wording free. The next check has force in the rows whose
        // input holds acc-1, including the HTML one, where quoting the unreadable answer would
        // leak it.
        Assert.Contains(expected, problem);
        Assert.DoesNotContain("acc-1", problem);
    }

    [Fact]
    public void ToString_shows_no_secret()
    {
        // The answer is known to parse, so the problem is discarded. Both secrets must stay out
        // because a token's text can end up in a log or a failure message.
        var text = OAuthToken.Parse(Encoding.UTF8.GetBytes(Full), out _)!.ToString();
        Assert.DoesNotContain("acc-1", text);
        Assert.DoesNotContain("ref-1", text);
    }
}
