/*
 * Checks how a response body is decoded, limited and dropped, against the paths /bom, /sized/{n}
 * and /endless of the shared fixture server. Each test sends one GET through Run, which pumps the
 * engine until the request is done, and then reads the result from the request. A body over its
 * limit fails the request and leaves no partial body behind.
 */
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class ResponseBodyTests(ExchangeServer fixture) : IClassFixture<ExchangeServer>
{
    private readonly string _base = fixture.Server.BaseUrl;

    private static HttpRequest Run(TestEngine engine, HttpRequest request)
    {
        var operation = request.Send();
        Assert.True(engine.PumpUntil(() => operation.IsDone), "the request did not end");
        return request;
    }

    [Fact]
    public void Response_text_is_decoded_without_a_byte_order_mark()
    {
        using var engine = new TestEngine();
        using var request = Run(engine, new HttpRequest(_base + "/bom", "GET"));

        Assert.Equal(HttpRequestResult.Success, request.Result);
        // The raw bytes keep the mark, whose first UTF-8 byte is 0xEF; only the decoded text drops
        // it.
        Assert.Equal(0xEF, request.ResponseBody![0]);
        Assert.Equal("{\"a\":1}", request.ResponseText);
    }

    /// <summary>
    /// The limit is inclusive: 1000 bytes pass a limit of 1000 and 1001 fail. An empty body passes
    /// a limit of 0 and is kept as an empty array, not null.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, HttpRequestResult.Success)]
    [InlineData(1000, 1001, HttpRequestResult.DataProcessingError)]
    [InlineData(0, 0, HttpRequestResult.Success)]
    public void A_body_with_a_declared_length_is_kept_up_to_the_limit(long limit, int length, HttpRequestResult expected)
    {
        using var engine = new TestEngine();
        var url = $"{_base}/sized/{length}";
        using var request = Run(engine, new HttpRequest(url, "GET") { MaxResponseBodyBytes = limit });

        Assert.Equal(expected, request.Result);
        if (expected == HttpRequestResult.Success)
        {
            Assert.Equal(length, request.ResponseBody!.Length);
        }
        else
        {
            Assert.Equal($"The response of {url} is larger than its limit of {limit} bytes; it was not read further.", request.ErrorText);
            Assert.Null(request.ResponseBody);
            // The status line had already arrived, so the status stays 200 although the result is
            // an error.
            Assert.Equal(200, request.StatusCode);
        }
    }

    [Fact]
    public void An_endless_body_fails_at_the_limit_instead_of_filling_memory()
    {
        using var engine = new TestEngine();
        var url = _base + "/endless";
        // 1 << 20 is 1,048,576 bytes, which the error text gives as 1 MiB.
        using var request = Run(engine, new HttpRequest(url, "GET") { MaxResponseBodyBytes = 1 << 20 });

        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        Assert.Equal($"The response of {url} is larger than its limit of 1 MiB; it was not read further.", request.ErrorText);
        Assert.Null(request.ResponseBody);
    }

    [Fact]
    public void A_body_that_is_not_kept_has_no_limit()
    {
        using var engine = new TestEngine();
        // The body is 500 times the limit, yet passes because nothing of it is stored.
        using var request = Run(engine, new HttpRequest($"{_base}/sized/5000", "GET") { MaxResponseBodyBytes = 10, KeepResponseBody = false });

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Null(request.ResponseBody);
    }
}
