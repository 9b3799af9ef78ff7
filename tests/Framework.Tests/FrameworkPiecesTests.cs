using Framework;
using Framework.Resource;

namespace Framework.Tests;

public sealed class FrameworkPiecesTests
{
    [Fact]
    public void The_format_routine_fills_the_placeholders()
    {
        Assert.Equal("Can not load asset 'a/b'.", TextFormat.Format("Can not load asset '{0}'.", "a/b"));
        Assert.Equal("1-x", TextFormat.Format("{0}-{1}", 1, "x"));
        Assert.Equal("a b c", TextFormat.Format("{0} {1} {2}", "a", "b", "c"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{1}")]
    [InlineData("{0")]
    public void A_format_that_does_not_fit_raises_the_framework_exception(string? format)
    {
        Assert.Throws<FrameworkException>(() => TextFormat.Format(format!, "a"));
    }

    [Fact]
    public void The_exception_keeps_its_message_and_cause()
    {
        var cause = new InvalidOperationException("inner");
        var e = new FrameworkException("outer", cause);

        Assert.Equal("outer", e.Message);
        Assert.Same(cause, e.InnerException);
    }

    [Fact]
    public void The_callbacks_record_keeps_what_it_was_given_and_the_statuses_have_their_values()
    {
        LoadAssetFailureCallback failure = (_, _, _, _) => { };
        var callbacks = new LoadAssetCallbacks(null, failure);

        Assert.Null(callbacks.LoadAssetSuccessCallback);
        Assert.Same(failure, callbacks.LoadAssetFailureCallback);
        Assert.Null(callbacks.LoadAssetUpdateCallback);
        Assert.Equal(1, (int)LoadResourceStatus.NotExist);
        Assert.Equal(2, (int)LoadResourceStatus.NotReady);
    }
}
