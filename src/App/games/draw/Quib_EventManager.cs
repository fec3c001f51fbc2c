namespace Quibworks;

public enum QuibEvent { OnUpdate = 0, OnPointerDown = 1, OnPointer = 2, OnPointerUp = 3 }

/// <summary>A table of named events; listeners run in the order they were added.</summary>
public sealed class Quib_EventManager
{
    public readonly Dictionary<QuibEvent, List<Action>> _eventDictionaryObject = new();

    public void StartListening(QuibEvent eventName, Action listener)
    {
        if (!_eventDictionaryObject.TryGetValue(eventName, out var list))
            _eventDictionaryObject[eventName] = list = new List<Action>();
        list.Add(listener);
    }

    public void StopListening(QuibEvent eventName, Action listener)
    {
        if (_eventDictionaryObject.TryGetValue(eventName, out var list)) list.Remove(listener);
    }

    public void TriggerEvent(QuibEvent eventName)
    {
        if (!_eventDictionaryObject.TryGetValue(eventName, out var list) || list.Count == 0) return;
        // A listener may stop listening (or start another) while the event runs.
        foreach (var l in list.ToArray()) l();
    }

    public int ListenerCount(QuibEvent eventName) => _eventDictionaryObject.TryGetValue(eventName, out var l) ? l.Count : 0;
}
