/*
 * Exercises the static event bus with three listeners that write what they hear into one shared
 * static list, so that delivery and its order can be read from a single sequence. The constructor
 * clears the list before each test and Dispose takes the listeners off the bus afterwards: xUnit
 * creates a new instance of the class for each test, while the bus and the list outlive it.
 */
using Ventrel.Tools;

namespace Bloomguard.Tests.Frame;

public sealed class EventManagerTests : IDisposable
{
    private static readonly List<string> Heard = new();

    /// <summary>
    /// Handles two event types, so a test can subscribe one object to one type and check that the
    /// other type stays unsubscribed.
    /// </summary>
    private sealed class Listener(string name) : VenEventListener<VenGameEvent>, VenEventListener<VenSwipeEvent>
    {
        public void OnMMEvent(VenGameEvent e) => Heard.Add(name + ":" + e.EventName);
        public void OnMMEvent(VenSwipeEvent e) => Heard.Add(name + ":swipe " + e.SwipeDirection);
    }

    private readonly Listener _a = new("A"), _b = new("B"), _c = new("C");

    public EventManagerTests() => Heard.Clear();

    public void Dispose()
    {
        // The bus is static: leave it empty for the next test.
        foreach (var l in new[] { _a, _b, _c })
        {
            // Also runs for listeners that never started or have already stopped, so stopping must
            // do no harm in those cases.
            l.MMEventStopListening<VenGameEvent>();
            l.MMEventStopListening<VenSwipeEvent>();
        }
    }

    [Fact]
    public void SubscriptionExists_reflects_start_and_stop_listening_per_type()
    {
        Assert.False(VenEventManager.SubscriptionExists(typeof(VenGameEvent), _a));

        _a.MMEventStartListening<VenGameEvent>();
        Assert.True(VenEventManager.SubscriptionExists(typeof(VenGameEvent), _a));
        Assert.False(VenEventManager.SubscriptionExists(typeof(VenGameEvent), _b));
        Assert.False(VenEventManager.SubscriptionExists(typeof(VenSwipeEvent), _a));

        _a.MMEventStopListening<VenGameEvent>();
        Assert.False(VenEventManager.SubscriptionExists(typeof(VenGameEvent), _a));
    }

    [Fact]
    public void An_event_reaches_every_listener_of_its_type_in_the_order_they_registered()
    {
        _b.MMEventStartListening<VenGameEvent>();
        _a.MMEventStartListening<VenGameEvent>();
        // A registers twice for the same type, yet the expected list holds "A:win" once.
        _a.MMEventStartListening<VenGameEvent>();
        _c.MMEventStartListening<VenSwipeEvent>();

        VenEventManager.TriggerEvent(new VenGameEvent("win"));
        VenEventManager.TriggerEvent(new VenSwipeEvent { SwipeDirection = VenPossibleSwipeDirections.Left });

        Assert.Equal(new[] { "B:win", "A:win", "C:swipe Left" }, Heard);
    }

    [Fact]
    public void A_listener_that_stopped_listening_hears_nothing_more_and_an_unheard_type_is_ignored()
    {
        _a.MMEventStartListening<VenGameEvent>();
        _b.MMEventStartListening<VenGameEvent>();
        VenEventManager.TriggerEvent(new VenGameEvent("one"));
        _a.MMEventStopListening<VenGameEvent>();
        VenEventManager.TriggerEvent(new VenGameEvent("two"));
        // Nobody listens to this type: the call must neither throw nor add an entry.
        VenEventManager.TriggerEvent(new VenSfxEvent("merge_success"));

        Assert.Equal(new[] { "A:one", "B:one", "B:two" }, Heard);
    }
}
