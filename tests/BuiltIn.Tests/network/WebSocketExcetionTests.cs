/*
 * Pins down the behaviour of the WebSocketExcetion type: which constructor fills which property,
 * that AdditionalInfo stays out of Message and ToString, and that the type derives directly from
 * Exception. The tests build the exceptions themselves and need no socket or shared state.
 */
using BuiltIn.Utils;

namespace BuiltIn.Tests.Network;

public sealed class WebSocketExcetionTests
{
    [Fact]
    public void Each_constructor_keeps_what_it_was_given_and_nothing_else()
    {
        var inner = new InvalidOperationException("serialise failed");

        var bare = new WebSocketExcetion();
        var message = new WebSocketExcetion("send failed");
        var withInner = new WebSocketExcetion("send failed", inner);
        // The type of the second argument decides where it goes: an exception becomes
        // InnerException, while a string becomes AdditionalInfo.
        var withInfo = new WebSocketExcetion("send failed", "msgId:1201");

#pragma warning disable CA2201 // The base exception's own default message is the expected form.
        // The expected text is made from the runtime's own default message with the type name
        // swapped, so it also holds where that message is translated.
        Assert.Equal(new Exception().Message.Replace("System.Exception", typeof(WebSocketExcetion).FullName, StringComparison.Ordinal), bare.Message);
#pragma warning restore CA2201
        Assert.Equal((null, null), (bare.InnerException, bare.AdditionalInfo));
        Assert.Equal(("send failed", null, null), (message.Message, message.InnerException, message.AdditionalInfo));
        // The cast gives the expected tuple the same element type as the InnerException property.
        Assert.Equal(("send failed", (Exception)inner, null), (withInner.Message, withInner.InnerException, withInner.AdditionalInfo));
        Assert.Equal(("send failed", null, "msgId:1201"), (withInfo.Message, withInfo.InnerException, withInfo.AdditionalInfo));
    }

    [Fact]
    public void Setting_the_additional_information_changes_neither_the_message_nor_the_text_form()
    {
        var error = new WebSocketExcetion();
        var message = error.Message;
        // Both forms are captured before the property is set, so the comparison below would show
        // any influence.
        var text = error.ToString();

        error.AdditionalInfo = "socket closed by peer";

        Assert.Equal("socket closed by peer", error.AdditionalInfo);
        Assert.Equal(message, error.Message);
        Assert.Equal(text, error.ToString());
        Assert.DoesNotContain("socket closed", new WebSocketExcetion("m", "socket closed").ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void It_derives_directly_from_the_root_exception_type()
    {
        // BaseType names the immediate parent, so a class inserted between the two would fail
        // here.
        Assert.Equal(typeof(Exception), typeof(WebSocketExcetion).BaseType);

        Exception? caught = null;
        try
        {
            throw new WebSocketExcetion("m");
        }
        catch (Exception e)
        {
            caught = e;
        }

        Assert.IsType<WebSocketExcetion>(caught);
    }
}
