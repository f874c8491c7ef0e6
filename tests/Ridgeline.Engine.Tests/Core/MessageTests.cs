/*
 * Checks messages sent to an object's components by method name: who receives them, in which
 * order, how the argument is converted and when an error is logged. Receivers write to the static
 * Journal, cleared before each test, and some also keep the last argument or a call count. An
 * ordinary send has been delivered when the call returns, so only the test with delayed calls and
 * routines steps the host.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;

namespace Ridgeline.Engine.Tests.Core;

public class MessageTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The float receiver gets the value as sent, the one without a parameter is still called, and
    /// the int receiver gets 33.9 rounded to 34, where truncation would give 33.
    /// </summary>
    private static readonly string[] expected = new[] { "float:33.9", "none", "int:34" };
    private static readonly string[] expectedArray = new[] { "static hit:2", "static tick 0", "static tick 1", "static later" };
    private static readonly string[] expectedArray0 = new[] { "sender goes on" };
    private static readonly string[] expectedArray1 = new[] { "destroyer" };
    /// <summary>
    /// Three sends to two receivers make six lines. 2.6 becomes 3 for the int receiver in both
    /// forms, and the long 7 fits both types.
    /// </summary>
    private static readonly string[] expectedConverted = new[] { "float:2.6", "int:3", "float:2.6", "int:3", "float:7", "int:7" };

    public MessageTests() => Journal.Lines.Clear();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void A_message_reaches_every_matching_component_in_order_with_or_without_the_argument()
    {
        var obj = new GameObject("soldier");
        var f = obj.AddComponent<TakesFloat>();
        // Has no method for the message and stands between receivers, so the test shows that
        // delivery passes over it and goes on.
        obj.AddComponent<Deaf>();
        var n = obj.AddComponent<TakesNothing>();
        obj.AddComponent<TakesInt>();

        obj.SendMessage("hit", 33.9f);

        Assert.Equal(expected, Journal.Lines);
        Assert.Equal(33.9f, f.Last);
        Assert.Equal(1, n.Calls);
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void Static_operations_receive_messages_delayed_calls_and_routines_by_name()
    {
        var obj = new GameObject("static");
        var c = obj.AddComponent<StaticOperations>();

        obj.SendMessage("hit", 2);
        // Leaves no line in the expected journal; the check on it is the empty error log, which
        // shows that a receiver was found.
        obj.SendMessage("is_ready");
        c.Later();
        c.Tick();
        // The delayed call and the rest of the routine need frames to run. The first tick is
        // expected ahead of them.
        _host.StepSeconds(0.2f);

        Assert.Equal(expectedArray, Journal.Lines);
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void A_whole_number_reaches_a_decimal_parameter()
    {
        var obj = new GameObject("heli");
        var f = obj.AddComponent<TakesFloat>();
        obj.SendMessage("hit", 1000);
        Assert.Equal(1000f, f.Last);
    }

    // A send of a known type reaches each receiver unboxed when it can; the others still get the
    // argument converted, whether it was sent typed or as an object.
    [Fact]
    public void An_argument_reaches_each_receiver_in_its_parameter_type_whether_sent_typed_or_as_an_object()
    {
        var numbers = new GameObject("numbers");
        numbers.AddComponent<TakesFloat>();
        numbers.AddComponent<TakesInt>();
        // The cast picks the send that takes an object; the next line sends the same value with
        // its type known.
        numbers.SendMessage("hit", (object)2.6f);
        numbers.SendMessage("hit", 2.6f);
        numbers.SendMessage("hit", 7L);

        var parts = new GameObject("parts");
        var receiver = parts.AddComponent<TakesComponent>();
        var sent = parts.AddComponent<Deaf>();
        parts.SendMessage("hit", sent);

        Assert.Equal(expectedConverted, Journal.Lines);
        // The same instance must arrive, not merely an equal one.
        Assert.Same(sent, receiver.Last);
        Assert.Empty(_host.Log.Errors);
    }

    [Theory]
    [InlineData(SendMessageOptions.RequireReceiver, 1)]
    [InlineData(SendMessageOptions.DontRequireReceiver, 0)]
    public void A_message_nobody_answers_writes_one_error_only_when_a_receiver_is_required(
        SendMessageOptions options, int expectedErrors)
    {
        var obj = new GameObject("crate");
        obj.AddComponent<Deaf>();

        obj.SendMessage("start_shooting", null, options);
        // Written after the send to show that an unanswered message does not throw and the
        // sender's code continues.
        Journal.Add("sender goes on");

        var errors = _host.Log.Errors.ToList();
        Assert.Equal(expectedErrors, errors.Count);
        if (expectedErrors > 0) Assert.Contains("start_shooting", errors[0]);
        Assert.Equal(expectedArray0, Journal.Lines);
    }

    [Fact]
    public void A_message_to_a_destroyed_object_is_skipped_silently()
    {
        var obj = new GameObject("gone");
        var n = obj.AddComponent<TakesNothing>();
        Component.Destroy(obj);

        // RequireReceiver is not switched off here, yet no error may appear: a destroyed target is
        // a different case from one that nobody answers.
        obj.SendMessage("hit");

        Assert.Equal(0, n.Calls);
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void A_receiver_that_destroys_its_object_stops_delivery_to_the_rest()
    {
        var obj = new GameObject("barrel");
        // Added first, because components receive in the order they were added. The other way
        // round, the second receiver would be called before the object was gone.
        obj.AddComponent<DestroysOwnerOnHit>();
        var after = obj.AddComponent<TakesNothing>();

        obj.SendMessage("hit");

        Assert.Equal(expectedArray1, Journal.Lines);
        Assert.Equal(0, after.Calls);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_message_to_the_main_camera_reaches_its_object()
    {
        // Carries both the main camera tag and a Camera component, so the object qualifies as the
        // main camera.
        var cam = new GameObject("cam") { Tag = Rendering.Camera.MainCameraTag };
        cam.AddComponent<Rendering.Camera>();
        var n = cam.AddComponent<TakesNothing>();

        Messaging.SendToMainCamera("hit");
        // Nobody answers this one, so the empty error log shows that the option is passed on to
        // the send.
        Messaging.SendToMainCamera("nobody_listens", null, SendMessageOptions.DontRequireReceiver);

        Assert.Equal(1, n.Calls);
        Assert.Empty(_host.Log.Errors);
    }
}
