/*
 * Delivers struct events to the listeners registered for exactly that event type. The extension
 * methods in EventRegister forward to VenEventManager, whose static dictionary holds one list per
 * type, and TriggerEvent calls OnMMEvent on that list's members, in the order they registered,
 * before it returns. The dictionary holds strong references, so a listener stays reachable until
 * it stops listening.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Ventrel.Tools;

public interface VenEventListenerBase { }

public interface VenEventListener<in T> : VenEventListenerBase
{
    void OnMMEvent(T eventType);
}

public struct VenGameEvent
{
    public string EventName;
    public VenGameEvent(string name) { EventName = name; }
}

public struct VenSfxEvent
{
    /// <summary>Name of the clip to play.</summary>
    public string ClipToPlay;
    public VenSfxEvent(string clip) { ClipToPlay = clip; }
}

public enum VenPossibleSwipeDirections { Up = 0, Down = 1, Left = 2, Right = 3 }

public struct VenSwipeEvent
{
    public VenPossibleSwipeDirections SwipeDirection;
    public float SwipeAngle;
    public float SwipeLength;
    public Vector2 SwipeOrigin;
    public Vector2 SwipeDestination;
}

/// <summary>The toolkit's typed event bus: listeners register per event type and get every event of it.</summary>
public static class VenEventManager
{
    /// <summary>
    /// Entries under typeof(T) are added only as VenEventListener&lt;T&gt;, which is what makes the
    /// cast in TriggerEvent valid.
    /// </summary>
    private static readonly Dictionary<Type, List<VenEventListenerBase>> SubscribersList = new();

    public static void AddListener<T>(VenEventListener<T> listener) where T : struct
    {
        if (!SubscribersList.TryGetValue(typeof(T), out var list)) SubscribersList[typeof(T)] = list = new List<VenEventListenerBase>();
        // A repeated registration is ignored, so one RemoveListener always undoes it.
        if (!list.Contains(listener)) list.Add(listener);
    }

    public static void RemoveListener<T>(VenEventListener<T> listener) where T : struct
    {
        if (!SubscribersList.TryGetValue(typeof(T), out var list)) return;
        list.Remove(listener);
        if (list.Count == 0) SubscribersList.Remove(typeof(T));
    }

    public static bool SubscriptionExists(Type type, VenEventListenerBase listener) =>
        SubscribersList.TryGetValue(type, out var list) && list.Contains(listener);

    public static void TriggerEvent<T>(T evt) where T : struct
    {
        if (!SubscribersList.TryGetValue(typeof(T), out var list)) return;
        // Iterates over a copy, because a listener that adds or removes itself would otherwise
        // break the enumeration. One removed during the dispatch still gets this event; one added
        // waits for the next.
        foreach (var listener in list.ToArray())
        {
            try { ((VenEventListener<T>)listener).OnMMEvent(evt); }
            catch (Exception e) { Log.Error($"Event listener failed: {e}"); }
        }
    }
}

public static class EventRegister
{
    public static void MMEventStartListening<T>(this VenEventListener<T> caller) where T : struct => VenEventManager.AddListener(caller);
    public static void MMEventStopListening<T>(this VenEventListener<T> caller) where T : struct => VenEventManager.RemoveListener(caller);
}
